using System.Diagnostics;

namespace Throng.Net;

/// <summary>
/// How long a frame takes from its first sending to its confirmation, smoothed over the frames confirmed (one
/// eighth of each new sample). Retries wait for it plus a quarter and a frame, so a frame is sent again soon
/// after its confirmation is overdue rather than after a fixed long wait.
/// </summary>
internal struct RoundTrip
{
    long smoothed;

    public void Sample(long ticks)
    {
        if (ticks <= 0) return;
        smoothed = smoothed == 0 ? ticks : smoothed + (ticks - smoothed) / 8;
    }

    /// <summary>The wait before an unconfirmed frame goes again (100 ms and a frame before any sample).</summary>
    public readonly long RetryTicks(long frameTicks) =>
        (smoothed == 0 ? Stopwatch.Frequency / 10 : smoothed + smoothed / 4) + frameTicks;
}
