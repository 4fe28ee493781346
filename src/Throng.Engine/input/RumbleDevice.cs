namespace Throng.Engine.Input;

/// <summary>A gamepad's rumble motors, as the host finds them; a runtime without one has no rumble.</summary>
public abstract class RumbleDevice
{
    /// <summary>A gamepad that can rumble is connected now.</summary>
    public abstract bool Available { get; }

    /// <summary>Rumbles for the given seconds at a strength from 0 to 1 (replacing a rumble in progress).</summary>
    public abstract void Rumble(float seconds, float strength);

    public abstract void Stop();
}
