using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Throng.Desktop;
using Throng.Engine;
using Throng.Engine.Settings;

namespace Throng.Desktop.Tests;

/// <summary>The whole game under faults of its surroundings: signals, a second game, a folder it cannot write.</summary>
public sealed partial class HostFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-hostfault-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "sigaction")]
    private static partial int SigAction(int signal, IntPtr action, IntPtr old);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr SetSignal(int signal, IntPtr handler);

    /// <summary>Gives SIGINT its default action again where this process inherited it ignored; a handler stays as it is.</summary>
    static void HearInterrupts()
    {
        var old = Marshal.AllocHGlobal(256); // larger than the C library's struct sigaction
        try
        {
            if (SigAction(SigInt, IntPtr.Zero, old) == 0 && Marshal.ReadIntPtr(old) == 1 /* SIG_IGN */) SetSignal(SigInt, IntPtr.Zero /* SIG_DFL */);
        }
        finally { Marshal.FreeHGlobal(old); }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    const int SigInt = 2, SigTerm = 15;

    static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));

    /// <summary>A file another process has open for writing.</summary>
    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public async Task A_signal_saves_writes_the_report_and_exits_cleanly(int signal, string name)
    {
        var data = Path.Combine(dir, "data");
        var report = Path.Combine(dir, "r.json");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        foreach (var a in new[] { "--headless", "--seconds", "100000", "--data-dir", data, "--report", report }) info.ArgumentList.Add(a);
        // A shell without job control starts background jobs with SIGINT ignored, and a child keeps that: the
        // game, which rightly leaves an ignored signal alone, would never hear it.
        if (signal == SigInt) HearInterrupts();
        using var game = Process.Start(info)!;
        var errors = game.StandardError.ReadToEndAsync();
        // Running once the start-up bookkeeping is done: it opens the first screen after storing its dates.
        var log = Path.Combine(data, RunLog.FileName);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && ReadShared(log).Contains(nameof(Throng.Game.UI.PanelName.LoadingPanel))) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(0, SendSignal(game.Id, signal));
        if (!game.WaitForExit(60_000))
        {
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
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(data, out var running));
        using (running)
        {
            var error = new StringWriter();
            var code = Launcher.Run(["--headless", "--seconds", "1", "--data-dir", data], TextWriter.Null, error, _ => null);
            Assert.Equal(Cli.ExitFailed, code);
            Assert.Contains($"'{data}'", error.ToString());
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
            Console.SetError(quiet);
            Assert.Equal(Cli.ExitOk, Launcher.Run(["--headless", "--seconds", "2", "--data-dir", data], TextWriter.Null, quiet, _ => null));
        }
        finally { Console.SetError(previous); }
        var file = File.ReadAllText(Path.Combine(data, RunLog.FileName));
        Assert.Contains("[info]", file);
        Assert.DoesNotContain("[info]", quiet.ToString());
    }
}
