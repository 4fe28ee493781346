global using Throng.Engine.Physics;
global using AnimationCurve = Throng.Game.Content.KeyCurve;
using System.Numerics;

namespace Throng.Game.Content;

// Stand-ins for engine services the game reaches through these names; each is swapped for the engine's type
// here, in one place.

/// <summary>A curve through keys (time, value), linear between keys and flat outside them; empty gives 0.</summary>
public sealed class KeyCurve
{
    readonly List<Vector2> keys = [];

    public KeyCurve() { }

    public KeyCurve(params Vector2[] keys)
    {
        foreach (var k in keys) AddKey(k.X, k.Y);
    }

    public int Length => keys.Count;
    public IReadOnlyList<Vector2> Keys => keys;

    public void AddKey(float time, float value)
    {
        var i = 0;
        while (i < keys.Count && keys[i].X < time) i++;
        if (i < keys.Count && keys[i].X == time) keys[i] = new Vector2(time, value);
        else keys.Insert(i, new Vector2(time, value));
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].X) return keys[0].Y;
        if (time >= keys[^1].X) return keys[^1].Y;
        for (var i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].X) continue;
            var a = keys[i - 1];
            var b = keys[i];
            return a.Y + (b.Y - a.Y) * (time - a.X) / (b.X - a.X);
        }
        return keys[^1].Y;
    }
}

/// <summary>
/// The game's uniform generator: integer draws exclude the upper bound, float draws include it. Seeded per
/// engine runtime so a seed gives the same match.
/// </summary>
public static class UniformRandom
{
    sealed class State
    {
        public System.Random Rng = new(0);
    }

    static readonly State Detached = new();
    static State Current => Runtime.CurrentOrNull?.GetService<State>() ?? Detached;

    public static void InitState(int seed) => Current.Rng = new System.Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        var u = (float)(Current.Rng.NextDouble() * (1.0 + 1e-7));
        return min + (max - min) * MathF.Min(u, 1f);
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Current.Rng.Next(min, max);
}
