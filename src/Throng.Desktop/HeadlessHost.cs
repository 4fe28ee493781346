using Throng.Engine.Settings;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Game;

namespace Throng.Desktop;

/// <summary>
/// Runs the game without a window: the same frame loop at a fixed 1/30 s step, with a manual wall clock that
/// advances by the step, so a seeded run repeats exactly. Without --seconds it runs 60 game seconds.
/// </summary>
public static class HeadlessHost
{
    public const float Step = 1f / 30f;
    public const double DefaultSeconds = 60;

    public static int Run(LaunchOptions options, GameOptions game)
    {
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; ignored in a headless run.", "host");
        var clock = new ManualClock();
        using var runtime = new Runtime(clock, headless: true);
        runtime.GetService<AudioService>().UseSilence("headless run");
        if (options.Fps is { } fps) runtime.TargetFrameRate = fps;
        // Player progress lives in the data folder; the runtime closes the store when it is disposed.
        PlayerPrefs.Use(SettingsStore.Open(game.DataDirectory));
        GameBootstrap.Start(runtime, game);

        var seconds = options.Seconds ?? DefaultSeconds;
        var stats = new FrameStats();
        // Count frames rather than summing floats so the run ends on the exact frame.
        var frames = (long)Math.Ceiling(seconds / Step - 1e-6);
        for (long i = 0; i < frames; i++)
        {
            stats.BeginFrame();
            clock.Advance(Step);
            runtime.Tick(Step);
            stats.EndFrame();
        }

        if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats, runtime, game.Report, "headless")))
            return Cli.ExitFailed;
        return Cli.ExitOk;
    }
}
