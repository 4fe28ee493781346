namespace Throng.Engine;

/// <summary>A clock that moves only when told to; the headless host advances it by the fixed step each frame.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }

    public void Set(double seconds) => Seconds = seconds;
}
