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

        if (!options.Headless && DisplayCheck.Problem(environment) is { } noDisplay)
        {
            error.WriteLine($"throng: {noDisplay}; run with --headless, or under xvfb-run.");
            return Cli.ExitFailed;
        }

        if (options.Gallery) return Ui.GalleryWindow.Run(options.ScreenshotPath, WindowHost.DefaultWidth, WindowHost.DefaultHeight);

        string dataDir;
        try
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataDir = DataDirectory.Resolve(options.DataDir, environment, home);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"throng: cannot use the data folder: {e.Message}");
            return Cli.ExitFailed;
        }
        // A folder that cannot be made or written is not fatal: the store says so and plays on in memory.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        // A seeded headless run keeps its progress in memory, so it may share a folder with a running game.
        var replay = options.Headless && options.Seed is not null && options.DataDir is null;
        DataFolderLock? folderLock = null;
        if (!replay && DataFolderLock.TryTake(dataDir, out folderLock) == DataFolderLock.Outcome.HeldByAnother)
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
            // A seeded headless run without a data folder replays from fresh progress and saves nothing.
            FrameClock = options.Headless && options.Seed is not null && options.DataDir is null,
            // Headless runs have nobody to watch an ad: ads end at once unless asked otherwise.
            Ads = Throng.Game.Content.UiScreens.ParseAdMode(options.Ads ?? (options.Headless ? "instant" : "normal")),
        };
        using var logs = RunLog.Attach(replay ? null : dataDir, options.Verbose, error);
        using var stop = StopRequest.OnSignals();
        using (folderLock)
            return options.Headless ? HeadlessHost.Run(options, game, stop) : WindowHost.Run(options, game, stop);
    }
}
