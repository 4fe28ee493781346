using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>
/// A shape of the physics world. It takes part in contacts and queries only while enabled on an active object:
/// it registers with the runtime's <see cref="PhysicsWorld"/> when enabled and leaves it when disabled or destroyed.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;

    /// <summary>Triggers block nothing; queries report them according to their trigger setting.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.ShapeChanged(this);
        }
    }

    /// <summary>The world this collider is registered with, null while disabled.</summary>
    public PhysicsWorld? World { get; internal set; }

    internal int Slot { get; set; } = -1;

    /// <summary>The rigid body that moves this collider, if any.</summary>
    public abstract Rigidbody? AttachedRigidbody { get; }

    /// <summary>World-space axis-aligned bounds of the shape as placed by its transform now.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => Runtime.Current.GetService<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    protected void NotifyShapeChanged() => World?.ShapeChanged(this);
}

/// <summary>An upright capsule: a circle on the ground plane with a vertical extent. Its axis is always world y.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    Vector3 center;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); NotifyShapeChanged(); }
    }

    /// <summary>Total height including both caps; never less than the diameter.</summary>
    public float Height
    {
        get => height;
        set { height = MathF.Max(0f, value); NotifyShapeChanged(); }
    }

    /// <summary>Centre in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; NotifyShapeChanged(); }
    }

    public override Rigidbody? AttachedRigidbody => World is { } w && Slot >= 0 ? w.RigidbodyOfSlot(Slot) : null;

    /// <summary>World radius: the local radius scaled by the larger horizontal scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    /// <summary>World height, at least the world diameter.</summary>
    public float WorldHeight => MathF.Max(height * MathF.Abs(Transform.LossyScale.Y), 2f * WorldRadius);

    public Vector3 WorldCenter => Transform.TransformPoint(center);

    public override Bounds Bounds
    {
        get
        {
            var r = WorldRadius;
            return new Bounds(WorldCenter, new Vector3(r, WorldHeight * 0.5f, r));
        }
    }
}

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
