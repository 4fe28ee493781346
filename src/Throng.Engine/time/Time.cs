namespace Throng.Engine;

/// <summary>Frame timing of the running engine, read by game code as a static facade.</summary>
public static class Time
{
    static FrameTime Current => Runtime.Current.FrameTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => Current.DeltaTime;
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float Seconds => (float)Current.GameSeconds;
    public static double SecondsAsDouble => Current.GameSeconds;
    public static float UnscaledSeconds => (float)Current.UnscaledSeconds;
    /// <summary>Wall-clock seconds since start (the injected wall clock when headless).</summary>
    public static float RealSeconds => (float)Runtime.Current.WallClock.Seconds;
    public static int FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = Math.Max(0f, value);
    }
}
