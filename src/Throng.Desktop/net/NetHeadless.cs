using System.Diagnostics;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Engine.Settings;
using Throng.Game;
using Throng.Game.Replay;
using ScreenState = Throng.Game.Net.RoomState;

namespace Throng.Desktop.Net;

/// <summary>
/// A network match without a window (`--host PORT --players N` or `--join HOST:PORT`, with --headless): the room
/// first (the host starts once N players are in), then the one match in lockstep at 30 frames a second of real time,
/// with the bot steering when --autoplay is given. Its report gains the room's "net" section.
/// </summary>
public static class NetHeadless
{
    public static int Run(LaunchOptions options, GameOptions game, StopRequest? stop, TextWriter error)
    {
        var scratch = options.Seed is not null && options.DataDir is null;
        var player = NetPlay.StoredPlayer(game.DataDirectory, scratch);
        var hash = NetPlay.TuningHash(game.TuningPath);
        using var room = new NetRoom(() => NetPlay.RoomOptions(player.Name, hash, options.InputDelay), (players, roomHash) => NetPlay.Header(game, roomHash, player, players));
        if (options.HostPort is { } port) room.Host(port);
        else room.Join(options.JoinAddress!);
        if (Lobby(room, options, stop) is { } problem)
        {
            error.WriteLine($"throng: {problem}");
            return Cli.ExitFailed;
        }
        if (room.Started is not { } started || room.Lockstep is not { } lockstep) return Cli.ExitFailed;
        var driver = new LockstepDriver(lockstep);
        var seated = game.ForSeatedMatch(started.Header, started.Seat);
        seated.Report.AddSection("net", driver.Report);
        Log.Info($"Playing seat {started.Seat} of {started.Header.Seats.Count} ({started.Header.Seats[started.Seat].Name}).", "net");
        return new GameSession(new Host(options, stop, driver, scratch), seated).Run();
    }

    /// <summary>Waits in the room until the match starts; the line that ends the wait otherwise.</summary>
    static string? Lobby(NetRoom room, LaunchOptions options, StopRequest? stop)
    {
        var waited = Stopwatch.StartNew();
        while (room.Started is null)
        {
            room.Poll();
            if (room.State is ScreenState.Failed or ScreenState.Refused or ScreenState.Ended) return room.Problem;
            if (stop?.Reason is { } why) return $"stopped by {why} before the match started";
            if (options.HostPort is not null && room.State == ScreenState.Hosting && room.Players.Count >= options.Players) room.Start();
            if (waited.Elapsed.TotalSeconds > NetPlay.LobbySeconds)
                return options.HostPort is not null
                    ? $"{room.Players.Count} of {options.Players} players joined in {NetPlay.LobbySeconds:0} s; the match did not start."
                    : $"the host did not start the match in {NetPlay.LobbySeconds:0} s.";
            Thread.Sleep(5);
        }
        return null;
    }

    /// <summary>The match's hooks: frames of 1/30 s paced by real time, each stepped once its bundle is in.</summary>
    sealed class Host(LaunchOptions options, StopRequest? stop, LockstepDriver driver, bool scratch) : SessionHost
    {
        const float Step = 1f / 30f;
        readonly ManualClock clock = new();
        readonly Stopwatch wall = new();
        FrameStats? stats;
        long slot;
        // A bound on the whole match, its end screen included, so a stuck room fails instead of waiting for ever.
        readonly double boundSeconds = options.Seconds ?? 600;

        public override IClock Clock => clock;
        public override System.Numerics.Vector2? CanvasSize => new(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        public override string? StopReason => stop?.Reason;
        public override bool PlaysOnAfterSeatedMatch => false;

        public override void Sound(AudioService audio) => audio.UseSilence("headless network match");

        public override SettingsStore OpenStore(GameOptions game) => scratch ? SettingsStore.OpenScratch() : SettingsStore.Open(game.DataDirectory);

        public override float? Input(Runtime runtime)
        {
            if (!wall.IsRunning) wall.Start();
            // One frame's slot of real time: the room's frames come at 30 a second.
            var due = slot++ * (double)Step;
            var wait = due - wall.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            if (!driver.TryNextFrame(runtime)) return null;
            clock.Advance(Step);
            return Step;
        }

        public override void Stepped(Runtime runtime) => driver.Stepped(runtime);

        public override void Frame(Runtime runtime, Func<bool>? step)
        {
            stats ??= new FrameStats();
            stats.BeginFrame();
            step?.Invoke();
            stats.EndFrame();
        }

        public override bool Done(Runtime runtime) => driver.Ended || wall.Elapsed.TotalSeconds > boundSeconds;

        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy)
        {
            var recorder = runtime.TryGetService<ReplayRecorder>(out var r) ? r : null;
            driver.Finished(recorder?.Last?.PositionChecksum ?? 0);
            var code = Cli.ExitOk;
            if (driver.Room.EndReason is { } why && recorder?.Last is null)
            {
                Log.Error($"The network match ended before its time: {why}", "net");
                code = Cli.ExitFailed;
            }
            else if (stoppedBy is null && recorder?.Last is null)
            {
                Log.Error($"The network match did not end within {boundSeconds:0} s.", "net");
                code = Cli.ExitFailed;
            }
            if (stoppedBy is not null) Log.Warning($"Stopped by {stoppedBy}; {PlayerPrefs.SavedState()}.", "host");
            if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats ?? new FrameStats(), runtime, game.Report, "net", stoppedBy)))
                return Cli.ExitFailed;
            return code;
        }
    }
}
