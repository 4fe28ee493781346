/*
 * Drives the robot leader's state machine by hand and checks when it pursues, flees, chases
 * neutral people or roams. Arena builds the world, the robot and, on request, a rival crowd or a
 * neutral person. A test puts the robot into the roaming state and then calls Step with a chosen
 * time, so every interval is exact and does not depend on frames. States are entered on the step
 * after they are chosen, which is why curState and lastState are checked separately.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Game.Content;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class RobotTests
{
    sealed class Arena : IDisposable
    {
        public readonly CrowdWorld W = new();
        public readonly RobotMovementControl Robot;

        public Arena(int robotMembers = 2)
        {
            PathService.Current.Area = new WalkableArea(new Vector2(-50), new Vector2(50), [(new Vector2(10, 10), new Vector2(20, 20))]);
            Robot = W.Leader<RobotMovementControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
            Robot.searchRadius = 9;
            Robot.pursuitRadius = 9;
            Robot.searchInterval = 0.3f;
            Robot.pursuitTime = 0.3f;
            // The members stand at least 40 units away, well outside the search radius of 9, so
            // they add to the crowd's strength without crowding the spot where the robot looks for
            // others.
            for (var i = 0; i < robotMembers; i++) Robot.AddMemberAtPos(new Vector3(0, 0, -40 - 3 * i), Quaternion.Identity);
            W.Tick();
            Robot.Enabled = false; // stepped by hand; its agent and collider stay
            Robot.agent!.Enabled = true;
        }

        public RoleControl Rival(int members, Vector3 at)
        {
            var rival = W.Leader<RoleControl>(23, CrowdWorld.OtherBody, at);
            // Only the rival leader stands at the given place; its members are put far off and
            // matter by their number alone.
            for (var i = 0; i < members; i++) rival.AddMemberAtPos(new Vector3(30, 0, -40 - 3 * i), Quaternion.Identity);
            W.Tick();
            return rival;
        }

        public LeaderMember Person(Vector3 at)
        {
            var pool = new SceneObject("People") { Layer = 20 }.AddComponent<Leader>();
            pool.resID = CrowdWorld.NeutralBody;
            var person = pool.AddMemberAtPos(at, Quaternion.Identity);
            person.Layer = 20;
            // The tick builds the person's body, so that callers can compare its transform with
            // what the robot found.
            W.Tick();
            return person;
        }

        /// <summary>
        /// Setting both states to FindPath makes the next Step treat roaming as already under way,
        /// so it is not entered afresh. The time given is that of the last search for people, and
        /// with the 0.3 s interval a search at 10 blocks the next at 10.2 and allows it at 10.31.
        /// </summary>
        public void Roaming(float freeRoleTime)
        {
            Robot.curState = Robot.lastState = AIState.FindPath;
            Robot.freeRoleTime = freeRoleTime;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Each count is weighed against the robot's own two members: 5 is more, 0 is fewer and 2 is
    /// equal.
    /// </summary>
    public static TheoryData<int, AIState> Rivals => new()
    {
        { 5, AIState.Avoid },    // stronger: flee
        { 0, AIState.Pursuit },  // weaker: pursue
        { 2, AIState.FindPath }, // equal: neither
    };

    [Theory]
    [MemberData(nameof(Rivals))]
    public void A_crowd_nearby_is_pursued_when_weaker_fled_when_stronger_and_ignored_when_equal(int rivalMembers, AIState expected)
    {
        using var a = new Arena();
        var rival = a.Rival(rivalMembers, new Vector3(5, 0, 0));
        a.Roaming(freeRoleTime: 100); // no search for people in this step
        a.Robot.Step(100.1f);
        Assert.Equal(expected, a.Robot.curState);
        if (expected != AIState.FindPath) Assert.Same(rival.Transform, a.Robot.leaderRole);
    }

    [Fact]
    public void Neutral_people_are_searched_for_at_most_once_per_interval_and_the_chase_ends_when_someone_else_converts_them()
    {
        using var a = new Arena();
        var person = a.Person(new Vector3(0, 0, 6));
        a.Roaming(freeRoleTime: 10);
        a.Robot.Step(10.2f); // within the interval: competitors only
        Assert.NotEqual(AIState.FreeRole, a.Robot.curState);
        a.Roaming(freeRoleTime: 10);
        a.Robot.Step(10.31f);
        Assert.Equal(AIState.FreeRole, a.Robot.curState);
        Assert.Same(person.Proxy!.Transform, a.Robot.freeRole);

        a.Robot.Step(10.35f);
        Assert.Equal(AIState.FreeRole, a.Robot.lastState);
        Assert.Equal(10.35f, a.Robot.freeRoleTime); // the chase starts its clock on entry
        // Layer 23 means that another crowd has taken the person, so there is nobody neutral left
        // to chase.
        person.Layer = 23;
        a.Robot.Step(10.4f);
        Assert.Equal(AIState.None, a.Robot.curState);
    }

    [Fact]
    public void A_pursuit_ends_when_the_target_dies_and_a_flight_heads_backwards_for_at_most_the_pursuit_time()
    {
        using var a = new Arena();
        var weak = a.Rival(0, new Vector3(5, 0, 0));
        a.Roaming(100);
        a.Robot.Step(100.1f);
        Assert.Equal(AIState.Pursuit, a.Robot.curState);
        // The agent is marked as running by hand, since no world tick takes place between these
        // steps.
        a.Robot.agent!.isRuning = true;
        a.Robot.Step(100.15f);
        Assert.Equal(AIState.Pursuit, a.Robot.lastState);
        // An inactive leader object counts as dead, and the next step has to let go of it.
        weak.SceneObject.SetActive(false);
        a.Robot.Step(100.2f);
        Assert.Equal(AIState.None, a.Robot.curState);

        var strong = a.Rival(6, new Vector3(-5, 0, 0));
        a.Roaming(200);
        a.Robot.Step(200.1f);
        Assert.Equal(AIState.Avoid, a.Robot.curState);
        var forward = a.Robot.Transform.Forward;
        // The flight starts its clock at 200.15 and lasts for the pursuit time of 0.3 s, so it
        // must hold for the steps from 200.15 to about 200.40 and be over at 200.46.
        for (var t = 200.15f; t < 200.44f; t += 0.05f) // entered on its first step, at 200.15
        {
            a.Robot.Step(t);
            Assert.Equal(AIState.Avoid, a.Robot.curState);
            var away = a.Robot.agent.destination - a.Robot.Transform.Position;
            // A negative dot product means the direction points behind the robot; the small margin
            // allows for one that is almost exactly sideways.
            Assert.True(Vector3.Dot(Vector3.Normalize(away), forward) < 0.02f, "the flight heads into the rear half");
            // The point fled to lies as far away as the robot can run in the pursuit time,
            // compared to three decimals.
            Assert.Equal(a.Robot.speed * a.Robot.pursuitTime, away.Length(), 3);
        }
        a.Robot.Step(200.46f);
        Assert.Equal(AIState.None, a.Robot.curState);
    }

    [Fact]
    public void Roaming_starts_from_a_seeded_random_walkable_point()
    {
        var picks = new List<Vector3>();
        for (var run = 0; run < 2; run++)
        {
            using var a = new Arena();
            // Seeded after the arena is built, so random numbers drawn during set-up cannot shift
            // the pick and both runs start from the same state.
            UniformRandom.InitState(42);
            a.Robot.curState = AIState.None;
            a.Robot.Step(1);
            Assert.Equal(AIState.FindPath, a.Robot.curState);
            // The ground is flat in x and z, so the destination's z becomes the second coordinate
            // of the walkable area.
            Assert.True(PathService.Current.Area!.IsWalkable(new Vector2(a.Robot.agent!.destination.X, a.Robot.agent.destination.Z)));
            picks.Add(a.Robot.agent.destination);
        }
        Assert.Equal(picks[0], picks[1]);
    }
}
