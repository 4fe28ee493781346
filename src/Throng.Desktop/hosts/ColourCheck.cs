using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Game.Match;

namespace Throng.Desktop;

/// <summary>
/// Developer check of the crowds' colours as the window draws them: every half second from the 3rd to the 30th of
/// the fight it reads the picture's pixels at the shirts of every crowd on screen (leader and members), takes each
/// crowd's median colour, and measures the CIE76 ΔE between every two crowds of different skins. It reads the
/// picture right after the world is drawn, before the screens and labels go over it, and leaves out shirts that a
/// building stands in front of.
/// </summary>
sealed class ColourCheck(string path)
{
    public const float MinDeltaE = 20f;
    /// <summary>Fewer pairs of skins than this, each seen together in <see cref="MinMoments"/> moments or more, is no verdict.</summary>
    public const int MinSkinPairs = 1;
    /// <summary>Moments two skins must be seen together in to be judged.</summary>
    public const int MinMoments = 3;
    const int MinSamples = 4, MaxBodies = 40, Patch = 1;
    const double FirstAt = 3, Every = 0.5, LastAt = 30;

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    readonly List<(int Crowd, Vector2 Pixel)> aims = [];
    readonly List<(int ResId, string Name)> crowds = [];
    readonly List<Pair> pairs = [];
    double fightStart = double.NaN, next = FirstAt;

    /// <summary>Two crowds seen together, with their median shirt colours as drawn (#rrggbb).</summary>
    public sealed record Pair(double At, string A, int SkinA, string ColourA, string B, int SkinB, string ColourB, double DeltaE, int SamplesA, int SamplesB);

    /// <summary>Every moment has been measured: the run may end.</summary>
    public bool Complete => next > LastAt;

    /// <summary>Right after the world is drawn and flushed, before anything else is drawn over it.</summary>
    public void Measure(double now, int width, int height)
    {
        if (GameScene.Current is not { State: SceneState.Fight }) return;
        if (double.IsNaN(fightStart)) fightStart = now;
        if (now - fightStart < next || Camera.Main is not { } camera || PlayerManager.Instance is not { } manager) return;
        var at = next;
        next += Every;
        aims.Clear();
        crowds.Clear();
        foreach (var role in manager.Roles)
        {
            if (role.state != RoleState.Fight || role.control is not { } leader) continue;
            var crowd = crowds.Count;
            crowds.Add((role.resID, role.name));
            Add(camera, crowd, leader.Transform, width, height);
            var taken = 0;
            // A person who just joined may still wear the crowd it came from until its new body arrives.
            for (var node = leader.roles.First; node is not null && taken < MaxBodies; node = node.Next)
                if (node.Value is { proxy: { } body } member && member.curResID == role.resID && body.SceneObject.ActiveInHierarchy
                    && Add(camera, crowd, body.Transform, width, height))
                    taken++;
        }
        if (aims.Count > 0) Read(at);
    }

    bool Add(Camera camera, int crowd, Throng.Engine.Transform body, int width, int height)
    {
        if (body.Find("Bip001/Torso") is not { } torso) return false;
        // The shirt's upper side, off its middle: above a band round it and beside a stripe down it, below the head.
        var size = torso.LossyScale;
        var shirt = torso.Position + torso.Up * (0.3f * size.Y) + torso.Right * (0.25f * size.X);
        var p = camera.WorldToScreenPoint(shirt);
        // Engine screen space has y up; the picture's rows go down.
        var pixel = new Vector2(p.X, height - p.Y);
        if (p.Z <= 0.1f || pixel.X < Patch || pixel.Y < Patch || pixel.X >= width - Patch || pixel.Y >= height - Patch) return false;
        var eye = camera.Transform.Position;
        var toward = shirt - eye;
        if (Physics.Raycast(eye, Vector3.Normalize(toward), toward.Length(), Buildings, QueryTriggerInteraction.Ignore)) return false;
        aims.Add((crowd, pixel));
        return true;
    }

    const int Buildings = (1 << Throng.Game.Content.CityLayout.LowOccluderLayer) | (1 << Throng.Game.Content.CityLayout.TallOccluderLayer);

    /// <summary>Each crowd's median shirt colour in the picture as it stands, then every pair of crowds of different skins.</summary>
    void Read(double at)
    {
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

    /// <summary>
    /// Writes what was measured; true when every two skins seen together in at least <see cref="MinMoments"/> moments are at least
    /// <see cref="MinDeltaE"/> apart in the median of those moments (one moment's few shirts, half hidden in a fight
    /// or turned from the sun, is not the crowd's colour), and at least <see cref="MinSkinPairs"/> such pairs were seen.
    /// </summary>
    public bool Finish()
    {
        var skins = pairs.GroupBy(p => (Math.Min(p.SkinA, p.SkinB), Math.Max(p.SkinA, p.SkinB)))
            .Select(g => (Skins: g.Key, DeltaE: MedianOf(g.Select(p => p.DeltaE)), Moments: g.Count()))
            .OrderBy(g => g.DeltaE).ToList();
        var judged = skins.Where(g => g.Moments >= MinMoments).ToList();
        var close = judged.FirstOrDefault(g => g.DeltaE < MinDeltaE);
        var ok = close == default && judged.Count >= MinSkinPairs;
        var verdict = close != default
            ? $"skins {close.Skins.Item1} and {close.Skins.Item2} are drawn only ΔE {close.DeltaE:F1} apart (median of {close.Moments} moments)"
            : !ok ? $"only {judged.Count} pairs of skins were on screen together in {MinMoments} moments or more, {MinSkinPairs} needed"
            : $"{judged.Count} pairs of skins seen together, the closest {judged[0].Skins.Item1} and {judged[0].Skins.Item2} ΔE {judged[0].DeltaE:F1} apart";
        try
        {
            var full = ReportWriter.PrepareOutput(path);
            var skinPairs = skins.Select(g => new { a = g.Skins.Item1, b = g.Skins.Item2, deltaE = g.DeltaE, moments = g.Moments });
            File.WriteAllText(full, JsonSerializer.Serialize(new { ok, verdict, minDeltaE = MinDeltaE, skinPairs, pairs }, Indented));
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

    static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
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
