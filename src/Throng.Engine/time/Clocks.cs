using System.Diagnostics;

namespace Throng.Engine;

/// <summary>A source of seconds. Wall-clock reads in the game go through one so headless runs stay deterministic.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Monotonic wall clock.</summary>
public sealed class RealClock : IClock
{
    readonly long start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}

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
