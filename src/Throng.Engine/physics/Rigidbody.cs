using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>
/// Moves its object by velocity and contacts when the world is stepped. Together with a capsule collider on the
/// same object it forms one body of the world; without one it still integrates its velocity.
/// Values live in the world while registered and in this component otherwise.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal float mass = 1f;
    internal float drag;
    internal float angularDrag = 0.05f;
    internal bool useGravity = true;
    internal bool isKinematic;
    internal RigidbodyConstraints constraints;
    internal float maxDepenetrationVelocity = float.PositiveInfinity;
    internal Vector3 velocity;
    internal Vector3 angularVelocity;
    internal bool sleeping;

    public PhysicsWorld? World { get; internal set; }
    internal int Slot { get; set; } = -1;

    /// <summary>Mass in the world's units; contacts split their correction by inverse mass.</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(1e-7f, value); World?.SettingsChanged(this); }
    }

    /// <summary>Linear drag: each step multiplies the velocity by max(0, 1 − drag·dt). A body held still by it also does not give way in contacts.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); World?.SettingsChanged(this); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); World?.SettingsChanged(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; World?.SettingsChanged(this); }
    }

    /// <summary>Kinematic bodies move only through <see cref="MovePosition"/> or their transform and never give way.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; World?.SettingsChanged(this); }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; World?.SettingsChanged(this); }
    }

    /// <summary>Largest speed at which each contact with another body pushes this one out of an overlap (boxes always push fully).</summary>
    public float MaxDepenetrationVelocity
    {
        get => maxDepenetrationVelocity;
        set { maxDepenetrationVelocity = MathF.Max(0f, value); World?.SettingsChanged(this); }
    }

    /// <summary>Linear velocity; setting a non-zero value wakes the body.</summary>
    public Vector3 Velocity
    {
        get => World is { } w ? w.GetVelocity(Slot) : velocity;
        set
        {
            if (World is { } w) w.SetVelocity(Slot, value);
            else velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => World is { } w ? w.GetAngularVelocity(Slot) : angularVelocity;
        set
        {
            if (World is { } w) w.SetAngularVelocity(Slot, value);
            else angularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>The body's position (its object's world position); setting it teleports object and body.</summary>
    public Vector3 Position
    {
        get => World is { } w ? w.GetPosition(Slot) : Transform.Position;
        set
        {
            Transform.Position = value;
            World?.Teleported(Slot);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleported(Slot);
        }
    }

    /// <summary>Moves the body to the position during the next step; contacts of that step see it there.</summary>
    public void MovePosition(Vector3 position)
    {
        WakeUp();
        if (World is { } w) w.SetMoveTarget(Slot, position);
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (World is { } w) w.SetMoveRotation(Slot, rotation);
        else Transform.Rotation = rotation;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (force == Vector3.Zero) return;
        WakeUp();
        if (World is { } w) { w.AddForce(Slot, force, mode); return; }
        if (mode == ForceMode.Impulse) velocity += force / mass;
        else if (mode == ForceMode.VelocityChange) velocity += force;
    }

    /// <summary>Stops the body until woken: it neither integrates nor gives way in contacts.</summary>
    public void Sleep()
    {
        sleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        World?.SetSleeping(Slot, true);
    }

    public void WakeUp()
    {
        if (!sleeping) return;
        sleeping = false;
        World?.SetSleeping(Slot, false);
    }

    public bool IsSleeping() => sleeping;

    protected internal override void OnEnable() => Runtime.Current.GetService<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => World?.Remove(this);
}
