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
