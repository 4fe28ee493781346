using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Engine.Settings;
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
        var scratch = options.Seed is not null && options.DataDir is null;
        if (scratch) Log.Info("Seeded run: player progress starts fresh and is not saved.", "host");
        return new GameSession(new Host(options, stop, scratch), game).Run();
    }

    /// <summary>The headless hooks: a manual clock stepped by the fixed step, silence, the window's default canvas.</summary>
    sealed class Host : SessionHost
    {
        readonly LaunchOptions options;
        readonly StopRequest? stop;
        readonly bool scratch;
        readonly ManualClock clock = new();
        // Timed from the first frame, after the game has started.
        FrameStats? stats;
        readonly bool untilMatches;
        readonly double seconds;
        readonly long frames;
        long stepped;

        public Host(LaunchOptions options, StopRequest? stop, bool scratch)
        {
            this.options = options;
            this.stop = stop;
            this.scratch = scratch;
            // Autoplay with a match count and no time limit runs until the screens have played those matches,
            // within a generous bound so a stuck loop fails instead of running for ever.
            untilMatches = options.Autoplay && options.Matches is not null && options.Seconds is null;
            seconds = untilMatches ? options.Matches!.Value * MaxSecondsPerMatch + 60 : options.Seconds ?? DefaultSeconds;
            // Count frames rather than summing floats so the run ends on the exact frame; a mode switch does not restart it.
            frames = (long)Math.Ceiling(seconds / Step - 1e-6);
        }

        public override IClock Clock => clock;
        // Screens lay out and take clicks at the window's default size.
        public override System.Numerics.Vector2? CanvasSize => new(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        public override string? StopReason => stop?.Reason;

        public override void Sound(AudioService audio) => audio.UseSilence("headless run");

        public override void Prepare(Runtime runtime, GameOptions game)
        {
            if (options.Fps is { } fps) runtime.TargetFrameRate = fps;
        }

        public override SettingsStore OpenStore(GameOptions game) => scratch ? SettingsStore.OpenScratch() : SettingsStore.Open(game.DataDirectory);

        public override float? Input(Runtime runtime)
        {
            stepped++;
            clock.Advance(Step);
            return Step;
        }

        public override void Frame(Runtime runtime, Func<bool>? step)
        {
            stats ??= new FrameStats();
            stats.BeginFrame();
            step?.Invoke();
            stats.EndFrame();
        }

        public override bool Done(Runtime runtime) =>
            stepped >= frames || (untilMatches && runtime.GetService<Throng.Game.Services.ScreenPilot>().Done);

        // Replays are watched in the window; here the request is dropped with a line saying so.
        public override void ReplayRequested(string file) =>
            Log.Warning($"The replay '{file}' is shown in the window; a headless run plays it with --replay FILE --headless.", "host");

        public override void Rebuilding(GameOptions next)
        {
            if (scratch) Log.Info("Seeded run: the new mode starts from fresh progress too.", "host");
        }

        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy)
        {
            var pilot = runtime.GetService<Throng.Game.Services.ScreenPilot>();
            var code = Cli.ExitOk;
            if (stoppedBy is not null) Log.Warning($"Stopped by {stoppedBy} after {SessionLedger.SecondsOf(runtime):F1} game seconds; {PlayerPrefs.SavedState()}.", "host");
            else if (untilMatches && !pilot.Done)
            {
                Log.Error($"Autoplay played {pilot.Played} of {options.Matches} matches in {seconds} game seconds.", "host");
                code = Cli.ExitFailed;
            }
            if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats ?? new FrameStats(), runtime, game.Report, "headless", stoppedBy)))
                return Cli.ExitFailed;
            return code;
        }
    }
}
