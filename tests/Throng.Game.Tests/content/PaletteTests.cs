/*
 * Keeps crowd colours distinguishable by measuring their distance in L*a*b*, where 20 is the least
 * allowed between two of them. The theory compares the raw colours of three tuning files. The
 * other test plays an autoplay match, samples the crowds on screen at intervals, shades their
 * colours with light and fog, and compares those results as well as the names in the rank list.
 * Both rest on Lab, which turns an sRGB colour into the space where the distance is taken.
 */
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Match;
using Throng.Game.UI;

namespace Throng.Game.Tests.Content;

/// <summary>
/// The match test below points the static PlayerPrefs at a scratch store and reads static instances
/// such as PlayerManager.Instance, so it shares a collection with other tests that must not run
/// beside it.
/// </summary>
[Collection(SerialCollection.Name)]
public class PaletteTests
{
    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    static Vector3 Lab(Vector4 c)
    {
        // Lin undoes the sRGB curve, as the matrix below works on linear light. Alpha is ignored.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Lin(c.X), g = Lin(c.Y), b = Lin(c.Z);
        // Dividing by the white point makes white come out as about (1, 1, 1), hence L = 116 - 16
        // = 100 with a and b near 0.
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    [Theory]
    [InlineData(TuningLoader.DefaultPath)]
    [InlineData("Tuning/GameTuningStress")]
    [InlineData("Tuning/GameTuningVast")]
    public void Every_crowd_colour_and_the_neutral_grey_stay_at_least_20_apart(string path)
    {
        using var rt = new Runtime();
        var tuning = GameTuning.Load(path).GameConfig;
        // The crowds' colours (skins, not the collectible pieces) and the neutral people's.
        var colours = tuning.resCfg.Where(r => r.id != tuning.collectResID).Select(r => (r.id, Lab: Lab(r.color))).ToList();
        Assert.True(colours.Count >= 15, $"{colours.Count} colours");
        Assert.Contains(colours, c => c.id == tuning.freeResID);
        // Starting j after i takes each pair once and never compares a colour with itself; 15
        // colours make 105 pairs.
        for (var i = 0; i < colours.Count; i++)
            for (var j = i + 1; j < colours.Count; j++)
            {
                var deltaE = Vector3.Distance(colours[i].Lab, colours[j].Lab);
                Assert.True(deltaE >= 20f, $"bodies {colours[i].id} and {colours[j].id} are only ΔE {deltaE:F1} apart");
            }
    }

    static float DeltaE(Vector3 a, Vector3 b) => Vector3.Distance(Lab(new Vector4(a, 1)), Lab(new Vector4(b, 1)));

    [Fact]
    public void Crowds_on_screen_and_their_names_in_the_rank_list_stay_at_least_20_apart_as_drawn()
    {
        using var rt = new Runtime();
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        var options = new GameOptions { Headless = true, Seed = 3, Autoplay = true, Matches = 1, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant };
        Assert.NotNull(GameBootstrap.Start(rt, options));
        var pairs = 0;
        var shown = new List<(Role Role, Vector3 Top, Vector3 Side)>();
        // 100 simulated seconds at 30 ticks a second.
        for (var frame = 0; frame < 100 * 30; frame++)
        {
            rt.Tick(1 / 30f);
            // Sampling every 60th frame looks at the fight once in two simulated seconds, at most
            // 50 times.
            if (GameScene.Current?.State != SceneState.Fight || frame % 60 != 0 || Camera.Main is not { } camera) continue;
            // Each crowd whose leader is on screen, lit and fogged as the window draws it: a shirt's top face and
            // its side toward the camera, at the leader's distance in front of the camera.
            var fog = camera.ClearColor.ToVector4().AsVector3();
            var eye = camera.Transform.Position;
            shown.Clear();
            foreach (var role in PlayerManager.Instance.Roles)
            {
                if (role.state != RoleState.Fight || role.control is not { } leader) continue;
                var at = leader.Transform.Position + Vector3.UnitY;
                var v = camera.WorldToViewportPoint(at);
                // A Z of zero or less lies behind the camera, where X and Y mean nothing. X and Y
                // from 0 to 1 are on screen. The same Z is the distance that fogs the colours
                // below.
                if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
                var albedo = GamePanel.ColorOf(role.resID).ToVector4().AsVector3();
                // Dropping the height makes this the normal of an upright face turned to the
                // camera.
                var toward = eye - at;
                toward.Y = 0;
                shown.Add((role, WorldLight.Shade(albedo, Vector3.UnitY, v.Z, fog), WorldLight.Shade(albedo, toward, v.Z, fog)));
            }
            for (var i = 0; i < shown.Count; i++)
                for (var j = i + 1; j < shown.Count; j++)
                {
                    var (a, b) = (shown[i], shown[j]);
                    // Two crowds wearing the same skin have the same albedo, so the limit can't
                    // apply to them.
                    if (a.Role.resID == b.Role.resID) continue;
                    pairs++;
                    Assert.True(DeltaE(a.Top, b.Top) >= 20f, $"{a.Role.name} ({a.Role.resID}) and {b.Role.name} ({b.Role.resID}) from above: ΔE {DeltaE(a.Top, b.Top):F1}");
                    Assert.True(DeltaE(a.Side, b.Side) >= 20f, $"{a.Role.name} ({a.Role.resID}) and {b.Role.name} ({b.Role.resID}) from the side: ΔE {DeltaE(a.Side, b.Side):F1}");
                }

            // The names as the rank list paints them, over their rows.
            if (UIPanelManager.Instance?.GetPanel(PanelName.GamePanel) is GamePanel panel)
            {
                // Rows without a name paint nothing, so they are left out before the colours are
                // compared.
                var rows = panel.TopRank.Where(r => r.text_playername is { Value.Length: > 0 }).Select(r => r.text_playername!).ToList();
                for (var i = 0; i < rows.Count; i++)
                    for (var j = i + 1; j < rows.Count; j++)
                    {
                        var d = DeltaE(rows[i].Color.ToVector4().AsVector3(), rows[j].Color.ToVector4().AsVector3());
                        Assert.True(d >= 20f, $"names {rows[i].Value} and {rows[j].Value} in the rank list: ΔE {d:F1}");
                    }
            }
        }
        // Without this floor the test would pass when no two crowds were ever seen together. The
        // count runs over the samples, so the same two crowds can add to it repeatedly.
        Assert.True(pairs >= 10, $"only {pairs} pairs of crowds were on screen together");
    }
}
