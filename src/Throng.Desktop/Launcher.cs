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

        var tuning = Throng.Game.GameModes.TuningPathOf(options.Mode);
        if (options.TuningFile is { } file)
        {
            if (TuningFile.Check(file, out var problem) is not { } full)
            {
                error.WriteLine($"throng: {problem}");
                return Cli.ExitUsage;
            }
            tuning = full;
        }

        if (!options.Headless && !HasDisplay(environment))
        {
            error.WriteLine("throng: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless, or under xvfb-run.");
            return Cli.ExitFailed;
        }

        if (options.RenderRaw is { } raw) return RawFigureBench.Run(raw, options.Seconds ?? 30, options.ReportPath, options.ScreenshotPath);

        if (options.Gallery) return Ui.GalleryWindow.Run(options.ScreenshotPath, WindowHost.DefaultWidth, WindowHost.DefaultHeight);

        string dataDir;
        try
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataDir = DataDirectory.Resolve(options.DataDir, environment, home);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"throng: cannot use the data folder: {e.Message}");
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
            // Headless runs have nobody to watch an ad: ads end at once unless asked otherwise.
            Ads = Throng.Game.Content.UiScreens.ParseAdMode(options.Ads ?? (options.Headless ? "instant" : "normal")),
        };
        return options.Headless ? HeadlessHost.Run(options, game) : WindowHost.Run(options, game);
    }

    static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
