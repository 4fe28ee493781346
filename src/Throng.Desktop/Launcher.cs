using Throng.Engine.Settings;
using Throng.Game;

namespace Throng.Desktop;

/// <summary>From arguments to a finished run: parse, pick the host, run it, write what was asked for.</summary>
public static class Launcher
{
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        var (options, code) = Cli.Parse(args, output, error);
        if (options is null) return code;

        if (options.CheckImagePath is { } check) return ImageCheck.Run(check, output, error);

        var tuning = Throng.Game.MatchModes.TuningPathOf(options.Mode);
        if (options.Lab.Tuning is { } file)
        {
            if (TuningFile.Check(file, out var problem) is not { } full)
            {
                error.WriteLine($"throng: {problem}");
                return Cli.ExitUsage;
            }
            tuning = full;
        }

        // The replay's file first: a file that cannot be played is the message, not the display.
        if (options.ReplayPath is { } replayFile && Cli.ReadBounded(replayFile, Cli.MaxReplayBytes, "replay file", out var unreadable) is null)
        {
            error.WriteLine($"throng: {unreadable}.");
            return Cli.ExitUsage;
        }

        if (!options.Headless && !options.Lab.Any && DisplayCheck.Problem(environment) is { } noDisplay)
        {
            error.WriteLine($"throng: {noDisplay}; run with --headless, or under xvfb-run.");
            return Cli.ExitFailed;
        }

        if (options.RenderIconDir is { } iconDir) return AppIcon.Run(iconDir, output, error);

        if (options.RenderRaw is { } raw) return RawFigureBench.Run(raw, options.Seconds ?? 30, options.ReportPath, options.ScreenshotPath);

        if (options.Gallery) return Ui.GalleryWindow.Run(options.ScreenshotPath, WindowHost.DefaultWidth, WindowHost.DefaultHeight);

        // A seeded headless run keeps its progress in memory, so it may share a folder with a running game.
        var replay = options.Headless && options.Seed is not null && options.DataDir is null;
        var keepsProgress = options.ReplayPath is null && !options.Lab.Any;
        string dataDir;
        try
        {
            // Without HOME and XDG_DATA_HOME there is no folder of the user's own: a run that keeps progress asks
            // for one rather than guess a shared one; the others only log there, wherever the system puts home.
            var resolved = DataDirectory.Resolve(options.DataDir, environment, environment("HOME"));
            if (resolved is null && keepsProgress && !replay)
            {
                error.WriteLine("throng: neither HOME nor XDG_DATA_HOME is set, so there is no folder to keep progress in; give one with --data-dir DIR.");
                return Cli.ExitUsage;
            }
            dataDir = resolved ?? DataDirectory.Resolve(null, environment, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
                ?? Path.Combine(Path.GetTempPath(), DataDirectory.AppFolder + "-" + Environment.UserName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"throng: cannot use the data folder: {e.Message}");
            return Cli.ExitFailed;
        }
        // A folder that cannot be made or written is not fatal: the store says so and plays on in memory.
        try { DataDirectory.Create(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        DataFolderLock? folderLock = null;
        if (!replay && keepsProgress && DataFolderLock.TryTake(dataDir, out folderLock) == DataFolderLock.Outcome.HeldByAnother)
        {
            error.WriteLine($"throng: another game is running on the data folder '{dataDir}'; close it first, or give another folder with --data-dir.");
            return Cli.ExitFailed;
        }

        var game = new GameOptions
        {
            Headless = options.Headless,
            Seed = options.Seed,
            DataDirectory = dataDir,
            Seconds = options.Seconds,
            Autoplay = options.Autoplay,
            Matches = options.Matches,
            Gallery = options.Gallery,
            Mode = options.Mode,
            TuningPath = tuning,
            // A seeded headless run without a data folder replays from fresh progress and saves nothing.
            FrameClock = options.Headless && options.Seed is not null && options.DataDir is null,
            Vibration = !options.NoVibration,
            // Headless runs have nobody to watch an ad: ads end at once unless asked otherwise.
            Ads = Throng.Game.Content.UiScreens.ParseAdMode(options.Ads ?? (options.Headless ? "instant" : "normal")),
        };
        using var logs = RunLog.Attach(replay ? null : dataDir, options.Verbose, error);
        // Replays and the lab keep no progress: they run beside a game on the same folder.
        if (options.ReplayPath is not null) return Replay.ReplayHost.Run(options, game, output, error);
        if (options.Lab.Any) return Lab.LabHost.Run(options, game, output, error);
        using var stop = StopRequest.OnSignals();
        using (folderLock)
            return options.Headless
                ? options.Networked ? Net.NetHeadless.Run(options, game, stop, error) : HeadlessHost.Run(options, game, stop)
                : WindowHost.Run(options, game, stop);
    }
}
