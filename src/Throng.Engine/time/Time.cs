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
        DeltaTime = unscaledDelta * TimeScale;
        GameSeconds += DeltaTime;
        UnscaledSeconds += unscaledDelta;
        FrameCount++;
    }
}

/// <summary>Display settings the game asks for; the window host honours them.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    /// <summary>True keeps the screen from dimming or sleeping while the game runs.</summary>
    public static bool KeepScreenAwake
    {
        get => Runtime.Current.KeepScreenAwake;
        set => Runtime.Current.KeepScreenAwake = value;
    }

    public static bool IsHeadless => Runtime.Current.Headless;
}
