namespace Throng.Net;

/// <summary>Input-to-step latencies in tenths of a frame, up to 200 frames (longer ones count as 200).</summary>
internal sealed class LatencyHistogram
{
    const int BinsPerFrame = 10, Bins = 200 * BinsPerFrame + 1;
    readonly long[] counts = new long[Bins];
    long total;

    public void Add(double frames)
    {
        var bin = (int)Math.Clamp(Math.Round(frames * BinsPerFrame), 0, Bins - 1);
        counts[bin]++;
        total++;
    }

    /// <summary>The latency below which <paramref name="share"/> of the samples lie; 0 with no samples.</summary>
    public double Percentile(double share)
    {
        if (total == 0) return 0;
        var rank = (long)Math.Ceiling(share * total);
        long seen = 0;
        for (var i = 0; i < Bins; i++)
        {
            seen += counts[i];
            if (seen >= rank) return (double)i / BinsPerFrame;
        }
        return (double)(Bins - 1) / BinsPerFrame;
    }
}
