/*
 * Stores a box as its centre and half-size, and derives the rest on each call.
 */
using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Faces count as inside: centre 2 with extent 1 accepts 3. A negative extent accepts nothing.
    /// </summary>
    public bool Contains(Vector3 point) =>
        MathF.Abs(point.X - Center.X) <= Extents.X &&
        MathF.Abs(point.Y - Center.Y) <= Extents.Y &&
        MathF.Abs(point.Z - Center.Z) <= Extents.Z;
}
