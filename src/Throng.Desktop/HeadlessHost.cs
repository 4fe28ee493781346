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
        // A seeded run replays: it starts from fresh progress held in memory and saves nothing, so neither
        // earlier runs nor another process sharing the folder changes the match. --data-dir asks for saved progress.
        var replay = options.Seed is not null && options.DataDir is null;
        if (replay) Log.Info("Seeded run: player progress starts fresh and is not saved.", "host");
        var clock = new ManualClock();
        var runtime = StartSession(options, game, clock, replay);
        try
        {
            // Autoplay with a match count and no time limit runs until the screens have played those matches,
            // within a generous bound so a stuck loop fails instead of running for ever.
            var untilMatches = game.Autoplay && options.Matches is not null && options.Seconds is null;
            var seconds = untilMatches ? options.Matches!.Value * MaxSecondsPerMatch + 60 : options.Seconds ?? DefaultSeconds;
            var stats = new FrameStats();
            // Count frames rather than summing floats so the run ends on the exact frame.
            var frames = (long)Math.Ceiling(seconds / Step - 1e-6);
            for (long i = 0; i < frames && !(untilMatches && runtime.GetService<Throng.Game.Services.ScreenPilot>().Done) && stop?.Requested != true; i++)
            {
                stats.BeginFrame();
                clock.Advance(Step);
                runtime.Tick(Step);
                stats.EndFrame();
                // Replays are watched in the window; here the request is dropped with a line saying so.
                if (runtime.GetService<Throng.Game.Replay.ReplayRequests>().Take() is { } file)
                    Log.Warning($"The replay '{file}' is shown in the window; a headless run plays it with --replay FILE --headless.", "host");
                // A switch of game mode rebuilds the runtime, as the window does; the run's time limit goes on.
                var modes = runtime.GetService<MatchModeSwitch>();
                if (modes.Requested is { } mode && mode != modes.Current)
                {
                    KeepUnfinishedMatch(runtime);
                    runtime.Dispose();
                    game = game.WithMode(mode, modes.PlayRequested);
                    if (replay) Log.Info("Seeded run: the new mode starts from fresh progress too.", "host");
                    runtime = StartSession(options, game, clock, replay);
                }
            }
            KeepUnfinishedMatch(runtime);
            var pilot = runtime.GetService<Throng.Game.Services.ScreenPilot>();
            var code = Cli.ExitOk;
            if (stop?.Reason is { } signal) Log.Warning($"Stopped by {signal} after {runtime.FrameTime.GameSeconds:F1} game seconds; {PlayerPrefs.SavedState()}.", "host");
            else if (untilMatches && !pilot.Done)
            {
                Log.Error($"Autoplay played {pilot.Played} of {options.Matches} matches in {seconds} game seconds.", "host");
                code = Cli.ExitFailed;
            }

            if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats, runtime, game.Report, "headless", stop?.Reason)))
                return Cli.ExitFailed;
            return code;
        }
        finally
        {
            runtime.Dispose();
        }
    }

    /// <summary>A match still being fought when the run stops (its time, a signal, a mode switch) is kept as a replay, left where it was.</summary>
    static void KeepUnfinishedMatch(Runtime runtime)
    {
        if (runtime.TryGetService<Throng.Game.Replay.ReplayRecorder>(out var recorder)) recorder.EndEarly();
    }

    /// <summary>A runtime with the game started in it, laid out at the window's default size and silent.</summary>
    static Runtime StartSession(LaunchOptions options, GameOptions game, ManualClock clock, bool scratch)
    {
        var runtime = new Runtime(clock, headless: true);
        try
        {
            runtime.GetService<AudioService>().UseSilence("headless run");
            if (options.Fps is { } fps) runtime.TargetFrameRate = fps;
            // Screens lay out and take clicks at the window's default size.
            runtime.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = new System.Numerics.Vector2(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
            // Player progress lives in the data folder; the runtime closes the store when it is disposed.
            PlayerPrefs.Use(scratch ? SettingsStore.OpenScratch() : SettingsStore.Open(game.DataDirectory));
            GameBootstrap.Start(runtime, game);
            return runtime;
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }
}
