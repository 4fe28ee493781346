/*
 * Checks that the body colours in three tuning files can be told apart. Lab turns each colour into
 * coordinates where distance roughly follows perceived difference, and the test compares each pair
 * once.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Content;

public class PaletteTests
{
    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    static Vector3 Lab(Vector4 c)
    {
        // The channels are gamma-encoded and must be made linear before they are mixed into x, y
        // and z.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Lin(c.X), g = Lin(c.Y), b = Lin(c.Z);
        // Dividing by the white point makes white come out near (100, 0, 0). Alpha plays no part.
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
        // Guards against an empty or short table, which would pass the pair loop unnoticed.
        Assert.True(colours.Count >= 15, $"{colours.Count} colours");
        Assert.Contains(colours, c => c.id == tuning.freeResID);
        for (var i = 0; i < colours.Count; i++)
            for (var j = i + 1; j < colours.Count; j++)
            {
                var deltaE = Vector3.Distance(colours[i].Lab, colours[j].Lab);
                Assert.True(deltaE >= 20f, $"bodies {colours[i].id} and {colours[j].id} are only ΔE {deltaE:F1} apart");
            }
    }
}
