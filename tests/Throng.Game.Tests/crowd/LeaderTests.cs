/*
 * Exercises a crowd leader's roster and the bodies its members wear: joining, changing crowds,
 * dying early, being visited, being laid out and being born on the ground. The tests make leaders
 * in a CrowdWorld from a layer, a body resource and a position, then call Tick so that ordered
 * bodies are built; before that tick a member has no Proxy to inspect. A change of crowd is made
 * by RemoveRole on the old leader and then AddRole on the new one. EffectRecorder stands in for
 * the game's effects where flashes and numbers have to be counted.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Game.Crowd;
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Crowd;

public class LeaderTests
{
    [Fact]
    public void A_member_that_changes_crowd_is_redressed_in_place_and_its_old_body_goes_back_to_the_pool()
    {
        using var w = new CrowdWorld();
        var red = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, new Vector3(0, 0, 0));
        var blue = w.Leader<RoleControl>(23, CrowdWorld.OtherBody, new Vector3(20, 0, 0));
        blue.speed = 5;
        // The member is on the roster at once but its body is only ordered: until the tick below,
        // loading is nonzero, Proxy is null and the member is disabled.
        var m = red.AddMemberAtPos(new Vector3(3, 0, 4), Quaternion.Identity);
        Assert.NotEqual(0u, m.loading);
        Assert.Null(m.Proxy);
        Assert.False(m.Enabled);

        w.Tick();
        var first = m.Proxy!;
        Assert.True(m.Enabled);
        Assert.Equal(0u, m.loading);
        Assert.Equal(22, first.SceneObject.Layer);
        Assert.Equal(22, first.infectious!.layer);
        Assert.Same(m, first.member);
        Assert.Equal(new Vector3(3, 0, 4), first.Transform.Position);
        // Moving the body off its birth point (3, 0, 4) lets the later check tell whether a
        // replacement appears where the old body stood or where the member was born.
        first.Transform.Position = new Vector3(6, 0, 1);

        red.RemoveRole(m);
        blue.AddRole(m);
        Assert.Equal(23, m.Layer);
        Assert.Equal(23, first.SceneObject.Layer); // the worn body changes layer at once
        // Joining takes the new leader's speed plus the member's own offset, so members of one
        // crowd need not share one speed.
        Assert.Equal(blue.speed + m.speedOffset, m.speed);
        w.Tick(2);
        var second = m.Proxy!;
        // The two bodies have different resources, so the member cannot keep the one it wore and
        // gets another object at the same spot.
        Assert.NotSame(first, second);
        Assert.Equal(CrowdWorld.OtherBody, m.curResID);
        Assert.Equal(new Vector3(6, 0, 1), second.Transform.Position);
        Assert.Equal(23, second.SceneObject.Layer);
        // A body back in the pool is switched off, parked at (1000, 1000, 1000) and cut loose from
        // its member, so that it no longer points at someone wearing another body.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1000, 1000, 1000), first.Transform.Position);
        Assert.Null(first.member);
        Assert.Single(blue.roles);
        Assert.Empty(red.roles);
    }

    [Fact]
    public void A_new_body_in_a_competing_crowd_flashes_in_its_colour_and_shows_a_number_only_when_it_joined()
    {
        using var w = new CrowdWorld();
        var red = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
        red.color = new Vector4(1, 0, 0, 1);
        var blue = w.Leader<RoleControl>(23, CrowdWorld.OtherBody, new Vector3(20, 0, 0));
        blue.color = new Vector4(0, 0, 1, 1);
        // The spawner's people sit on layer 20 and belong to no competing crowd. They wear the
        // same resource as the blue crowd, so it is not the body that decides whether a flash is
        // shown.
        var pieces = new SceneObject("Pieces") { Layer = 20 }.AddComponent<CollectSpawner>();
        pieces.resID = CrowdWorld.OtherBody;
        var flashes = new List<(Transform Node, Vector4 Colour)>();
        var numbers = new List<(Transform Node, Vector4 Colour)>();
        // The recorder has to be in place before the first tick, because the flash comes when the
        // body arrives and not when the member is added.
        GameProviders.Current.Effects = new EffectRecorder(flashes, numbers);
        {
            var m = red.AddMemberAtPos(new Vector3(3, 0, 4), Quaternion.Identity); // born in place
            var neutral = pieces.AddMemberAtPos(new Vector3(-5, 0, 0), Quaternion.Identity);
            neutral.Layer = 20;
            w.Tick();
            // Assert.Single hands back the one element, so this line both counts the flashes and
            // unpacks the node and colour checked below.
            var (node, colour) = Assert.Single(flashes); // the neutral person does not flash
            Assert.Equal("Bip001", node.Name);
            Assert.True(node.IsChildOf(m.Proxy!.Transform));
            Assert.Equal(red.color, colour);
            Assert.Empty(numbers);

            red.RemoveRole(m);
            blue.AddRole(m);
            w.Tick(2);
            Assert.Equal(2, flashes.Count);
            Assert.True(flashes[1].Node.IsChildOf(m.Proxy!.Transform));
            Assert.Equal(blue.color, flashes[1].Colour);
            // The number is placed at the agent's transform, whereas the flash is placed at a node
            // inside the body. Only this change of crowd produced one; the birth above did not.
            Assert.Equal((m.agent!.Transform, blue.color), Assert.Single(numbers));
        }
    }

    /// <summary>
    /// Appends to the lists the test passed in, so the test sees each effect as soon as it is
    /// raised. Leader numbers are dropped and no crown template is offered, as nothing here checks
    /// them.
    /// </summary>
    sealed class EffectRecorder(List<(Transform, Vector4)> flashes, List<(Transform, Vector4)> numbers) : ICrowdEffects
    {
        public void Infect(Transform body, Vector4 colour) => flashes.Add((body, colour));
        public void Number(Transform at, Vector4 colour) => numbers.Add((at, colour));
        public void LeaderNumber(Transform leader, Vector4 colour) { }
        public SceneObject? CrownTemplate() => null;
    }

    [Fact]
    public void A_member_joining_a_crowd_of_the_same_body_keeps_its_body_and_agent_speed()
    {
        using var w = new CrowdWorld();
        var a = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
        var b = w.Leader<RoleControl>(23, CrowdWorld.RobotBody, Vector3.Zero);
        b.speed = 4;
        var m = a.AddMemberAtPos(Vector3.One, Quaternion.Identity);
        w.Tick();
        var body = m.Proxy;
        var agentSpeed = m.agent!.speed;
        a.RemoveRole(m);
        b.AddRole(m);
        w.Tick();
        // Both crowds use the same resource, so no new body is needed and the very same object
        // must still be worn after the tick.
        Assert.Same(body, m.Proxy);
        // Only the member's own speed follows the new leader: 4 plus its offset of 1 gives 5. The
        // agent keeps the speed it was given with the body.
        Assert.Equal(agentSpeed, m.agent!.speed);
        Assert.Equal(5, m.speed);
    }

    [Fact]
    public void A_member_destroyed_while_its_body_is_being_built_never_gets_one()
    {
        using var w = new CrowdWorld();
        var a = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
        var m = a.AddMemberAtPos(Vector3.One, Quaternion.Identity);
        // Destroyed before any tick, while the order for its body is still open; the ticks that
        // follow must not hand a body to a dead member.
        m.Destory();
        w.Tick(2);
        Assert.Null(m.Proxy);
        // The pool may not exist at all, which counts as zero used. If it does exist, a count
        // above zero would mean a body was taken and never given back.
        Assert.Equal(0, w.Builder.GetPool(CrowdWorld.RobotBody)?.UsedCount ?? 0);
    }

    [Fact]
    public void Foreach_allows_removing_the_visited_member_without_skipping_others()
    {
        using var w = new CrowdWorld();
        var a = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
        // ToList makes the five additions happen here, once. Left lazy, the query would add five
        // more members when it is enumerated again below.
        var members = Enumerable.Range(0, 5).Select(_ => a.AddMemberAtPos(Vector3.Zero, Quaternion.Identity)).ToList();
        var seen = new List<LeaderMember>();
        a.Foreach(m =>
        {
            seen.Add(m);
            // Removes the first, third and fifth member visited, which leaves two of the five.
            // Removing the current one must not lose the link to the next.
            if (seen.Count % 2 == 1) a.RemoveRole(m);
        });
        Assert.Equal(Enumerable.Reverse(members), seen); // new members go to the front
        Assert.Equal(2, a.Count);
        // The roster is held both as a list and as a dictionary, and a removal has to keep the two
        // in step.
        Assert.Equal(a.roles.Count, a.dic.Count);
    }

    [Fact]
    public void A_rebuild_lays_members_out_in_the_same_pattern_every_time()
    {
        using var w = new CrowdWorld();
        var a = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, new Vector3(10, 0, 10));
        for (var i = 0; i < 5; i++) a.AddMemberAtPos(Vector3.Zero, Quaternion.Identity);
        // Asking for zero more members adds nobody but lays out the existing five again: they were
        // added at the origin and now get birth points beside the leader.
        a.AddMenber(0, "idle");
        Assert.Equal(5, a.Count);
        var firstLayout = a.roles.Select(m => m.bornPos).ToList();
        // The layout falls in the unit square whose low corner is the leader's position, so x and
        // z both lie in [10, 11) with the leader at (10, 0, 10).
        Assert.All(firstLayout, p => Assert.True(p.X is >= 10 and < 11 && p.Z is >= 10 and < 11 && p.Y == 0, $"{p}"));
        Assert.Equal(5, firstLayout.Distinct().Count());
        a.AddMenber(0, "idle");
        Assert.Equal(firstLayout, a.roles.Select(m => m.bornPos));

        a.ChangeSpeed(12);
        Assert.All(a.roles, m => Assert.Equal(12, m.speed));
    }

    [Theory]
    [InlineData(20f, 0f)]   // on the east edge
    [InlineData(-20f, 20f)] // in a corner
    public void Members_of_a_leader_on_the_ground_edge_are_born_on_the_ground(float x, float z)
    {
        using var w = new CrowdWorld();
        // The ground is a square from -20 to 20 on both axes with no obstacles. It is set before
        // anyone is added, since birth points can only be held to ground that is already known.
        w.Rt.GetService<PathService>().Area = new WalkableArea(new Vector2(-20), new Vector2(20), []);
        var a = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, new Vector3(x, 0, z));
        a.AddMenber(30, "idle"); // the crowd's layout round the leader
        a.KillAddMenber(10, a.Transform.Position, Quaternion.Identity); // a kill's reward, just round the leader
        Assert.Equal(40, a.Count);
        w.Tick();
        // Three places are checked for each member, because a birth point on the ground does not
        // by itself keep the target or the built body there.
        Assert.All(a.roles, m =>
        {
            Assert.True(MathF.Abs(m.bornPos.X) <= 20 && MathF.Abs(m.bornPos.Z) <= 20, $"born at {m.bornPos}");
            Assert.True(MathF.Abs(m.targetPos.X) <= 20 && MathF.Abs(m.targetPos.Z) <= 20, $"heading for {m.targetPos}");
            var p = m.Proxy!.Transform.Position;
            Assert.True(MathF.Abs(p.X) <= 20 && MathF.Abs(p.Z) <= 20, $"body at {p}");
        });
        // Only the points past the edge move: the crowd still spreads along it.
        Assert.True(a.roles.Select(m => m.bornPos).Distinct().Count() > 20);
    }
}
