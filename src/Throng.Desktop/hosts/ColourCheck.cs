using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Rendering;
using Throng.Game.Match;

namespace Throng.Desktop;

/// <summary>
/// Developer check of the crowds' colours as the window draws them: each second from the 3rd to the 24th of the
/// fight it reads the picture's pixels at the shirts of every crowd on screen (leader and members), takes each
/// crowd's median colour, and measures the CIE76 ΔE between every two crowds of different skins. Where the bodies
/// are is taken right after the world is drawn, before the next step moves them; the pixels once the picture is done.
/// </summary>
sealed class ColourCheck(string path)
{
    public const float MinDeltaE = 20f;
    /// <summary>Fewer pairs than this measured over the run is no verdict.</summary>
    public const int MinPairs = 4;
    const int MinSamples = 3, MaxBodies = 40, Patch = 2;
    const double FirstAt = 3, Every = 1, LastAt = 24;
    /// <summary>Height of the shirt's upper part over a body's feet, above its band and below the head.</summary>
    const float ShirtHeight = 1.4f;

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    readonly List<(int Crowd, Vector2 Pixel)> aims = [];
    readonly List<(int ResId, string Name)> crowds = [];
    readonly List<Pair> pairs = [];
    double fightStart = double.NaN, next = FirstAt;
    bool aimed;

    /// <summary>Two crowds seen together, with their median shirt colours as drawn (#rrggbb).</summary>
    public sealed record Pair(double At, string A, int SkinA, string ColourA, string B, int SkinB, string ColourB, double DeltaE, int SamplesA, int SamplesB);

    /// <summary>Every moment has been measured: the run may end.</summary>
    public bool Complete => next > LastAt;

    /// <summary>Right after the world is drawn: where this picture shows the shirts of each crowd on screen.</summary>
    public void Aim(double now, int width, int height)
    {
        aimed = false;
        if (GameScene.Current is not { State: SceneState.Fight }) return;
        if (double.IsNaN(fightStart)) fightStart = now;
        if (now - fightStart < next || Camera.Main is not { } camera || PlayerManager.Instance is not { } manager) return;
        next += Every;
        aims.Clear();
        crowds.Clear();
        foreach (var role in manager.Roles)
        {
            if (role.state != RoleState.Fight || role.control is not { } leader) continue;
            var crowd = crowds.Count;
            crowds.Add((role.resID, role.name));
            Add(camera, crowd, leader.Transform.Position, width, height);
            var taken = 0;
            for (var node = leader.roles.First; node is not null && taken < MaxBodies; node = node.Next)
                if (node.Value.proxy is { } body && body.SceneObject.ActiveInHierarchy && Add(camera, crowd, body.Transform.Position, width, height))
                    taken++;
        }
        aimed = aims.Count > 0;
    }

    bool Add(Camera camera, int crowd, Vector3 feet, int width, int height)
    {
        var p = camera.WorldToScreenPoint(feet + new Vector3(0, ShirtHeight, 0));
        // Engine screen space has y up; the picture's rows go down.
        var pixel = new Vector2(p.X, height - p.Y);
        if (p.Z <= 0.1f || pixel.X < Patch || pixel.Y < Patch || pixel.X >= width - Patch || pixel.Y >= height - Patch) return false;
        aims.Add((crowd, pixel));
        return true;
    }

    /// <summary>The picture is finished: each crowd's median shirt colour, then every pair of crowds of different skins.</summary>
    public void Read()
    {
        if (!aimed) return;
        aimed = false;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var samples = new List<Vector3>[crowds.Count];
            for (var i = 0; i < samples.Length; i++) samples[i] = [];
            var patch = new List<Vector3>((2 * Patch + 1) * (2 * Patch + 1));
            foreach (var (crowd, pixel) in aims)
            {
                patch.Clear();
                for (var dy = -Patch; dy <= Patch; dy++)
                    for (var dx = -Patch; dx <= Patch; dx++)
                    {
                        var c = Raylib.GetImageColor(image, (int)pixel.X + dx, (int)pixel.Y + dy);
                        patch.Add(new Vector3(c.R, c.G, c.B) / 255f);
                    }
                samples[crowd].Add(Median(patch));
            }
            var at = Math.Round(next - Every, 1);
            for (var a = 0; a < crowds.Count; a++)
                for (var b = a + 1; b < crowds.Count; b++)
                {
                    if (crowds[a].ResId == crowds[b].ResId || samples[a].Count < MinSamples || samples[b].Count < MinSamples) continue;
                    var (ca, cb) = (Median(samples[a]), Median(samples[b]));
                    var d = Vector3.Distance(Lab(ca), Lab(cb));
                    pairs.Add(new Pair(at, crowds[a].Name, crowds[a].ResId, Hex(ca), crowds[b].Name, crowds[b].ResId, Hex(cb), Math.Round(d, 1), samples[a].Count, samples[b].Count));
                }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes what was measured; true when enough pairs were seen and every one is at least <see cref="MinDeltaE"/> apart.</summary>
    public bool Finish()
    {
        var closest = pairs.Count == 0 ? (Pair?)null : pairs.MinBy(p => p.DeltaE);
        var enough = pairs.Count >= MinPairs;
        var ok = enough && closest!.DeltaE >= MinDeltaE;
        var verdict = !enough ? $"only {pairs.Count} pairs of crowds were on screen together, {MinPairs} needed"
            : ok ? $"{pairs.Count} pairs, the closest ΔE {closest!.DeltaE:F1}"
            : $"{closest!.A} ({closest.SkinA}) and {closest.B} ({closest.SkinB}) are drawn only ΔE {closest.DeltaE:F1} apart at {closest.At} s of the fight";
        try
        {
            var full = ReportWriter.PrepareOutput(path);
            File.WriteAllText(full, JsonSerializer.Serialize(new { ok, verdict, minDeltaE = MinDeltaE, pairs }, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the colour check to '{path}': {e.Message}", "host");
            return false;
        }
        if (ok) Log.Info($"Colour check: {verdict}.", "host");
        else Log.Error($"Colour check failed: {verdict}.", "host");
        return ok;
    }

    static string Hex(Vector3 c) => $"#{(int)MathF.Round(c.X * 255):x2}{(int)MathF.Round(c.Y * 255):x2}{(int)MathF.Round(c.Z * 255):x2}";

    static Vector3 Median(List<Vector3> values)
    {
        static float Mid(List<Vector3> v, Func<Vector3, float> axis)
        {
            var sorted = v.Select(axis).Order().ToList();
            return sorted[sorted.Count / 2];
        }
        return new Vector3(Mid(values, v => v.X), Mid(values, v => v.Y), Mid(values, v => v.Z));
    }

    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    public static Vector3 Lab(Vector3 c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Lin(c.X), g = Lin(c.Y), b = Lin(c.Z);
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
