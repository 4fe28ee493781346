using Throng.Engine.Settings;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Game;

namespace Throng.Desktop;

/// <summary>
/// Runs the game without a window: the same frame loop at a fixed 1/30 s step, with a manual wall clock that
/// advances by the step, so a seeded run repeats exactly (it also plays on fresh player progress unless a data folder is given). Without --seconds it runs 60 game seconds, or with --autoplay --matches N until N matches are played.
/// </summary>
public static class HeadlessHost
{
    public const float Step = 1f / 30f;
    public const double DefaultSeconds = 60;
    /// <summary>Bound on the game seconds one autoplayed match may take, menus included.</summary>
    public const double MaxSecondsPerMatch = 300;

    public static int Run(LaunchOptions options, GameOptions game, StopRequest? stop = null)
    {
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; ignored in a headless run.", "host");
        var clock = new ManualClock();
        using var runtime = new Runtime(clock, headless: true);
        runtime.GetService<AudioService>().UseSilence("headless run");
        if (options.Fps is { } fps) runtime.TargetFrameRate = fps;
        // Screens lay out and take clicks at the window's default size.
        runtime.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = new System.Numerics.Vector2(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        // Player progress lives in the data folder; the runtime closes the store when it is disposed.
        // A seeded run replays: it starts from fresh progress held in memory and saves nothing, so neither
        // earlier runs nor another process sharing the folder changes the match. --data-dir asks for saved progress.
        var replay = options.Seed is not null && options.DataDir is null;
        PlayerPrefs.Use(replay ? SettingsStore.OpenScratch() : SettingsStore.Open(game.DataDirectory));
        if (replay) Log.Info("Seeded run: player progress starts fresh and is not saved.", "host");
        GameBootstrap.Start(runtime, game);

        // Autoplay with a match count and no time limit runs until the screens have played those matches,
        // within a generous bound so a stuck loop fails instead of running for ever.
        var pilot = runtime.GetService<Throng.Game.Services.ScreenPilot>();
        var untilMatches = game.Autoplay && options.Matches is not null && options.Seconds is null;
        var seconds = untilMatches ? options.Matches!.Value * MaxSecondsPerMatch + 60 : options.Seconds ?? DefaultSeconds;
        var stats = new FrameStats();
        // Count frames rather than summing floats so the run ends on the exact frame.
        var frames = (long)Math.Ceiling(seconds / Step - 1e-6);
        for (long i = 0; i < frames && !(untilMatches && pilot.Done) && stop?.Requested != true; i++)
        {
            stats.BeginFrame();
            clock.Advance(Step);
            runtime.Tick(Step);
            stats.EndFrame();
        }
        var code = Cli.ExitOk;
        if (stop?.Reason is { } signal) Log.Warning($"Stopped by {signal} after {runtime.FrameTime.GameSeconds:F1} game seconds; progress saved.", "host");
        else if (untilMatches && !pilot.Done)
        {
            Log.Error($"Autoplay played {pilot.Played} of {options.Matches} matches in {seconds} game seconds.", "host");
            code = Cli.ExitFailed;
        }

        if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats, runtime, game.Report, "headless", stop?.Reason)))
            return Cli.ExitFailed;
        return code;
    }
}
