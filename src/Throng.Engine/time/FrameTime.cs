/*
 * Keeps two running clocks, one scaled by TimeScale and one not, which Advance moves together with
 * the frame count.
 */
namespace Throng.Engine;

/// <summary>Per-runtime frame counters, advanced by <see cref="Runtime.Tick"/>.</summary>
public sealed class FrameTime
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameSeconds { get; private set; }
    public double UnscaledSeconds { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        // With TimeScale 0.5 a 0.02 s step adds 0.01 s of game time; with 0 game time stands
        // still.
        DeltaTime = unscaledDelta * TimeScale;
        GameSeconds += DeltaTime;
        UnscaledSeconds += unscaledDelta;
        FrameCount++;
    }
}
