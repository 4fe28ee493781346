/*
 * Turns the argument array into LaunchOptions, or into an exit code when the program should stop
 * there. Parse declares the options, turns away long options with one dash, runs the parser,
 * answers --version and --help, fills LaunchOptions and last asks Conflict about combinations. A
 * rule about one value sits in that option's validator or custom parser; a rule across options
 * sits in Conflict, which sees only the filled LaunchOptions and not the raw arguments.
 * ReadBounded stands apart from this path: it loads an input file up to a size limit and reports
 * failure as text instead of an exception.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Throng.Desktop;

/// <summary>
/// The command line of the one executable. Exit codes: 0 done, 1 could not run (no display, failed check),
/// 2 a wrong option value (the message names the option).
/// </summary>
public static class Cli
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Parses the arguments; null with exit code 2 (or 0 for --help) when the host should not start.</summary>
    public static (LaunchOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed 1/30 s step." };
        // Both bounds are needed: parsing a double also accepts NaN and Infinity, and these
        // comparisons turn down both.
        var seconds = Number<double>("--seconds", "S", "Run this many seconds of game time, then exit 0.", "a number of seconds above 0", v => v > 0 && v < 1e7);
        var seed = Number<int>("--seed", "N", "Seed of the game's random generators; a headless seeded run plays on fresh player progress and saves none, unless --data-dir is given.", "a whole number", _ => true);
        var fps = Number<int>("--fps", "N", "Target frames per second of the window; wins over the match's own 30 for the whole run.", "a frame rate from 1 to 1000", v => v is >= 1 and <= 1000);
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and player files (default $XDG_DATA_HOME/throng, else ~/.local/share/throng).", HelpName = "DIR" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame before exiting (window only).", HelpName = "PATH" };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run at exit.", HelpName = "PATH" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let robots play the player's side." };
        var matches = Number<int>("--matches", "N", "Play this many matches in a row, then exit.", "a match count of at least 1", v => v >= 1);
        var gallery = new Option<bool>("--gallery") { Description = "Open the widget gallery." };
        var noVibration = new Option<bool>("--no-vibration") { Description = "No vibration: neither gamepad rumble nor camera shake." };
        var ads = new Option<string?>("--ads") { Description = "How the simulated ad network serves ads: instant, normal, never, or fail (ready, but every show fails); default normal in the window, instant headless.", HelpName = "MODE" };
        // Null passes, since it stands for an option not given. The words are matched by exact
        // case, so "Instant" is an error.
        ads.Validators.Add(r => Require(r, r.GetValueOrDefault<string?>() is null or "instant" or "normal" or "never" or "fail", "instant, normal, never or fail"));
        var windowSize = new Option<(int, int)?>("--window-size")
        {
            Description = "Size of the window in pixels, e.g. 720x1280.",
            HelpName = "WxH",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                var parts = token.Split('x');
                // NumberStyles.None admits digits only, so signs and spaces fail. "720x1280" gives
                // (720, 1280); "1280x" fails on its empty second part, "1280X720" because the
                // split looks for a small x, and "300x400" because the width is under 320.
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                    && w is >= 320 and <= 8192 && h is >= 240 and <= 8192)
                    return (w, h);
                // The error is what stops the run: the null returned after it would by itself read
                // as an option not given.
                r.AddError(string.Format(CultureInfo.InvariantCulture, "Option '--window-size' expects a size like 1280x720 (at least 320x240), got '{0}'.", token));
                return null;
            },
        };
        var mode = new Option<string?>("--mode") { Description = "The game mode to start in: normal, mega (the big-crowd mode, about 3,000 people) or vast (about 6,000 people).", HelpName = "MODE" };
        // LaunchOptions is filled further down with MatchModes.Parse on the same text, which
        // relies on this check having turned unknown names away first.
        mode.Validators.Add(r => Require(r, r.GetValueOrDefault<string?>() is not { } m || Throng.Game.MatchModes.TryParse(m, out _), Throng.Game.MatchModes.Names()));
        var smoothEdges = new Option<string?>("--smooth-edges") { Description = "Smooth the world's edges in the window: on, off, or auto (default: on, but off on a software renderer in the big-crowd mode).", HelpName = "MODE" };
        smoothEdges.Validators.Add(r => Require(r, r.GetValueOrDefault<string?>() is null or "on" or "off" or "auto", "on, off or auto"));
        var shotsDir = new Option<string?>("--screen-shots") { Description = "Developer aid: write a PNG of every screen into this folder once it has been shown a moment (window only).", HelpName = "DIR", Hidden = true };
        var benchCamera = new Option<bool>("--bench-camera") { Description = "Developer aid for the render benchmark: once the fight starts the camera flies a fixed path over the whole city.", Hidden = true };
        var renderRaw = Number<int>("--render-raw", "N", "Developer aid for the render benchmark: draw N bodies and nothing else from the benchmark's camera path (window only).", "a body count from 1 to 100000", v => v is >= 1 and <= 100_000);
        // Number has no parameter for hiding an option from the help, so it is set afterwards.
        renderRaw.Hidden = true;
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors (all lines go to throng.log in the data folder)." };
        var renderIcon = new Option<string?>("--render-icon") { Description = "Draw the game's icon at every size it ships in and write the PNGs into this folder (needs a display).", HelpName = "DIR" };
        var host = Number<int>("--host", "PORT", "Host a network room on this port: friends join with --join, or from the modes screen (Play with friends).", "a port from 0 to 65535", v => v is >= 0 and <= 65535);
        var players = Number<int>("--players", "N", "With --host --headless: start the match once N players are in, the host included (2 to 9; default 2).", "a player count from 2 to 9", v => v is >= 2 and <= 9);
        var join = new Option<string?>("--join") { Description = "Join the network room at HOST:PORT.", HelpName = "HOST:PORT" };
        join.Validators.Add(r => Require(r, r.GetValueOrDefault<string?>() is not { } a || Throng.Game.Net.RoomAddress.TryParse(a, out _, out _), "HOST:PORT, e.g. 192.168.1.20:7777"));
        var inputDelay = Number<int>("--input-delay", "N", "Frames between a player's input and the frame it steers in a network match (1 to 30; default 3); the host's counts.", "a frame count from 1 to 30", v => v is >= 1 and <= 30);
        var checkImage = new Option<string?>("--check-image") { Description = "Developer check: exit 0 if the PNG exists and is not nearly uniform.", HelpName = "PATH", Hidden = true };
        var checkColours = new Option<string?>("--check-colours") { Description = "Developer check (window only): from the 3rd to the 30th second of the first fight, measure the colour of every crowd on screen from the picture's pixels every half second, write the pairs' ΔE to this JSON file, end the run, and exit 1 when two skins are drawn closer than ΔE 20 (the median of the moments they were seen together) or too few skins were seen together.", HelpName = "PATH", Hidden = true };

        // Require takes the option's name from the result, so one validator serves all of these. A
        // new option that holds a path has to be added to this list to get the check.
        foreach (var pathOption in new[] { dataDir, screenshot, report, checkImage, checkColours, shotsDir, renderIcon })
            pathOption.Validators.Add(r => Require(r, IsUsablePath(r.GetValueOrDefault<string?>()), "a file system path"));

        // The parser knows an option only once it is listed here; declaring it above is not
        // enough.
        var root = new RootCommand("Throng: gather a crowd, outgrow the others.")
        {
            headless, seconds, seed, fps, dataDir, screenshot, report, autoplay, matches, gallery, ads, windowSize, mode, shotsDir, benchCamera, renderRaw, checkImage, checkColours, verbose, noVibration, smoothEdges, renderIcon,
            host, players, join, inputDelay,
        };
        // The same LabCli adds its options to the root here and reads their values from the result
        // below, so the instance is kept until then.
        var labCli = new Lab.LabCli();
        labCli.AddTo(root);
        // Has to come before root.Parse, so that the user reads one clear hint and not complaints
        // about single letters. For "-headless" the dashes are trimmed and the message suggests
        // --headless.
        if (SingleDashLongOption(args) is { } wrong)
        {
            error.WriteLine($"throng: unknown option '{wrong}': long options take two dashes (--{wrong.TrimStart('-')}).");
            error.WriteLine("throng: see --help for the options.");
            return (null, ExitUsage);
        }
        var result = root.Parse(args);
        // Errors from validators and custom parsers arrive here together, and each gets a line of
        // its own, so a user with two wrong values sees both at once.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"throng: {e.Message}");
            error.WriteLine("throng: see --help for the options.");
            return (null, ExitUsage);
        }
        // The game's own version, as the packages are named (the parser's would name whatever program hosts this code).
        if (result.CommandResult.Command == root && result.GetResult("--version") is not null && result.GetResult("--help") is null)
        {
            // With --help given as well, the condition above leaves the request to the help branch
            // below.
            output.WriteLine(Version);
            return (null, ExitOk);
        }
        if (result.Action is not null && result.CommandResult.Command == root && result.GetResult("--help") is not null)
        {
            // Handing over both writers sends the help text to the caller's output and not
            // straight to the console. The code the help action returns becomes the exit code.
            var code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, code);
        }
        // Most options not given arrive as null or false, which is how Conflict tells given from
        // absent. Three are mapped on the way: Mode falls back to Normal, Players to 2, and
        // SmoothEdges becomes true, false or null, after which "auto" and an absent option are the
        // same.
        var options = new LaunchOptions
        {
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds),
            Seed = result.GetValue(seed),
            Fps = result.GetValue(fps),
            DataDir = result.GetValue(dataDir),
            ScreenshotPath = result.GetValue(screenshot),
            ReportPath = result.GetValue(report),
            Autoplay = result.GetValue(autoplay),
            Matches = result.GetValue(matches),
            Gallery = result.GetValue(gallery),
            Ads = result.GetValue(ads),
            ScreenShotsDir = result.GetValue(shotsDir),
            WindowSize = result.GetValue(windowSize),
            CheckImagePath = result.GetValue(checkImage),
            CheckColoursPath = result.GetValue(checkColours),
            BenchCamera = result.GetValue(benchCamera),
            RenderRaw = result.GetValue(renderRaw),
            Mode = result.GetValue(mode) is { } m ? Throng.Game.MatchModes.Parse(m) : Throng.Game.MatchMode.Normal,
            Lab = labCli.Read(result),
            Verbose = result.GetValue(verbose),
            NoVibration = result.GetValue(noVibration),
            SmoothEdges = result.GetValue(smoothEdges) switch { "on" => true, "off" => false, _ => null },
            RenderIconDir = result.GetValue(renderIcon),
            HostPort = result.GetValue(host),
            Players = result.GetValue(players) ?? 2,
            JoinAddress = result.GetValue(join),
            InputDelay = result.GetValue(inputDelay),
        };
        // Runs last because it needs every value in place. The message comes back without a full
        // stop, which is added when it is printed, and the exit code is the one for a wrong value.
        if (Conflict(options) is { } conflict)
        {
            error.WriteLine($"throng: {conflict}.");
            error.WriteLine("throng: see --help for the options.");
            return (null, ExitUsage);
        }
        return (options, ExitOk);
    }

    /// <summary>Options that mean nothing together, or one without the option it belongs to; null when none.</summary>
    public static string? Conflict(LaunchOptions o)
    {
        // The first rule broken decides the message, so the order below matters: later checks lean
        // on what earlier ones have already ruled out.
        var lab = o.Lab;
        // What the run is: one of these at most.
        var runs = new List<string>();
        // These names are also keys: the checks below compare run with the same literals, so a
        // name changed here must change there too. A new kind of run belongs in this list to be
        // kept apart from the others.
        if (lab.ReplayPath is not null) runs.Add("--replay");
        if (lab.Matches is not null) runs.Add("--lab");
        if (lab.Merge.Count > 0) runs.Add("--lab-merge");
        if (lab.Compare.Count > 0) runs.Add("--lab-compare");
        if (o.Gallery) runs.Add("--gallery");
        if (o.CheckImagePath is not null) runs.Add("--check-image");
        if (o.RenderRaw is not null) runs.Add("--render-raw");
        if (o.RenderIconDir is not null) runs.Add("--render-icon");
        // With three kinds given, only the first two in the order above are named. Past this line
        // there is one kind or none, and run is null for an ordinary session.
        if (runs.Count > 1) return $"{runs[0]} and {runs[1]} cannot be used together";
        var run = runs.Count == 1 ? runs[0] : null;

        // The pattern is also true when run is null, so --lab-out by itself is refused as well as
        // --lab-out with, say, --replay.
        if (lab.OutDir is not null && run is not ("--lab" or "--lab-merge")) return "--lab-out needs --lab or --lab-merge";
        if (lab.Shard is not null && run != "--lab") return "--lab-shard needs --lab";
        if (lab.Threads is not null && run != "--lab") return "--lab-threads needs --lab";
        if (o.Matches is not null && !o.Autoplay) return "--matches needs --autoplay";
        if (o.HostPort is not null && o.JoinAddress is not null) return "--host and --join cannot be used together";
        // Parse fills in 2 when the option is absent, so only another number shows here as given.
        // The two defaults have to stay equal: with 3 in Parse and 2 here, every run without
        // --host would be refused.
        if (o.Players != 2 && o.HostPort is null) return "--players needs --host";
        if (o.InputDelay is not null && o.HostPort is null && o.JoinAddress is null) return "--input-delay needs --host or --join";
        // The message can pick between two names because --host together with --join has already
        // been refused above.
        if (o.Networked && o.Matches is not null) return $"--matches has no meaning with {(o.HostPort is not null ? "--host" : "--join")}: a room plays one match";
        if (o.Networked && run is not null) return $"{(o.HostPort is not null ? "--host" : "--join")} and {run} cannot be used together";
        // --check-colours is not among the runs above because it measures a fight in an ordinary
        // session and does not replace it; hence its own two checks.
        if (o.CheckColoursPath is not null && o.Headless) return "--check-colours has no meaning with --headless, which draws nothing";
        if (o.CheckColoursPath is not null && run is not null) return $"--check-colours has no meaning with {run}";
        // The replays, the lab and the developer tools play no session of their own.
        if (run is not null)
        {
            // Each pair says whether an option is given and what it is called; the first given one
            // is reported. The exceptions sit in the conditions: --seconds stays allowed with
            // --render-raw, --seed with --lab, and --report with --render-raw or --replay. So
            // --replay with --seed 7 gives "--seed has no meaning with --replay". An option added
            // for sessions only belongs in this table.
            foreach (var (given, name) in new (bool, string)[]
            {
                (o.Autoplay, "--autoplay"), (o.DataDir is not null, "--data-dir"), (o.Ads is not null, "--ads"), (o.Mode != Throng.Game.MatchMode.Normal, "--mode"),
                (o.Seconds is not null && run != "--render-raw", "--seconds"), (o.Seed is not null && run != "--lab", "--seed"),
                (o.ReportPath is not null && run is not ("--render-raw" or "--replay"), "--report"), (o.NoVibration, "--no-vibration"),
            })
                if (given) return $"{name} has no meaning with {run}";
            if (lab.Tuning is not null && run is not ("--lab" or "--replay")) return $"--tuning has no meaning with {run}";
            // Only these four work without a picture. --replay, --gallery, --render-raw and
            // --render-icon get past this block and keep the window and headless options.
            if (run is "--lab" or "--lab-merge" or "--lab-compare" or "--check-image")
                foreach (var (given, name) in new (bool, string)[]
                {
                    (o.Headless, "--headless"), (o.ScreenshotPath is not null, "--screenshot"), (o.Fps is not null, "--fps"),
                    (o.WindowSize is not null, "--window-size"), (o.SmoothEdges is not null, "--smooth-edges"),
                })
                    if (given) return $"{name} has no meaning with {run}, which opens no window";
        }
        return null;
    }

    /// <summary>Largest replay file read (a match is about 50 KB).</summary>
    public const long MaxReplayBytes = 256L << 20;

    /// <summary>Largest tuning file read (the shipped one is a few KB).</summary>
    public const long MaxTuningBytes = 4L << 20;

    /// <summary>
    /// Reads a whole input file of at most <paramref name="max"/> bytes; null and one line naming the file and what
    /// is wrong when it is missing, unreadable or larger (a device such as /dev/zero never ends, so it is cut off
    /// there rather than read).
    /// </summary>
    public static byte[]? ReadBounded(string path, long max, string what, out string? problem)
    {
        problem = null;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, which would gain nothing
            // with chunks of 80 KB. FileShare.ReadWrite allows opening a file that another program
            // holds open for writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            for (int n; (n = stream.Read(chunk, 0, chunk.Length)) > 0;)
            {
                // Counts the bytes really read, since a device has no useful length, and tests
                // before writing, so the buffer never holds more than max. With a limit of 4 MB,
                // 51 full chunks make 4,177,920 bytes; 16,384 more reach 4,194,304 and pass, and
                // one byte beyond that fails.
                if (buffer.Length + n > max)
                {
                    // The shift turns bytes into whole MB for the message: 4,194,304 >> 20 is 4.
                    problem = string.Format(CultureInfo.InvariantCulture, "{0} '{1}' is larger than {2} MB; it cannot be one", what, path, max >> 20);
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
            // An empty file gives an empty array with problem null; a null result is kept for
            // failure, so callers can tell the two apart.
            return buffer.ToArray();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this handler must stay ahead of the next one
            // or its plainer message would never be used.
            problem = $"{what} '{path}' cannot be read: there is no such file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The system's message often ends in a full stop; it is trimmed so that this text ends
            // like the other two. An empty path lands here as an ArgumentException. Exceptions of
            // types not listed go on to the caller.
            problem = $"{what} '{path}' cannot be read: {e.Message.TrimEnd('.')}";
        }
        return null;
    }

    /// <summary>The project's version (its &lt;Version&gt;), as <c>--version</c> prints it.</summary>
    public static string Version { get; } =
        typeof(Throng.Game.GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? Throng.Game.GameInfo.Version;

    /// <summary>
    /// A numeric option parsed with the invariant culture and no group separators ("1,5" is not 15); a bad or
    /// out-of-range value is an error naming the option.
    /// </summary>
    static Option<T?> Number<T>(string name, string helpName, string description, string expected, Func<T, bool> valid)
        where T : struct, System.Numerics.INumber<T>
    {
        // Whole-number types take an optional sign and digits; the others a decimal point and an exponent too.
        var styles = T.IsZero(T.One / (T.One + T.One)) ? NumberStyles.Integer : NumberStyles.Float;
        // The styles come from the type's own arithmetic: 1 / 2 is 0 for int, which selects
        // Integer, and 0.5 for double, which selects Float. So "1.5" is good for --seconds and an
        // error for --seed. The option is nullable so that 0 stays a real value, as in --seed 0,
        // and null means not given.
        return new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // The range test runs only on a value that parsed. For --fps, "abc" fails the
                // first half and "0" the second, and both end in the same message, which states
                // the expected range.
                if (T.TryParse(token, styles, CultureInfo.InvariantCulture, out var value) && valid(value)) return value;
                r.AddError(string.Format(CultureInfo.InvariantCulture, "Option '{0}' expects {1}, got '{2}'.", name, expected, token));
                return null;
            },
        };
    }

    /// <summary>
    /// The first argument that looks like a long option with one dash ("-headless"), which the parser would
    /// otherwise read as a bundle of one-letter options; negative numbers ("--seed -5") are left alone.
    /// </summary>
    static string? SingleDashLongOption(string[] args)
    {
        foreach (var arg in args)
        {
            // By convention "--" ends the options, so what follows is not examined.
            if (arg == "--") return null;
            // "-headless" is returned. "-h" is too short and goes on to the parser, "--seed" has a
            // second dash, and "-5" has no letter after the dash.
            if (arg.Length > 2 && arg[0] == '-' && arg[1] != '-' && char.IsAsciiLetter(arg[1])) return arg;
        }
        return null;
    }

    /// <summary>
    /// The shared end of the validators: a failed test becomes an error in the same wording Number
    /// uses, which Parse then finds in the result's errors. Callers work out valid themselves and
    /// pass only the outcome and the text for "expects".
    /// </summary>
    static void Require(OptionResult result, bool valid, string expected)
    {
        if (valid) return;
        var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        result.AddError(string.Format(CultureInfo.InvariantCulture, "Option '{0}' expects {1}, got '{2}'.", result.Option.Name, expected, token));
    }

    /// <summary>
    /// Null passes as not given; an empty text, one of blanks only and one with a NUL character do
    /// not. The disk is not touched, so a path that does not exist passes here and has to be dealt
    /// with where it is opened.
    /// </summary>
    static bool IsUsablePath(string? path) =>
        path is null || (path.Length > 0 && path.IndexOf('\0') < 0 && path.Trim().Length > 0);
}
