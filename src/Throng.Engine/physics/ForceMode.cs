namespace Throng.Engine.Physics;

/// <summary>How a force passed to <see cref="Rigidbody.AddForce"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force: scaled by the step length and divided by the mass.</summary>
    Force,
    /// <summary>Continuous acceleration: scaled by the step length, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse: divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
}
