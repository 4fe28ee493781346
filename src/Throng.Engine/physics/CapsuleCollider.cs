using System.Numerics;

namespace Throng.Engine.Physics;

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
