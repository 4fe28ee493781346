global using Throng.Engine.Physics;
global using Throng.Engine.Navigation;
global using AnimationCurve = Throng.Engine.Animation.AnimationCurve;
using System.Numerics;

namespace Throng.Game.Content;

// Stand-ins for engine services the game reaches through these names; each is swapped for the engine's type
// here, in one place.

/// <summary>
/// The game's curves are polylines through (time, value) keys: linear between keys (each key's tangents are the
/// slopes of the segments beside it), flat outside them; empty gives 0. A later key at the same time replaces.
/// </summary>
public static class LinearCurve
{
    public static AnimationCurve Through(params Vector2[] points)
    {
        var curve = new AnimationCurve();
        foreach (var p in points)
        {
            var key = new Throng.Engine.Animation.Keyframe(p.X, p.Y);
            if (curve.AddKey(key) >= 0) continue;
            for (var i = 0; i < curve.Length; i++)
                if (curve[i].Time == p.X) { curve.MoveKey(i, key); break; }
        }
        for (var i = 0; i < curve.Length; i++)
        {
            var k = curve[i];
            var inSlope = i > 0 ? Slope(curve[i - 1], k) : 0f;
            var outSlope = i + 1 < curve.Length ? Slope(k, curve[i + 1]) : 0f;
            curve.MoveKey(i, k with { InTangent = inSlope, OutTangent = outSlope });
        }
        return curve;
    }

    static float Slope(Throng.Engine.Animation.Keyframe a, Throng.Engine.Animation.Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);
}

/// <summary>
/// The game's uniform generator: integer draws exclude the upper bound, float draws include it. Its state is
/// the calling thread's runtime's (a draw without one throws), so a seed gives the same match however many
/// matches run side by side.
/// </summary>
public static class UniformRandom
{
    sealed class State
    {
        public System.Random Rng = new(0);
        // The screens' own draws (the wheel, coin flights), so what the player does in the menus leaves the
        // match's draws, and with them a replay of the match, as they were.
        public System.Random Screens = new(0);
    }

    static State Current => Runtime.Current.GetService<State>();

    public static void InitState(int seed)
    {
        Current.Rng = new System.Random(seed);
        Current.Screens = new System.Random(unchecked(seed * -1640531535 + 0x5EED));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Between(Current.Rng, min, max);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Current.Rng.Next(min, max);

    /// <summary>The same draws from the screens' stream.</summary>
    public static class Screens
    {
        public static float Range(float min, float max) => Between(Current.Screens, min, max);
        public static int Range(int min, int max) => max <= min ? min : Current.Screens.Next(min, max);
    }

    static float Between(System.Random rng, float min, float max)
    {
        var u = (float)(rng.NextDouble() * (1.0 + 1e-7));
        return min + (max - min) * MathF.Min(u, 1f);
    }
}
