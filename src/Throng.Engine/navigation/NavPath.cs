using System.Numerics;

namespace Throng.Engine.Navigation;

public enum PathStatus
{
    /// <summary>The path reaches the requested end.</summary>
    Complete,
    /// <summary>The end cannot be reached; the path leads to the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: start or end off the mesh, or the request was cancelled.</summary>
    Invalid,
}

/// <summary>
/// A path as a list of corner points, start first. Paths handed out by the path service are pooled: a receiver
/// that keeps one claims it and releases it when done; an unclaimed path goes back to the pool after its callback.
/// </summary>
public sealed class NavPath
{
    // Sized up front: pooled paths change hands between requesters, and a list growing later allocates mid-game.
    readonly List<object> claims = new(2);
    internal PathService? Pool;

    public List<Vector3> VectorPath { get; } = new(16);
    public PathStatus Status { get; internal set; } = PathStatus.Invalid;
    public bool Error => Status == PathStatus.Invalid;
    public Vector3 Start { get; internal set; }
    public Vector3 End { get; internal set; }

    /// <summary>Keeps the path from going back to the pool until the same owner releases it.</summary>
    public void Claim(object owner)
    {
        if (!claims.Contains(owner)) claims.Add(owner);
    }

    public void Release(object owner)
    {
        if (!claims.Remove(owner)) return;
        if (claims.Count == 0) Pool?.Recycle(this);
    }

    internal void Reset()
    {
        claims.Clear();
        VectorPath.Clear();
        Status = PathStatus.Invalid;
    }

    /// <summary>Length of the path along its corners.</summary>
    public float Length()
    {
        var total = 0f;
        for (var i = 1; i < VectorPath.Count; i++) total += Vector3.Distance(VectorPath[i - 1], VectorPath[i]);
        return total;
    }
}
