/*
 * Tests how a NavAgent asks for, receives and follows paths, and whether whole matches play out
 * the same on several threads. SetDestination sends a request to the PathService, a tick delivers
 * the path through OnPathComplete, and the agent's updates then walk it segment by segment; some
 * tests call OnPathComplete themselves to control the points. Agent builds the bare object most of
 * the tests use. PlaySeconds runs a seeded match for the thread comparison, and CrowdFollowTests
 * plays another to measure how closely members keep to their leaders.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class NavAgentTests
{
    const float Dt = 1 / 30f;

    /// <summary>
    /// Gravity is off so that the body's velocity comes from steering alone; otherwise the checks
    /// against flat headings would pick up a falling part.
    /// </summary>
    static NavAgent Agent(Vector3 at)
    {
        var obj = new SceneObject("member");
        obj.Transform.Position = at;
        obj.AddComponent<Rigidbody>().UseGravity = false;
        return obj.AddComponent<NavAgent>();
    }

    [Fact]
    public void Agents_built_and_destroyed_over_and_over_leave_the_path_pool_as_they_found_it()
    {
        using var rt = new Runtime();
        var paths = PathService.Current;
        var before = paths.FreeCount;
        for (var round = 0; round < 3; round++)
        {
            var agents = Enumerable.Range(0, 10).Select(i => Agent(new Vector3(i, 0, 0))).ToList();
            foreach (var a in agents) a.SetDestination(new Vector3(20, 0, 0));
            // This tick delivers the paths, so the agents are destroyed while holding them. The
            // count is read after one more tick, which gives the destruction time to take effect.
            rt.Tick(Dt);
            foreach (var a in agents) SceneObject.Destroy(a.SceneObject);
            rt.Tick(Dt);
            Assert.Equal(before, paths.FreeCount);
        }
    }

    [Fact]
    public void Destinations_given_while_a_request_is_in_flight_coalesce_into_one_request_for_the_latest()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        // The request for 10 is already on its way, so this call and the next two only replace the
        // destination to ask for later. RequestCount stays at 1 and wait is set.
        agent.SetDestination(new Vector3(20, 0, 0));
        agent.SetDestination(new Vector3(30, 0, 0));
        agent.SetDestination(new Vector3(40, 0, 5));
        Assert.Equal(1, agent.RequestCount);
        Assert.True(agent.wait);

        rt.Tick(Dt); // the first path arrives, then the agent's update sends the latest destination
        Assert.Equal(new Vector3(10, 0, 0), agent.curPath!.VectorPath[^1]);
        Assert.Equal(2, agent.RequestCount);
        Assert.False(agent.wait);

        // The second path goes straight to the last destination; 20 and 30 are never asked for.
        rt.Tick(Dt);
        Assert.Equal(new Vector3(40, 0, 5), agent.curPath!.VectorPath[^1]);
        Assert.Equal(2, agent.RequestCount);
    }

    [Fact]
    public void The_same_destination_asked_again_re_aims_the_agent_from_where_it_was_pushed()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        var goal = new Vector3(10, 0, 0);
        agent.SetDestination(goal);
        rt.Tick(Dt);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(agent.body!.Velocity));

        agent.Transform.Position = new Vector3(2, 0, 3); // shoved aside by its neighbours
        agent.SetDestination(goal);
        // An unchanged goal still sends a new request. Skipping it as a duplicate would leave the
        // agent on a line drawn from where it stood before the push.
        Assert.Equal(2, agent.RequestCount);
        rt.Tick(Dt);
        Assert.Equal(new Vector3(2, 0, 3), agent.curPath!.VectorPath[0]);
        var heading = Vector3.Normalize(agent.body.Velocity);
        Assert.True(Vector3.Distance(Vector3.Normalize(goal - new Vector3(2, 0, 3)), heading) < 1e-4f, $"heads for the goal again: {heading}");
    }

    [Fact]
    public void In_transform_mode_the_agent_reports_stopped_only_on_the_update_after_it_used_up_its_last_waypoint()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        // With physic off the agent moves its transform directly instead of steering the
        // rigidbody, which makes each step exact: 30 units a second over 1/30 s is 1 unit.
        agent.physic = false;
        agent.speed = 30; // one unit per update
        agent.stopDistance = 0.5f;
        var path = new NavPath();
        path.VectorPath.AddRange([Vector3.Zero, new Vector3(2, 0, 0)]);
        // The path is handed over without a request, so the destination that SetDestination would
        // have stored is set by hand.
        agent.destination = new Vector3(2, 0, 0);
        agent.OnPathComplete(path);

        var stopped = new List<bool>();
        var x = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            rt.Tick(Dt);
            stopped.Add(agent.IsStop());
            x.Add(agent.Transform.Position.X);
        }
        // Two updates to walk there, one that finds the waypoint used up, then stopped.
        Assert.Equal([1f, 2f, 2f, 2f, 2f], x.Select(v => MathF.Round(v, 3)));
        Assert.Equal([false, false, false, true, true], stopped);
    }

    [Fact]
    public void A_delivered_path_starts_at_the_agent_and_is_followed_segment_by_segment()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var agent = Agent(new Vector3(0, 0, 0));
        var path = new NavPath();
        // The first point is far off on purpose: delivery overwrites it in place with the agent's
        // own position. The second is only 0.2 units away, close enough to count as reached in one
        // update, and the third turns the route along z.
        path.VectorPath.AddRange([new Vector3(99, 0, 99), new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 10)]);
        agent.destination = new Vector3(0.2f, 0, 10);
        agent.OnPathComplete(path);
        Assert.Same(path, agent.curPath);
        Assert.Equal(Vector3.Zero, path.VectorPath[0]);
        Assert.Equal(0, agent.segment);

        rt.Tick(Dt); // the first segment is all but done: the agent moves on to the second
        Assert.Equal(1, agent.segment);
        // The tick before only advanced the segment, so one more is needed before the velocity
        // points along z.
        rt.Tick(Dt);
        var v = agent.body!.Velocity;
        Assert.True(v.Z > 0 && MathF.Abs(v.X) < 1e-4f, $"heads along the second segment: {v}");

        // A failed path changes nothing; one of fewer than two points is taken and logged.
        agent.OnPathComplete(new NavPath { Status = PathStatus.Invalid });
        Assert.Same(path, agent.curPath);
        Assert.Equal(1, agent.segment);
        var shortPath = new NavPath();
        shortPath.VectorPath.Add(new Vector3(5, 0, 5));
        agent.OnPathComplete(shortPath);
        Assert.Same(shortPath, agent.curPath);
        Assert.True(log.Contains("member path : 1", LogLevel.Error));
        // A path of one point has no segment to walk, so the agent must stand still and not carry
        // on with its old velocity.
        rt.Tick(Dt);
        Assert.Equal(Vector3.Zero, agent.body!.Velocity);
    }

    [Fact]
    public void A_disabled_agent_ignores_the_path_it_had_asked_for()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        // Switching the agent off drops the pending request, and switching it on again does not
        // revive it, so the path served in the next tick must be ignored.
        agent.Enabled = false;
        agent.Enabled = true;
        rt.Tick(Dt);
        Assert.Null(agent.curPath);
        Assert.False(agent.isRequest);
    }

    /// <summary>
    /// Positions of every agent after a seeded autoplay stretch, serving paths and stepping agents on the given
    /// number of threads (parallel from the smallest batches on, so a short match exercises it).
    /// </summary>
    static List<Vector3> PlaySeconds(int seconds, int threads)
    {
        using var rt = new Runtime();
        var paths = rt.GetService<PathService>();
        paths.Threads = threads;
        paths.ParallelRoutes = 0;
        paths.ParallelDeliveries = 0;
        var driver = NavAgentDriver.Of(rt);
        driver.Threads = threads;
        driver.ParallelMinimum = 0;
        driver.ParallelCrowd = 0;
        var options = new GameOptions { Headless = true, Seed = 7, Autoplay = true, Screens = false };
        GameBootstrap.Start(rt, options);
        for (var i = 0; i < seconds * 30; i++)
        {
            // The system may not exist yet in the early frames, so its thread settings are applied
            // before every tick from the moment it does.
            if (InfectiousSystem.Existing is { } contagion)
            {
                contagion.ParallelSnapshot = 0;
                contagion.SnapshotThreads = threads;
            }
            rt.Tick(Dt);
        }
        return [.. SceneObject.FindObjectsOfType<NavAgent>().Select(a => a.Transform.Position)];
    }

    [Fact]
    public void A_seeded_match_moves_every_body_the_same_whatever_the_number_of_path_and_agent_threads()
    {
        var one = PlaySeconds(40, 1);
        var four = PlaySeconds(40, 4);
        // Two empty or tiny lists would compare equal and prove nothing, so the match must have
        // produced a real number of agents first.
        Assert.True(one.Count > 100, $"{one.Count} agents");
        // Positions are compared exactly and in order, so even a rounding difference caused by
        // work done in another order fails the test.
        Assert.Equal(one, four);
    }
}

/// <summary>
/// Plays one seeded match for 45 s and looks at the crowds every 5 s, using distances from built
/// bodies to their leader.
/// </summary>
public class CrowdFollowTests
{
    [Fact]
    public void In_a_seeded_match_the_members_of_every_crowd_stay_around_their_leader()
    {
        using var rt = new Runtime();
        var options = new GameOptions { Headless = true, Seed = 7, Autoplay = true, Screens = false };
        GameBootstrap.Start(rt, options);
        var checkedCrowds = 0;
        for (var second = 1; second <= 45; second++)
        {
            for (var f = 0; f < 30; f++) rt.Tick(1 / 30f);
            if (second % 5 != 0) continue;
            foreach (var role in Throng.Game.Match.PlayerManager.Instance.Roles)
            {
                if (role.control is not { } leader || leader.Count < 5) continue;
                var at = leader.Transform.Position;
                var distances = new List<float>();
                // Members whose body is not built yet have no position to measure and are left
                // out, which is why the number of distances is tested again below.
                for (var node = leader.roles.First; node is not null; node = node.Next)
                    if (node.Value.proxy is { } body) distances.Add(Vector3.Distance(body.Transform.Position, at));
                if (distances.Count < 5) continue;
                distances.Sort();
                // A crowd follows its leader as a blob: most of it within a few body widths of the leader.
                var median = distances[distances.Count / 2];
                Assert.True(median < 12f, $"{role.name}: {distances.Count} members, median {median:F1} units from the leader at {second} s");
                checkedCrowds++;
            }
        }
        // Crowds under five are skipped, so without this check a match in which no crowd ever grew
        // would pass.
        Assert.True(checkedCrowds > 10, $"only {checkedCrowds} crowd checks");
    }
}
