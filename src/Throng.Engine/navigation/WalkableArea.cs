using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// The ground bodies walk on: a rectangle on x/z (Vector2.Y is world z) with rectangular holes (building
/// footprints grown by the walkers' radius); answers walkability and nearest-walkable-point queries.
/// </summary>
public sealed class WalkableArea(Vector2 min, Vector2 max, IReadOnlyList<(Vector2 Min, Vector2 Max)> holes)
{
    public Vector2 Min { get; } = min;
    public Vector2 Max { get; } = max;
    // A private array: walking it allocates no enumerator on the per-frame queries.
    readonly (Vector2 Min, Vector2 Max)[] holeArray = [.. holes];
    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Holes => holeArray;

    public bool IsWalkable(Vector2 p)
    {
        if (p.X < Min.X || p.Y < Min.Y || p.X > Max.X || p.Y > Max.Y) return false;
        foreach (var (a, b) in holeArray)
            if (p.X > a.X && p.X < b.X && p.Y > a.Y && p.Y < b.Y) return false;
        return true;
    }

    /// <summary>
    /// The nearest walkable point on the ground (y = 0) within maxDistance of pos, or null. Candidates are the
    /// point clamped into the ground and its projections onto the edges of every hole that contains it.
    /// </summary>
    public Vector3? Nearest(Vector3 pos, float maxDistance)
    {
        var p = new Vector2(pos.X, pos.Z);
        var clamped = Vector2.Clamp(p, Min, Max);
        Vector2? best = null;
        var bestD = float.MaxValue;
        Consider(clamped, p, ref best, ref bestD);
        if (best is null)
        {
            // Inside a hole: try each side of every hole the clamped point is in, then clamp again.
            foreach (var (a, b) in holeArray)
            {
                if (!(clamped.X > a.X && clamped.X < b.X && clamped.Y > a.Y && clamped.Y < b.Y)) continue;
                Consider(Vector2.Clamp(new Vector2(a.X, clamped.Y), Min, Max), p, ref best, ref bestD);
                Consider(Vector2.Clamp(new Vector2(b.X, clamped.Y), Min, Max), p, ref best, ref bestD);
                Consider(Vector2.Clamp(new Vector2(clamped.X, a.Y), Min, Max), p, ref best, ref bestD);
                Consider(Vector2.Clamp(new Vector2(clamped.X, b.Y), Min, Max), p, ref best, ref bestD);
            }
        }
        if (best is null) return null;
        var q = new Vector3(best.Value.X, 0f, best.Value.Y);
        return Vector3.Distance(q, pos) <= maxDistance ? q : null;
    }

    void Consider(Vector2 candidate, Vector2 from, ref Vector2? best, ref float bestD)
    {
        if (!IsWalkable(candidate)) return;
        var d = Vector2.DistanceSquared(candidate, from);
        if (d < bestD)
        {
            bestD = d;
            best = candidate;
        }
    }
}
