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

        if (!options.Headless && !HasDisplay(environment))
        {
            error.WriteLine("throng: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless, or under xvfb-run.");
            return Cli.ExitFailed;
        }

        string dataDir;
        try { dataDir = DataDirectory.Resolve(options.DataDir, environment); }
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
        };
        return options.Headless ? HeadlessHost.Run(options, game) : WindowHost.Run(options, game);
    }

    static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}

/// <summary>Where player files live: --data-dir, else $XDG_DATA_HOME/throng, else ~/.local/share/throng.</summary>
public static class DataDirectory
{
    public static string Resolve(string? option, Func<string, string?> environment)
    {
        string path;
        if (!string.IsNullOrWhiteSpace(option)) path = Path.GetFullPath(option);
        else if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) path = Path.Combine(xdg, "throng");
        else
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            path = Path.Combine(home, ".local", "share", "throng");
        }
        Directory.CreateDirectory(path);
        return path;
    }
}
