using System.Diagnostics;

namespace Throng.Desktop;

/// <summary>
/// Frame timings and managed allocation of a run, measured on the main thread. Keeps the last 65,536 frame
/// times in a preallocated ring, so measuring allocates nothing itself.
/// </summary>
public sealed class FrameStats
{
    const int Capacity = 1 << 16;
    readonly float[] frameMs = new float[Capacity];
    readonly long wallStart = Stopwatch.GetTimestamp();
    readonly int warmupFrames;
    long frameStart;
    long allocatedAtWarmup;
    long allocatedAtEnd;

    public FrameStats(int warmupFrames = 60) => this.warmupFrames = warmupFrames;

    public int Frames { get; private set; }
    public double WallSeconds => Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
    /// <summary>Milliseconds of the last finished frame.</summary>
    public float LastFrameMs { get; private set; }

    public void BeginFrame()
    {
        if (Frames == warmupFrames) allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        LastFrameMs = (float)Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        frameMs[Frames & (Capacity - 1)] = LastFrameMs;
        Frames++;
        allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Managed bytes allocated per frame after the warm-up frames; null when the run was shorter.</summary>
    public double? AllocatedBytesPerFrame =>
        Frames > warmupFrames ? (double)(allocatedAtEnd - allocatedAtWarmup) / (Frames - warmupFrames) : null;

    /// <summary>Frame-time percentile (0–100) over the kept frames, nearest-rank.</summary>
    public double Percentile(double p)
    {
        var n = Math.Min(Frames, Capacity);
        if (n == 0) return 0;
        var sorted = frameMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }
}
