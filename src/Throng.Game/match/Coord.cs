using Throng.Game.Content;

namespace Throng.Game.Match;

/// <summary>Maps an input range through a curve onto an output range; the match uses it from crowd size to camera zoom.</summary>
public sealed record Coord
{
    [Range(0, 100000)] public float minX { get; init; }
    [Range(0, 100000)] public float maxX { get; init; } = 1;
    [Range(1, 1000)] public float minY { get; init; }
    [Range(1, 1000)] public float maxY { get; init; } = 1;
    public AnimationCurve curve { get; init; } = new();

    public float MinY => minY;

    public float GetValue(float x)
    {
        // A degenerate input range maps everything to its start rather than dividing by zero.
        var t = maxX == minX ? 0f : (x - minX) / (maxX - minX);
        var c = curve.Evaluate(t);
        return minY + c * (maxY - minY);
    }
}
