/*
 * Steers a leader with a large crowd against the city's borders and checks in every frame that no
 * body gets outside. The autoplay bot brings the match to its fight and is then switched off, so
 * that held keys alone steer the player. A count of the borders reached guards against a pass in
 * which the leader hardly moved.
 */
using Throng.Engine.Input;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.Tests.Content;

public class CityEdgeTests
{
    // Held keys steer relative to the camera: each border and two corners.
    static readonly Key[][] Borders = [[Key.W], [Key.S], [Key.A], [Key.D], [Key.W, Key.D], [Key.S, Key.A]];

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void No_body_leaves_the_city_while_the_player_runs_at_every_border(int seed)
    {
        using var rt = new Runtime();
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = seed, Autoplay = true, Screens = false });
        for (var i = 0; i < 60 * 30 && GameScene.Current?.State != SceneState.Fight; i++) rt.Tick(1 / 30f);
        Assert.Equal(SceneState.Fight, GameScene.Current?.State);
        // The player's bot lets go; the test holds the drag toward each border in turn, long enough to reach it.
        foreach (var bot in AllOf<AutoplayBot>(rt)) bot.Enabled = false;
        // A big crowd, as a player's is late in a match: it presses hardest on the edge (and is not eliminated).
        PlayerManager.Instance.LocalPlayer.control!.AddMenber(300, "idle");
        // The city is centred on the origin, so a position is inside while neither |x| nor |z|
        // exceeds half the ground size.
        var half = CityScene.LayoutOf(rt)!.Settings.groundSize * 0.5f;
        var keys = rt.GetService<InputState>();
        var reached = 0;
        foreach (var border in Borders)
        {
            var closest = float.MaxValue;
            for (var frame = 0; frame < 16 * 30 && GameScene.Current?.State == SceneState.Fight; frame++)
            {
                // Pressed again before each tick, so the drag holds for up to 16 seconds per
                // border.
                foreach (var key in border) keys.SetKey(key, true);
                rt.Tick(1 / 30f);
                foreach (var body in InfectiousSystem.Existing!.roles)
                {
                    var p = body.Transform.Position;
                    Assert.True(MathF.Abs(p.X) <= half && MathF.Abs(p.Z) <= half, $"{body.SceneObject.Name} at {p} outside the city (frame {frame}, keys {string.Join('+', border)})");
                }
                if (PlayerManager.Instance.LocalPlayer.control is { } leader)
                {
                    var p = leader.Transform.Position;
                    Assert.True(MathF.Abs(p.X) <= half && MathF.Abs(p.Z) <= half, $"the player's leader at {p} outside the city");
                    // Distance to the nearest edge: with a half size of 100, a leader at (97, 20)
                    // is 3 away.
                    closest = MathF.Min(closest, half - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
                }
            }
            // Released before the next border, or the directions would add up.
            foreach (var key in border) keys.SetKey(key, false);
            if (closest < 3f) reached++;
        }
        // Obstacles or the end of the fight may spoil a run, so four of the six directions
        // suffice.
        Assert.True(reached >= 4, $"the leader reached {reached} of the borders");
    }

    /// <summary>
    /// Fills a list per root before yielding from it, and includes inactive objects.
    /// </summary>
    static IEnumerable<T> AllOf<T>(Runtime rt) where T : Component
    {
        var roots = new List<SceneObject>();
        rt.Scenes.CollectRoots(roots);
        foreach (var root in roots)
        {
            var found = new List<T>();
            root.GetComponentsInChildren(found, includeInactive: true);
            foreach (var f in found) yield return f;
        }
    }
}
