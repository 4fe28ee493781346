namespace Throng.Game.Match;

/// <summary>Maps an input range through a curve onto an output range; the match uses it from crowd size to camera zoom.</summary>
public sealed class Coord
{
    public float minX;
    public float maxX = 1;
    public float minY;
    public float maxY = 1;
    public AnimationCurve curve = new();

    public float MinY => minY;

    public float GetValue(float x)
    {
        // A degenerate input range maps everything to its start rather than dividing by zero.
        var t = maxX == minX ? 0f : (x - minX) / (maxX - minX);
        var c = curve.Evaluate(t);
        return minY + c * (maxY - minY);
    }
}
