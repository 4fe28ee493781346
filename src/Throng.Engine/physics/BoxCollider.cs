using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>
/// A box: a building or a volume. Boxes never move through contacts; a moved transform moves the box.
/// Rotations other than about y are taken as their turn about y.
/// </summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; NotifyShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); NotifyShapeChanged(); }
    }

    public override Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>();

    /// <summary>True when the world point lies inside the box as its transform places it.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint) - center;
        var half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(center, m);
            var h = size * 0.5f;
            // Extent of a transformed box: sum of the absolute projections of its scaled axes.
            var ex = MathF.Abs(m.M11 * h.X) + MathF.Abs(m.M21 * h.Y) + MathF.Abs(m.M31 * h.Z);
            var ey = MathF.Abs(m.M12 * h.X) + MathF.Abs(m.M22 * h.Y) + MathF.Abs(m.M32 * h.Z);
            var ez = MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z);
            return new Bounds(c, new Vector3(ex, ey, ez));
        }
    }
}
