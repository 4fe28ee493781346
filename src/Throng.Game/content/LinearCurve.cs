using System.Numerics;

namespace Throng.Game.Content;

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
