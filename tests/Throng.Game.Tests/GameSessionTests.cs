using Throng.Engine.Settings;
using Throng.Game.Match;
using Throng.Game.Replay;

namespace Throng.Game.Tests;

/// <summary>The duties every host leaves to the session: the frame order, the mode switch, kept matches, replay requests, the stop.</summary>
public sealed class GameSessionTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-session-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A host with nothing in its runtime that writes down which hooks ran, in order.</summary>
    sealed class TraceHost(bool pipelined, int steps, int switchAt) : SessionHost
    {
        public readonly List<string> Trace = [];
        readonly List<Runtime> runtimes = [];
        string? inFrame;
        int stepped;

        public override IClock Clock { get; } = new ManualClock();
        public override bool Pipelined => pipelined;
        public override SettingsStore? OpenStore(GameOptions game) => null;

        public override void Prepare(Runtime runtime, GameOptions game)
        {
            Trace.Add($"prepare {game.Mode}" + (runtimes.All(r => r.IsDisposed) ? "" : " (an old runtime is alive)"));
            runtimes.Add(runtime);
        }

        public override void Start(Runtime runtime, GameOptions game) => Trace.Add("start");

        public override float? Input(Runtime runtime)
        {
            stepped++;
            return 1 / 30f;
        }

        public override void Stepped(Runtime runtime)
        {
            if (inFrame is null) Trace.Add("step");
            else inFrame += " step";
            if (stepped == switchAt) runtime.GetService<MatchModeSwitch>().Request(MatchMode.Mega);
        }

        public override void Frame(Runtime runtime, Func<bool>? step)
        {
            inFrame = "frame";
            step?.Invoke();
            Trace.Add(inFrame);
            inFrame = null;
        }

        public override bool Done(Runtime runtime) => stepped >= steps;
        public override void AfterFrame(Runtime runtime) => Trace.Add("after");
        public override void Rebuilding(GameOptions next) => Trace.Add($"rebuild {next.Mode}");
        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy)
        {
            Trace.Add("finish");
            return 5;
        }
        public override void Release(Runtime runtime) => Trace.Add("release");
    }

    [Theory]
    // One step a frame; the switch asked in the second step rebuilds before the next frame.
    [InlineData(false, "prepare Normal|start|frame step|after|frame step|after|rebuild Mega|release|prepare Mega|start|frame step|after|frame step|after|finish|release")]
    // The window's frame shows the step before it: one step leads, and the frame that shows the switch or the end runs none.
    [InlineData(true, "prepare Normal|start|step|frame step|after|frame|rebuild Mega|release|prepare Mega|start|step|frame step|after|frame|finish|release")]
    public void Hooks_run_in_the_frame_order_of_the_host_and_a_mode_switch_rebuilds_the_runtime(bool pipelined, string expected)
    {
        var host = new TraceHost(pipelined, steps: 4, switchAt: 2);
        var session = new GameSession(host, new GameOptions { Headless = true });

        Assert.Equal(5, session.Run());

        Assert.Equal(expected.Split('|'), host.Trace);
        Assert.Equal(2, session.Runtimes);
        Assert.Equal(MatchMode.Mega, session.Game.Mode);
        Assert.Equal(MatchModes.TuningPathOf(MatchMode.Mega), session.Game.TuningPath);
        Assert.Null(session.Runtime);
    }

    /// <summary>
    /// Autoplays a game over the data folder: ten seconds into the first fight it asks for the big crowd; in the
    /// rebuilt game's fight it asks for the newest replay, then is stopped as by a signal.
    /// </summary>
    sealed class GameHost : SessionHost
    {
        readonly ManualClock clock = new();
        double fightFrom = -1;
        int frames;
        string? stop;

        public override IClock Clock => clock;
        public override System.Numerics.Vector2? CanvasSize => new(1280, 720);
        public override string? StopReason => stop;
        public override SettingsStore OpenStore(GameOptions game) => SettingsStore.Open(game.DataDirectory);

        public readonly List<string> Replays = [];
        public string? AskedForReplay = "not asked";
        public (MatchMode Mode, SceneState State, string? StoppedBy)? Finished;

        public override void Prepare(Runtime runtime, GameOptions game) => fightFrom = -1;

        public override float? Input(Runtime runtime)
        {
            frames++;
            clock.Advance(1 / 30f);
            return 1 / 30f;
        }

        public override void Stepped(Runtime runtime)
        {
            if (GameScene.Current is not { State: SceneState.Fight }) return;
            if (fightFrom < 0) fightFrom = runtime.FrameTime.GameSeconds;
            var fought = runtime.FrameTime.GameSeconds - fightFrom;
            var modes = runtime.GetService<MatchModeSwitch>();
            if (modes.Current == MatchMode.Normal && fought >= 10) modes.Request(MatchMode.Mega, play: true);
            if (modes.Current == MatchMode.Mega && fought >= 1 && AskedForReplay == "not asked")
                AskedForReplay = runtime.GetService<ReplayRequests>().PlayLast();
            if (modes.Current == MatchMode.Mega && fought >= 2) stop = "SIGTERM";
        }

        // A bound, so a game that never gets there fails the test instead of running for ever.
        public override bool Done(Runtime runtime) => frames >= 30 * 240;
        public override void ReplayRequested(string file) => Replays.Add(file);

        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy)
        {
            Finished = (runtime.GetService<MatchModeSwitch>().Current, GameScene.Current!.State, stoppedBy);
            return 0;
        }
    }

    [Fact]
    public void A_mode_switch_and_a_stop_keep_the_fights_left_and_a_replay_asked_for_reaches_the_host()
    {
        var host = new GameHost();
        var session = new GameSession(host, new GameOptions
        {
            Headless = true,
            Seed = 4,
            DataDirectory = dir,
            Autoplay = true,
            FrameClock = true,
            Ads = Throng.Engine.Sdk.AdNetworkMode.Instant,
        });

        Assert.Equal(0, session.Run());

        // The rebuilt game went straight into a big-crowd match and was stopped in its fight.
        Assert.Equal((MatchMode.Mega, SceneState.Fight, "SIGTERM"), host.Finished);
        Assert.Equal(2, session.Runtimes);
        // Newest first: the big-crowd fight left by the stop, then the classic one left by the switch.
        var kept = ReplayRecorder.List(dir);
        Assert.Equal(2, kept.Count);
        var left = ReplayCodec.Read(kept[1]);
        Assert.True(left.EndedEarly);
        Assert.InRange(left.EndFrame - left.FightFrame, 10 * 30, 10 * 30 + 2);
        Assert.True(ReplayCodec.Read(kept[0]).EndedEarly);
        Assert.Equal(MatchModes.TuningPathOf(MatchMode.Mega), ReplayCodec.Read(kept[0]).TuningPath);
        // The request from inside the game found the kept classic fight, and the host was given it once.
        Assert.Null(host.AskedForReplay);
        Assert.Equal([kept[1]], host.Replays);
        var verdict = ReplaySession.RunHeadless(kept[1], MatchModes.TuningPathOf(MatchMode.Normal));
        Assert.True(verdict.Reproduced, verdict.Message);
        // The big-crowd match began from the mode's tile, straight into play: its header says so, and it replays too.
        var tile = ReplayCodec.Read(kept[0]);
        Assert.Equal((MatchMode.Mega, true), (tile.Mode, tile.PlayOnStart));
        var fromTile = ReplaySession.RunHeadless(tile, "tile", MatchModes.TuningPathOf(MatchMode.Mega));
        Assert.True(fromTile.Reproduced, fromTile.Message);
    }
}
