/*
 * Counts seconds from each instance's own creation, so readings of two instances don't compare.
 */
using System.Diagnostics;

namespace Throng.Engine;

/// <summary>Monotonic wall clock.</summary>
public sealed class RealClock : IClock
{
    readonly long start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
