using System.Numerics;

namespace Throng.Game.Content;

/// <summary>
/// Where the game asks for walkable ground. The city registers its walkable area here when it loads; the
/// area is the ground rectangle minus the building footprints (grown by the agent radius), all axis-aligned.
/// </summary>
public static class NavigationHookup
{
    sealed class State
    {
        public WalkableArea? Area;
    }

    static State Current => Runtime.Current.GetService<State>();

    public static WalkableArea? Area
    {
        get => Runtime.CurrentOrNull is null ? null : Current.Area;
        set => Current.Area = value;
    }

    /// <summary>The nearest walkable point within maxDistance, or null when there is none (or no city).</summary>
    public static Vector3? NearestReachable(Vector3 pos, float maxDistance, int areaMask)
    {
        var area = Area;
        if (area is null || (areaMask & 1) == 0) return null;
        return area.Nearest(pos, maxDistance);
    }
}

/// <summary>Ground rectangle on x/z with rectangular holes; answers nearest-walkable-point queries.</summary>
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
