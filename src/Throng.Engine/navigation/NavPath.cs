using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// A path as a list of points, start first. The path service hands each one to its requester, which keeps it as
/// long as it follows it and gives it back with <see cref="PathService.Release"/>.
/// </summary>
public sealed class NavPath
{
    public List<Vector3> VectorPath { get; } = new(8);
    public PathStatus Status { get; set; }
    public bool Error => Status == PathStatus.Invalid;

    /// <summary>Length of the path along its points.</summary>
    public float Length()
    {
        var total = 0f;
        for (var i = 1; i < VectorPath.Count; i++) total += Vector3.Distance(VectorPath[i - 1], VectorPath[i]);
        return total;
    }
}
