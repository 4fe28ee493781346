/*
 * Provokes faults around the game and checks the exit code, the error text and what is left on
 * disk. Signal and display tests start the built game as a child process, wait on its log or its
 * exit, then read its output, report or settings. The others call Launcher.Run inside the test
 * process with string writers and a made-up environment lookup, which suits refusals and short
 * headless runs. Files the tests create go under one temporary folder per test instance, removed
 * on disposal. Tests that need a window start an X server of their own and must kill it
 * themselves.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Throng.Engine.Settings;

namespace Throng.Desktop.Tests;

/// <summary>The whole game under faults of its surroundings: signals, a second game, a folder it cannot write.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class HostFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a data folder, a lock
    /// or a log.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("throng-hostfault-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// With a null action this call changes nothing and just writes the current disposition into
    /// old.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "sigaction")]
    private static partial int SigAction(int signal, IntPtr action, IntPtr old);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr SetSignal(int signal, IntPtr handler);

    /// <summary>Gives SIGINT its default action again where this process inherited it ignored; a handler stays as it is.</summary>
    static void HearInterrupts()
    {
        // The buffer is unmanaged memory, so it is freed in the finally block whatever the calls
        // do.
        var old = Marshal.AllocHGlobal(256); // larger than the C library's struct sigaction
        try
        {
            // On Linux the handler is the first field of the struct, so reading one pointer at the
            // start is enough. The value 1 means ignored, and that case alone is reset; a handler
            // installed by the runtime has another value and is kept.
            if (SigAction(SigInt, IntPtr.Zero, old) == 0 && Marshal.ReadIntPtr(old) == 1 /* SIG_IGN */) SetSignal(SigInt, IntPtr.Zero /* SIG_DFL */);
        }
        finally { Marshal.FreeHGlobal(old); }
    }

    /// <summary>
    /// Sends a signal by process id and returns 0 when it could be sent; Process.Kill would not do,
    /// as it ends the game with no chance to save.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    const int SigInt = 2, SigTerm = 15;

    static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));

    /// <summary>A file another process has open for writing.</summary>
    static string ReadShared(string path)
    {
        // Sharing for read and write lets this open coexist with the game's own write handle; a
        // stricter share mode could be refused while the game still logs.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Covers a stop asked for from outside: the game must exit with success and name the signal in
    /// its report, on its error stream and in its log.
    /// </summary>
    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public async Task A_signal_saves_writes_the_report_and_exits_cleanly(int signal, string name)
    {
        var data = Path.Combine(dir, "data");
        var report = Path.Combine(dir, "r.json");
        // A very long run is asked for so that the signal, not the end of the requested time,
        // stops the game.
        var info = GameProcess.Info(["--headless", "--seconds", "100000", "--data-dir", data, "--report", report]);
        // A shell without job control starts background jobs with SIGINT ignored, and a child keeps that: the
        // game, which rightly leaves an ignored signal alone, would never hear it.
        if (signal == SigInt) HearInterrupts();
        using var game = Process.Start(info)!;
        // Reading starts before the wait, so the game cannot block on a full error pipe while the
        // test waits for it to exit.
        var errors = game.StandardError.ReadToEndAsync();
        // Running once the start-up bookkeeping is done: it opens the first screen after storing its dates.
        var log = Path.Combine(data, RunLog.FileName);
        // The wait polls every 50 ms for the loading panel's name in the log. Running out of the
        // 60 seconds does not fail here: the signal is sent anyway and the later checks decide.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && ReadShared(log).Contains(nameof(Throng.Game.UI.PanelName.LoadingPanel))) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(0, SendSignal(game.Id, signal));
        if (!game.WaitForExit(60_000))
        {
            // The child would outlive the failed test otherwise, since disposing a Process does
            // not end it.
            game.Kill();
            Assert.Fail($"the game did not end within 60 s of {name}; its log ends:\n{Tail(ReadShared(log), 20)}");
        }

        Assert.Equal(Cli.ExitOk, game.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(name, json.RootElement.GetProperty("stoppedBy").GetString());
        Assert.Contains($"Stopped by {name}", await errors);
        Assert.Contains($"Stopped by {name}", File.ReadAllText(Path.Combine(data, RunLog.FileName)));
        // Progress of the run is in the database: the start-up bookkeeping stored its dates.
        using var store = SettingsStore.Open(data);
        Assert.True(store.HasKey("key_install_time"));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_in_one_line()
    {
        var data = Path.Combine(dir, "shared");
        // The test itself plays the first game: it takes the folder's lock and holds it until the
        // using block ends, so the launch inside must find it taken.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(data, out var running));
        using (running)
        {
            var error = new StringWriter();
            var code = Launcher.Run(["--headless", "--seconds", "1", "--data-dir", data], TextWriter.Null, error, _ => null);
            Assert.Equal(Cli.ExitFailed, code);
            Assert.Contains($"'{data}'", error.ToString());
            // Trim drops the final line break, so a one-line message splits into exactly one
            // piece.
            Assert.Single(error.ToString().Trim().Split('\n'));
        }
        // Once the first game is gone its folder is free.
        Assert.Equal(Cli.ExitOk, Launcher.Run(["--headless", "--seconds", "1", "--data-dir", data], TextWriter.Null, TextWriter.Null, _ => null));
    }

    [Fact]
    public void Console_shows_warnings_only_and_the_log_file_everything_unless_verbose()
    {
        var data = Path.Combine(dir, "logs");
        var quiet = new StringWriter();
        var previous = Console.Error;
        try
        {
            // Both the error writer passed to the launcher and the process-wide Console.Error lead
            // to the same buffer, so an info line is caught whichever way it is written. The
            // finally block puts the old writer back for later tests.
            Console.SetError(quiet);
            Assert.Equal(Cli.ExitOk, Launcher.Run(["--headless", "--seconds", "2", "--data-dir", data], TextWriter.Null, quiet, _ => null));
        }
        finally { Console.SetError(previous); }
        var file = File.ReadAllText(Path.Combine(data, RunLog.FileName));
        Assert.Contains("[info]", file);
        Assert.DoesNotContain("[info]", quiet.ToString());
    }

    /// <summary>
    /// Runs the launcher in this process and returns its exit code and error text. Unless a lookup
    /// is given, each environment variable reads as unset, so the machine's HOME or DISPLAY does
    /// not reach the result through it.
    /// </summary>
    static (int Code, string Err) Launch(string[] args, Func<string, string?>? environment = null)
    {
        var error = new StringWriter();
        var code = Launcher.Run(args, TextWriter.Null, error, environment ?? (_ => null));
        return (code, error.ToString());
    }

    /// <summary>Options that mean nothing together: exit 2 in one line naming them, before anything is played or opened.</summary>
    public static TheoryData<string[], string> Meaningless => new()
    {
        { ["--replay", "R", "--lab", "2"], "--replay and --lab" },
        { ["--replay", "R", "--lab-merge", "D"], "--replay and --lab-merge" },
        { ["--lab", "2", "--lab-compare", "A", "B"], "--lab and --lab-compare" },
        { ["--lab-merge", "D", "--lab-compare", "A", "B"], "--lab-merge and --lab-compare" },
        { ["--gallery", "--lab", "2"], "--lab and --gallery" },
        { ["--lab-out", "D"], "--lab-out needs --lab or --lab-merge" },
        { ["--lab-compare", "A", "B", "--lab-out", "D"], "--lab-out needs --lab or --lab-merge" },
        { ["--lab-shard", "1/2"], "--lab-shard needs --lab" },
        { ["--lab-threads", "2", "--headless"], "--lab-threads needs --lab" },
        { ["--matches", "3", "--headless"], "--matches needs --autoplay" },
        { ["--replay", "R", "--autoplay"], "--autoplay has no meaning with --replay" },
        { ["--replay", "R", "--data-dir", "D"], "--data-dir has no meaning with --replay" },
        { ["--lab", "2", "--headless"], "--headless has no meaning with --lab" },
        { ["--lab", "2", "--mode", "mega"], "--mode has no meaning with --lab" },
        { ["--gallery", "--autoplay"], "--autoplay has no meaning with --gallery" },
    };

    [Theory]
    [MemberData(nameof(Meaningless))]
    public void Meaningless_combinations_exit_2_naming_them(string[] args, string named)
    {
        var (code, err) = Launch(args);
        Assert.Equal(Cli.ExitUsage, code);
        // The complaint must be in the first line; text after it is not checked.
        Assert.Contains(named, err.Split('\n')[0]);
    }

    /// <summary>Input files that are no such file: checked, and bounded in size, before a display or a match is asked for.</summary>
    [Theory]
    [InlineData("--replay", "/dev/zero", "is larger than 256 MB")]
    [InlineData("--tuning", "/dev/zero", "is larger than 4 MB")]
    [InlineData("--replay", "missing.thrreplay", "there is no such file")]
    public void Input_files_are_checked_and_bounded_before_anything_starts(string option, string file, string problem)
    {
        // Device paths are used as they stand, while a bare name lands in the temporary folder,
        // where nothing creates it. /dev/zero never ends and reports no useful length, so the size
        // limit has to hold while reading.
        var path = file.StartsWith('/') ? file : Path.Combine(dir, file);
        // No display at all: the file's fault is the one told.
        var (code, err) = Launch([option, path]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains(problem, err);
        Assert.Contains($"'{path}'", err);
        // The lookup names no display either, so mention of one would mean the file was checked
        // too late.
        Assert.DoesNotContain("display", err);
    }

    [Fact]
    public void Lab_shard_and_output_faults_exit_2_before_any_match_is_played()
    {
        // One clock covers both refusals. Staying under 10 seconds in total stands as the evidence
        // that no match was played first.
        var clock = Stopwatch.StartNew();
        // One match split into eight shards leaves shard 2 empty, which must be refused rather
        // than give an empty result.
        var (code, err) = Launch(["--lab", "1", "--lab-shard", "2/8"]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains("--lab-shard 2/8 holds none of the 1 matches", err);

        // A place no folder can be made: under a device.
        (code, err) = Launch(["--lab", "4", "--lab-out", "/dev/null/lab"]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains("--lab-out '/dev/null/lab' cannot be written", err);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"refusing took {clock.Elapsed}: matches were played first");
    }

    /// <summary>
    /// The nulls sit at three depths: the row list itself, an item in it, and a field inside an
    /// otherwise filled row. Each parses as valid JSON, so the refusal has to come from a check of
    /// the content.
    /// </summary>
    [Theory]
    [InlineData("""{"format": 1, "rows": null}""")]
    [InlineData("""{"format": 1, "rows": [null]}""")]
    [InlineData("""{"format": 1, "tuning": "t", "tuningHash": "h", "rows": [{"seed": 1, "bot": "player", "rank": 1, "sizes": null}]}""")]
    public void A_lab_result_with_nulls_is_refused_with_exit_2(string json)
    {
        var file = Path.Combine(dir, "lab.json");
        File.WriteAllText(file, json);
        // Merging and comparing both read lab results, so both must refuse the file. The second
        // entry is written with new[] because a bare collection expression has no type of its own
        // from which the outer array could take one.
        foreach (var args in new[] { ["--lab-merge", file], new[] { "--lab-compare", file, file } })
        {
            var (code, err) = Launch(args);
            Assert.Equal(Cli.ExitUsage, code);
            Assert.Contains($"Lab result '{file}' holds null", err);
        }
    }

    [Fact]
    public void Without_HOME_and_XDG_DATA_HOME_a_run_asks_for_its_data_folder()
    {
        // The default lookup answers null for both variables, leaving no place from which to
        // derive a data folder.
        var (code, err) = Launch(["--headless", "--seconds", "1"]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains("--data-dir", err);
        Assert.Single(err.Trim().Split('\n'));

        // With a home the folder is made, the user's alone.
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        (code, _) = Launch(["--headless", "--seconds", "1"], name => name == "HOME" ? home : null);
        Assert.Equal(Cli.ExitOk, code);
        var data = Path.Combine(home, ".local", "share", "throng");
        // Equality demands mode 700 exactly: a single permission bit for group or others fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    /// <summary>A virtual X display of its own, on a number the X server picks and tells.</summary>
    static (Process Server, string Display) StartX()
    {
        // The argument pair -displayfd 1 makes Xvfb choose a free display number and write it to
        // its standard output. ReadLine blocks until that happens, so the server is ready when the
        // method returns; an output of 99 becomes :99. A null line means the server ended without
        // telling one. The caller owns the returned process and has to kill it.
        var xInfo = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) xInfo.ArgumentList.Add(a);
        var x = Process.Start(xInfo)!;
        var number = x.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(number), "the X server told no display number");
        return (x, ":" + number);
    }

    /// <summary>
    /// Starts the game on the given display with the test's inherited environment. The extra
    /// variables are set last, so one of them could replace DISPLAY too.
    /// </summary>
    static Process StartGame(string display, IEnumerable<string> args, params (string Name, string Value)[] environment)
    {
        var info = GameProcess.Info(args);
        info.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return Process.Start(info)!;
    }

    [Fact]
    public async Task The_window_librarys_lines_go_through_the_games_log()
    {
        var data = Path.Combine(dir, "window-log");
        var (x, display) = StartX();
        // Disposing x releases the handle but leaves the server running, hence the kill in the
        // finally block inside it.
        using (x)
            try
            {
                using var game = StartGame(display, ["--seconds", "2", "--data-dir", data]);
                // Both streams are read at the same time: draining one to its end first could
                // leave the game stuck on the other's full pipe.
                var errors = game.StandardError.ReadToEndAsync();
                var output = game.StandardOutput.ReadToEndAsync();
                Assert.True(game.WaitForExit(60_000), "the game did not end");
                Assert.Equal(Cli.ExitOk, game.ExitCode);
                // The library's own prefix never reaches the console; its lines are in the game's log instead.
                var console = await output + await errors;
                Assert.DoesNotContain("WARNING: ", console);
                Assert.DoesNotContain("INFO: ", console);
                var log = File.ReadAllText(Path.Combine(data, RunLog.FileName));
                // The sound message depends on the machine, so it is required just where the log
                // says no device was found. It must then carry the game's own info prefix and the
                // window tag.
                if (log.Contains("no sound device found", StringComparison.Ordinal)) Assert.Contains("[info] window: AUDIO: Failed to initialize playback device", log);
            }
            finally
            {
                if (!x.HasExited) x.Kill();
            }
    }

    [Fact]
    public async Task A_display_whose_GL_context_cannot_be_made_is_refused_in_one_line()
    {
        var (x, display) = StartX();
        using (x)
            try
            {
                // This X server refuses indirect rendering: GLX is there, but no context can be made.
                using var game = StartGame(display, ["--seconds", "3", "--data-dir", Path.Combine(dir, "gl")], ("LIBGL_ALWAYS_INDIRECT", "1"));
                var errors = game.StandardError.ReadToEndAsync();
                Assert.True(game.WaitForExit(60_000), "the game did not end");
                Assert.Equal(Cli.ExitFailed, game.ExitCode);
                // Assert.Single fails unless there is exactly one line, and returns it for the
                // check on its wording.
                var line = Assert.Single((await errors).Trim().Split('\n'));
                Assert.Contains("an OpenGL context cannot be made", line);
            }
            finally
            {
                if (!x.HasExited) x.Kill();
            }
    }

    /// <summary>
    /// Losing the display counts as a failure by exit code, yet the report and the settings must
    /// still be written, as after a signal.
    /// </summary>
    [Fact]
    public async Task A_display_lost_mid_run_saves_progress_writes_the_report_and_exits_1_in_one_line()
    {
        var data = Path.Combine(dir, "lost");
        var report = Path.Combine(dir, "lost.json");
        var (x, display) = StartX();
        using (x)
            try
            {
                // No --seconds is given, so no requested run time competes with the lost display
                // as the reason for stopping.
                using var game = StartGame(display, ["--autoplay", "--data-dir", data, "--report", report]);
                var errors = game.StandardError.ReadToEndAsync();
                var log = Path.Combine(data, RunLog.FileName);
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!(File.Exists(log) && ReadShared(log).Contains(nameof(Throng.Game.UI.PanelName.LoadingPanel))) && DateTime.UtcNow < until) Thread.Sleep(50);
                // Killing the server takes the display away from the running game. It comes after
                // the wait for the loading panel so that the start-up dates checked below have
                // been stored.
                x.Kill();
                if (!game.WaitForExit(60_000))
                {
                    game.Kill();
                    Assert.Fail("the game did not end within 60 s of losing its display");
                }
                Assert.Equal(Cli.ExitFailed, game.ExitCode);
                var line = Assert.Single((await errors).Trim().Split('\n'));
                Assert.Contains("The display was lost", line);
                Assert.Contains("progress saved", line);
                using var json = JsonDocument.Parse(File.ReadAllText(report));
                Assert.Equal("display lost", json.RootElement.GetProperty("stoppedBy").GetString());
                using var store = SettingsStore.Open(data);
                Assert.True(store.HasKey("key_install_time"));
            }
            finally
            {
                // On the normal path the server is already dead here; this covers a failure before
                // the deliberate kill.
                if (!x.HasExited) x.Kill();
            }
    }
}
