/*
 * Checks how crowd agents ask for paths and walk them, and that routing gives the same answer
 * however it is computed. The agent tests step a bare NavAgent: SetDestination files a request, a
 * later tick delivers the path, and the agent's updates follow it. The planner tests work on the
 * walkable area of a default city and hold batched, precomputed or hinted routes against a plainer
 * computation. The last tests play seeded matches, comparing agent positions between thread counts
 * and measuring how closely members keep to their leader.
 */
using System.Numerics;
using Throng.Engine.Physics;
using Throng.Game.Content;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class NavAgentTests
{
    const float Dt = 1 / 30f;

    /// <summary>
    /// Gravity is off because the tests compare the body's velocity with exact directions and with
    /// zero, and falling would add a Y part.
    /// </summary>
    static NavAgent Agent(Vector3 at)
    {
        var obj = new SceneObject("member");
        obj.Transform.Position = at;
        obj.AddComponent<Rigidbody>().UseGravity = false;
        return obj.AddComponent<NavAgent>();
    }

    [Fact]
    public void Destinations_given_while_a_request_is_in_flight_coalesce_into_one_request_for_the_latest()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        // Only this call sends a request. The next three replace the remembered destination and
        // leave wait set, so (20, 0, 0) and (30, 0, 0) are never routed.
        agent.SetDestination(new Vector3(10, 0, 0));
        agent.SetDestination(new Vector3(20, 0, 0));
        agent.SetDestination(new Vector3(30, 0, 0));
        agent.SetDestination(new Vector3(40, 0, 5));
        Assert.Equal(1, agent.RequestCount);
        Assert.True(agent.wait);

        rt.Tick(Dt); // the first path arrives, then the agent's update sends the latest destination
        Assert.Equal(new Vector3(10, 0, 0), agent.curPath!.vectorPath[^1]);
        Assert.Equal(2, agent.RequestCount);
        Assert.False(agent.wait);

        // The second path arrives with no newer destination waiting, so the count stays at 2.
        rt.Tick(Dt);
        Assert.Equal(new Vector3(40, 0, 5), agent.curPath!.vectorPath[^1]);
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
        // An equal destination is not dropped as a duplicate: the repeated call is what gets a
        // path from the new position, since the old one still starts at the origin.
        Assert.Equal(2, agent.RequestCount);
        rt.Tick(Dt);
        Assert.Equal(new Vector3(2, 0, 3), agent.curPath!.vectorPath[0]);
        var heading = Vector3.Normalize(agent.body.Velocity);
        // From (2, 0, 3) the goal lies at (8, 0, -3), so the expected heading is about (0.936, 0,
        // -0.351) instead of the earlier UnitX.
        Assert.True(Vector3.Distance(Vector3.Normalize(goal - new Vector3(2, 0, 3)), heading) < 1e-4f, $"heads for the goal again: {heading}");
    }

    [Fact]
    public void In_transform_mode_the_agent_reports_stopped_only_on_the_update_after_it_used_up_its_last_waypoint()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        agent.physic = false;
        agent.speed = 30; // one unit per update
        agent.stopDistance = 0.5f;
        var path = new NavPath();
        path.vectorPath.AddRange([Vector3.Zero, new Vector3(2, 0, 0)]);
        agent.destination = new Vector3(2, 0, 0);
        agent.OnPathComplete(path);

        var stopped = new List<bool>();
        var x = new List<float>();
        // Position and IsStop are sampled after the same tick, so the two lists line up by index.
        // X reaches 2 at index 1 and IsStop turns true at index 3: whoever waits for IsStop learns
        // of the arrival two updates late.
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
        // The first point is far away so that its replacement shows: taking the path overwrites it
        // with the agent's position. That leaves a first segment of only 0.2 units, which one
        // update uses up.
        path.vectorPath.AddRange([new Vector3(99, 0, 99), new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 10)]);
        // Setting the field instead of calling SetDestination brings no routed path, so the one
        // handed over by hand is still current after the ticks below.
        agent.destination = new Vector3(0.2f, 0, 10);
        agent.OnPathComplete(path);
        Assert.Same(path, agent.curPath);
        Assert.Equal(Vector3.Zero, path.vectorPath[0]);
        Assert.Equal(0, agent.segment);

        rt.Tick(Dt); // the first segment is all but done: the agent moves on to the second
        Assert.Equal(1, agent.segment);
        rt.Tick(Dt);
        var v = agent.body!.Velocity;
        Assert.True(v.Z > 0 && MathF.Abs(v.X) < 1e-4f, $"heads along the second segment: {v}");

        // A failed path changes nothing; one of fewer than two points is taken and logged.
        agent.OnPathComplete(new NavPath { error = true });
        Assert.Same(path, agent.curPath);
        Assert.Equal(1, agent.segment);
        var shortPath = new NavPath();
        shortPath.vectorPath.Add(new Vector3(5, 0, 5));
        agent.OnPathComplete(shortPath);
        Assert.Same(shortPath, agent.curPath);
        Assert.True(log.Contains("member path : 1", LogLevel.Error));
        // A single point leaves no segment to walk, so the velocity must drop to zero instead of
        // keeping the heading of the previous path.
        rt.Tick(Dt);
        Assert.Equal(Vector3.Zero, agent.body!.Velocity);
    }

    [Fact]
    public void A_disabled_agent_ignores_the_path_it_had_asked_for()
    {
        using var rt = new Runtime();
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        // Disabling alone drops the request. The agent is enabled again before the tick, yet gets
        // no path, and isRequest is cleared so that it does not go on waiting for an answer.
        agent.Enabled = false;
        agent.Enabled = true;
        rt.Tick(Dt);
        Assert.Null(agent.curPath);
        Assert.False(agent.isRequest);
    }

    /// <summary>
    /// Stands in for an agent as the requester. It copies the points on delivery, so the later
    /// comparison does not depend on the path object staying unchanged.
    /// </summary>
    sealed class Recorder : IPathRequester
    {
        public readonly List<(int Ticket, List<Vector3> Points)> Got = [];
        public void OnPathDelivered(int ticket, NavPath path) => Got.Add((ticket, [.. path.vectorPath]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_frame_of_requests_is_answered_next_frame_in_request_order_with_the_paths_computed_one_by_one(int threads)
    {
        using var rt = new Runtime();
        var layout = new CityLayout(new CitySettings());
        NavigationHookup.Area = layout.Walkable();
        var paths = CrowdPaths.Current;
        paths.Threads = threads;
        // Zero lets even the smallest batch be routed in parallel, so the case with four threads
        // does use them.
        paths.ParallelRoutes = 0;
        var rng = new Random(5);
        Vector3 Walkable()
        {
            // Draws whole-number points from -99 to 99 (the upper bound of Next is exclusive)
            // until one is walkable; with no walkable ground it would not return.
            while (true)
            {
                var p = new Vector3(rng.Next(-99, 100), 0, rng.Next(-99, 100));
                if (NavigationHookup.Area!.IsWalkable(new Vector2(p.X, p.Z))) return p;
            }
        }
        // Crowds heading for a few goals, as members do, and some one-off trips.
        var goals = Enumerable.Range(0, 6).Select(_ => Walkable()).ToArray();
        // Trips 9, 19, 29 and so on, 60 of the 600, get a goal of their own; the other 540 share
        // the six goals. ToList fixes the trips, as each new enumeration would draw other random
        // points.
        var trips = Enumerable.Range(0, 600).Select(i => (From: Walkable(), To: i % 10 == 9 ? Walkable() : goals[i % goals.Length])).ToList();
        var recorder = new Recorder();
        // The second round asks for the same trips again, so anything kept from the first must not
        // change the answers.
        for (var frame = 0; frame < 2; frame++)
        {
            recorder.Got.Clear();
            var tickets = trips.Select(t => paths.Request(recorder, t.From, t.To)).ToList();
            Assert.Empty(recorder.Got);
            rt.Tick(Dt);
            Assert.Equal(tickets, recorder.Got.Select(g => g.Ticket));
            var routed = 0;
            for (var i = 0; i < trips.Count; i++)
            {
                // Computes the trip alone, outside the batch, and expects exactly the same points
                // with no tolerance. The path is released only after its last read.
                var alone = paths.Compute(trips[i].From, trips[i].To);
                Assert.Equal(alone.vectorPath, recorder.Got[i].Points);
                // More than two points means a corner between start and goal. The minimum below
                // keeps the test from passing on straight lines alone.
                if (alone.vectorPath.Count > 2) routed++;
                paths.Release(alone);
            }
            Assert.True(routed > 100, $"{routed} routes over corners");
        }
    }

    [Fact]
    public void Routes_over_all_pair_distances_are_as_short_as_a_search_per_goal()
    {
        var area = new CityLayout(new CitySettings()).Walkable();
        var fast = new CityPlanner();
        fast.Build(area);
        // A limit of 0 rules out the table of all pair distances, so this planner searches for
        // each goal. It is set before Build, which prepares the planner for the area.
        var searched = new CityPlanner { AllPairsLimit = 0 };
        searched.Build(area);
        var rng = new Random(3);
        Vector3 Walkable()
        {
            var p = RandomWalkable(area, rng);
            return new Vector3(p.X, 0, p.Y);
        }
        // Pairs each point with its successor and adds up the legs: (0,0,0), (3,0,0), (3,0,4)
        // gives 3 + 4 = 7.
        static float Length(List<Vector3> p) => p.Zip(p.Skip(1)).Sum(s => Vector3.Distance(s.First, s.Second));
        List<Vector3> a = [], b = [];
        var routed = 0;
        for (var i = 0; i < 400; i++)
        {
            var from = Walkable();
            var to = Walkable();
            fast.Plan(from, to, a);
            searched.Plan(from, to, b);
            // Compares lengths to two decimals rather than points, because two equally short
            // routes may turn at different corners.
            Assert.Equal(Length(b), Length(a), 2);
            // Equal length does not prove a route valid, so each leg is also tested for a clear
            // line.
            foreach (var (p, q) in a.Zip(a.Skip(1)))
                Assert.True(fast.Clear(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)), $"{p} → {q} crosses a building");
            if (a.Count > 2) routed++;
        }
        Assert.True(routed > 200, $"{routed} routes over corners");
    }

    [Fact]
    public void Routes_take_the_cheapest_corner_in_sight_with_or_without_a_neighbours_choice_as_hint()
    {
        var area = new CityLayout(new CitySettings()).Walkable();
        var planner = new CityPlanner();
        planner.Build(area);
        var scratch = new CityPlanner.Scratch();
        var rng = new Random(5);
        Vector2 Walkable() => RandomWalkable(area, rng);
        List<Vector3> hinted = [], full = [];
        var routed = 0;
        for (var crowd = 0; crowd < 60; crowd++)
        {
            // A leader and its members scattered a few units around a point, as the members of one crowd stand.
            var goal = Walkable();
            var centre = Walkable();
            // The members of one crowd share a goal and therefore one tree. When build comes back
            // true the tree must be filled before Route or Dist is used.
            var tree = planner.TreeFor(goal, planner.NextBatch(), out var build);
            if (build) planner.BuildTree(tree, scratch);
            // Each crowd starts with -1, which is no corner index; after that every routed member
            // passes its corner on to the next.
            var hint = -1;
            for (var m = 0; m < 40; m++)
            {
                var at = centre + new Vector2((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4);
                if (!area.IsWalkable(at)) continue;
                var from = new Vector3(at.X, 0, at.Y);
                var to = new Vector3(goal.X, 0, goal.Y);
                // Members that need no corners are left out, and the hint is carried past them
                // unchanged.
                if (!planner.NeedsRoute(from, to, scratch)) continue;
                routed++;
                hinted.Clear();
                hinted.Add(from);
                hint = planner.Route(from, to, tree, hinted, scratch, hint);
                full.Clear();
                full.Add(from);
                var first = planner.Route(from, to, tree, full, scratch);
                // A hint must not change the answer: both calls have to give the same points, and
                // the corner chosen without a hint must match the exhaustive scan.
                Assert.Equal(full, hinted);
                Assert.Equal(CheapestCornerInSight(planner, tree, at), first);
            }
        }
        Assert.True(routed > 500, $"{routed} routed members");
    }

    static Vector2 RandomWalkable(WalkableArea area, Random rng)
    {
        while (true)
        {
            var p = new Vector2((float)rng.NextDouble() * 200 - 100, (float)rng.NextDouble() * 200 - 100);
            if (area.IsWalkable(p)) return p;
        }
    }

    /// <summary>The first corner of a route by the plain rule: cheapest in sight over the goal tree, ties to the lowest index.</summary>
    static int CheapestCornerInSight(CityPlanner planner, CityPlanner.GoalTree tree, Vector2 at)
    {
        var corners = planner.Corners;
        var best = -1;
        var bestCost = float.PositiveInfinity;
        for (var i = 0; i < corners.Length; i++)
        {
            // An infinite distance means that the goal cannot be reached from this corner.
            if (float.IsPositiveInfinity(tree.Dist[i])) continue;
            var cost = Vector2.Distance(at, corners[i]) + tree.Dist[i];
            // A corner 3 away with 10 still to go costs 13 and beats one 5 away with 9 to go. The
            // strict comparison keeps the earlier of two equal corners, and it runs first so that
            // sight is tested only for a corner that would win. With none in sight the result
            // stays -1.
            if (cost < bestCost && planner.Clear(at, corners[i])) { bestCost = cost; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Positions of every agent after a seeded autoplay stretch, serving paths and stepping agents on the given
    /// number of threads (parallel from the smallest batches on, so a short match exercises it).
    /// </summary>
    static List<Vector3> PlaySeconds(int seconds, int threads)
    {
        using var rt = new Runtime();
        // The thread settings are made before the game starts, so they already hold for the first
        // requests.
        var paths = rt.GetService<CrowdPaths>();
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
            // The system may not exist yet in the early ticks, so it is looked up before each one
            // and set as soon as it is there.
            if (InfectiousSystem.Existing is { } contagion)
            {
                contagion.ParallelSnapshot = 0;
                contagion.SnapshotThreads = threads;
            }
            rt.Tick(Dt);
        }
        // Positions are read before the runtime is disposed. The caller compares the lists by
        // index, so a different order of agents fails as well as a different place.
        return [.. SceneObject.FindObjectsOfType<NavAgent>().Select(a => a.Transform.Position)];
    }

    [Fact]
    public void A_seeded_match_moves_every_body_the_same_whatever_the_number_of_path_and_agent_threads()
    {
        // Both runs play 1200 ticks from the same seed and differ only in threads. The comparison
        // has no tolerance, so even a rounding difference between threads would show.
        var one = PlaySeconds(40, 1);
        var four = PlaySeconds(40, 4);
        Assert.True(one.Count > 100, $"{one.Count} agents");
        Assert.Equal(one, four);
    }
}

/// <summary>
/// Plays 45 s of a seeded match and, every five seconds, measures how far the members of each crowd
/// of at least five stand from their leader.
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
                for (var node = leader.roles.First; node is not null; node = node.Next)
                    if (node.Value.proxy is { } body) distances.Add(Vector3.Distance(body.Transform.Position, at));
                // Counted again because members without a proxy have no position and were passed
                // over.
                if (distances.Count < 5) continue;
                distances.Sort();
                // A crowd follows its leader as a blob: most of it within a few body widths of the leader.
                var median = distances[distances.Count / 2];
                Assert.True(median < 12f, $"{role.name}: {distances.Count} members, median {median:F1} units from the leader at {second} s");
                checkedCrowds++;
            }
        }
        // There are nine check times, so more than ten checks require at least two crowds to be
        // measured at one of them.
        Assert.True(checkedCrowds > 10, $"only {checkedCrowds} crowd checks");
    }
}
