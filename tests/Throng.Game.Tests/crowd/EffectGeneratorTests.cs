/*
 * Checks the life of pooled effects: taken from a pool per template, tinted, shown for their time
 * and handed back to the generator. Most tests build a runtime with World, spawn effects on a
 * plain scene node, then advance time with fixed ticks and read the pool counts. The crown test
 * uses CrowdWorld instead, because it needs real leader bodies whose roles change rank.
 */
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Tests.Crowd;

public class EffectGeneratorTests
{
    static readonly Vector4 Red = new(0.95f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Templates are registered before the generator that uses them is created. The caller owns the
    /// runtime and disposes it.
    /// </summary>
    static (Runtime Rt, EffectGenerator Generator) World()
    {
        var rt = new Runtime();
        EffectTemplates.Register(rt);
        return (rt, EffectTemplates.CreateGenerator());
    }

    /// <summary>
    /// Ticks until the summed steps reach the given time, so the last step may overshoot: 0.05
    /// seconds takes two ticks.
    /// </summary>
    static void Seconds(Runtime rt, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 30f) rt.Tick(1 / 30f);
    }

    [Fact]
    public void Effects_come_from_one_pool_per_template_tinted_and_go_back_after_their_time_to_be_reused()
    {
        var (rt, g) = World();
        using var _ = rt;
        // Creating the generator also makes it the current effects provider, the route the leader
        // number test goes through.
        Assert.Same(g, GameProviders.Current.Effects);
        var body = new SceneObject("Body");
        var node = new SceneObject("Bip001", body.Transform).Transform;
        body.Transform.Position = new Vector3(5, 0, 5);

        var flash = g.GenEffect(node, g._infectTime, g.infectTemplate, Red, bindNode: true)!;
        var number = g.GenEffect(node, g._numTime, g.numTemplate, Red, bindNode: false)!;
        Assert.Equal(2, g.pools.Count); // two templates never share a pool
        Assert.True(flash.ActiveInHierarchy);
        Assert.All(Systems(flash), s => Assert.Equal(new Color(0.95f, 0.2f, 0.2f, 1f), s.StartColor));
        Assert.Equal(new Color(0.95f, 0.2f, 0.2f, 1f), number.GetComponentInChildren<WorldText>()!.Color);

        // The flash follows the body; the number stays where the person joined.
        body.Transform.Position = new Vector3(20, 0, 0);
        rt.Tick(1 / 30f);
        Assert.Equal(node.Position, flash.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 5), number.Transform.Position);

        // With the tick above this comes to about 3.83 seconds, just under the flash's four. The
        // 0.4 seconds that follow take it to about 4.23, past the end.
        Seconds(rt, 3.8f);
        Assert.True(flash.ActiveSelf, "still showing before its four seconds");
        Seconds(rt, 0.4f);
        Assert.False(flash.ActiveSelf);
        Assert.False(number.ActiveSelf);
        Assert.Equal(0, g.LiveCount);
        // One free and none used in each pool: a single copy was made per template and it has come
        // back.
        Assert.All(g.pools.Values, p => Assert.Equal((1, 0), (p.FreeCount, p.UsedCount)));
        Assert.NotSame(node, flash.Transform.Parent); // handed back under the generator, not left on the body

        // The next join reuses the returned copy; the same template from another operation shares its pool.
        Assert.Same(number, g.GenEffect(node, 1f, g.numTemplate, Red, bindNode: false));
        Assert.Equal(2, g.pools.Count);
    }

    [Fact]
    public void A_flash_bound_to_a_body_that_goes_back_to_its_pool_still_comes_back_on_time()
    {
        var (rt, g) = World();
        using var _ = rt;
        var body = new SceneObject("Body");
        var flash = g.GenEffect(body.Transform, 1f, g.infectTemplate, Red, bindNode: true)!;
        // Switches the body off as a return to its pool would. The flash is hidden along with it,
        // yet its second must still run out and free it.
        body.SetActive(false);
        Seconds(rt, 1.2f);
        Assert.Equal(0, g.LiveCount);
        // Back under the generator, so the body can be reused without carrying an old flash.
        Assert.Same(g.Transform, flash.Transform.Parent);
        Assert.Equal(1, g.pools[g.infectTemplate!].FreeCount);
    }

    [Fact]
    public void Steady_effects_allocate_nothing_once_their_pools_hold_enough()
    {
        var (rt, g) = World();
        using var _ = rt;
        var node = new SceneObject("Node").Transform;
        // Warm up: a flash and a number every frame for longer than they live.
        for (var i = 0; i < 150; i++)
        {
            EffectGenerator.GenInfectEffect(node, Red);
            EffectGenerator.GenNumEffect(node, Red);
            EffectGenerator.GenLeaderNumEffect(node, Red, 10);
            rt.Tick(1 / 30f);
        }
        // The 150 warm-up frames are five simulated seconds, longer than the four-second flash, so
        // the pools have stopped growing and copies are returning as fast as they are taken. The
        // counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            EffectGenerator.GenInfectEffect(node, Red);
            EffectGenerator.GenNumEffect(node, Red);
            EffectGenerator.GenLeaderNumEffect(node, Red, 10);
            rt.Tick(1 / 30f);
        }
        // Exactly zero bytes over 60 frames with three effects each; one small allocation anywhere
        // on this path fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_leader_number_shows_how_many_were_gained()
    {
        var (rt, g) = World();
        using var _ = rt;
        var node = new SceneObject("Leader").Transform;
        // Called through the provider and then looked up in g's pools, which works because World
        // made g the current provider.
        GameProviders.Current.Effects.LeaderNumber(node, Red, 25);
        var shown = g.pools[g.leaderNumTemplate!];
        Assert.Equal(1, shown.UsedCount);
        var texts = new List<WorldText>();
        // Searches below the generator, so the number must be parented there and not to the
        // leader's node.
        g.SceneObject.GetComponentsInChildren(texts);
        Assert.Equal("+25", Assert.Single(texts).Text);
    }

    [Fact]
    public void The_crown_follows_the_first_rank_through_a_rank_change()
    {
        using var w = new CrowdWorld();
        // CrowdWorld sets up no effects, so the templates and the generator are added here before
        // the roles enter the fight.
        EffectTemplates.Register(w.Rt);
        EffectTemplates.CreateGenerator();
        var a = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
        var b = w.Leader<RoleControl>(23, CrowdWorld.OtherBody, new Vector3(10, 0, 0));
        var ra = new Role { control = a, name = "a" };
        var rb = new Role { control = b, name = "b" };
        // Each role has its control before Init, and OnFight comes after Init; the crowns are
        // expected once both have run.
        ra.Init();
        rb.Init();
        ra.OnFight();
        rb.OnFight();
        Assert.NotNull(a._crown);
        Assert.True(a._crown!.Transform.IsChildOf(a.Transform.FindDeep("hud")!));

        (ra.Rank, rb.Rank) = (1, 2);
        // Rank 1 alone shows the crown. Both leaders own one, and a rank change only switches them
        // on or off.
        Assert.True(a._crown.ActiveSelf);
        Assert.False(b._crown!.ActiveSelf);
        (ra.Rank, rb.Rank) = (2, 1);
        Assert.False(a._crown.ActiveSelf);
        Assert.True(b._crown.ActiveSelf);

        // A first-ranked leader that is out of the fight loses its crown with its body.
        rb.OnDead();
        // Checked in the hierarchy because the crown hangs below the body's hud: it disappears
        // with the body even if its own active flag stays set.
        Assert.False(b._crown.ActiveInHierarchy);
    }

    static List<ParticleSystem> Systems(SceneObject o)
    {
        // Inactive children are included, so a particle system that is switched off has its tint
        // checked too.
        var list = new List<ParticleSystem>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
