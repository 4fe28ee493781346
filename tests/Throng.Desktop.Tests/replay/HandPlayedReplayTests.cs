using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Game.Match;
using Throng.Game.Replay;
using Throng.Game.UI;

namespace Throng.Desktop.Tests.Replay;

/// <summary>
/// A match played by hand as the window plays it: a pipelined session on a clock that moves while it is read,
/// uneven frames, and the pointer handed to the event system at the start of each frame, with presses and releases
/// that happened between frames in order. Its replay must reproduce in a process of its own.
/// </summary>
public sealed class HandPlayedReplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-hand-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A wall clock as the window's: it moves with the frames and a little at every reading.</summary>
    sealed class MovingClock : IClock
    {
        double now = 1000;
        public void Advance(double seconds) => now += seconds;
        public double Seconds => now += 0.015;
    }

    /// <summary>The window's hooks with a scripted player instead of the devices.</summary>
    sealed class ScriptedWindow(int seed) : SessionHost
    {
        readonly MovingClock clock = new();
        readonly Random jitter = new(seed);
        readonly PointerEdges edges = new();
        IEnumerator<bool>? script;
        Runtime? runtime;
        CanvasSystem? canvases;
        EventSystem? events;
        Vector2 pointer = new(640, 360);
        bool held, escape;
        int frames;

        public bool Finished { get; private set; }
        public readonly List<string> Steps = [];
        public override IClock Clock => clock;
        public override bool Headless => false;
        public override bool Pipelined => true;
        public override Vector2? CanvasSize => new(1280, 720);
        public override SettingsStore? OpenStore(GameOptions game) => SettingsStore.Open(game.DataDirectory);

        public override void Prepare(Runtime runtime, GameOptions game)
        {
            this.runtime = runtime;
            canvases = runtime.GetService<CanvasSystem>();
            events = runtime.GetService<EventSystem>();
            // As the window: the pointer's changes since the last frame, then where it is now, at the frame's start.
            runtime.AddSystem(FramePhase.Input, () =>
            {
                edges.Deliver(events, pointer, held);
                if (escape) events.KeyDown(UiKey.Escape);
                runtime.GetService<InputState>().SetKey(Key.Escape, escape);
                escape = false;
            });
            script = Script();
        }

        public override float? Input(Runtime runtime)
        {
            frames++;
            if (!script!.MoveNext()) Finished = true;
            // Uneven frames, as a loaded machine gives them.
            var dt = (float)(jitter.Next(4) switch { 0 => 1 / 60.0, 1 => 1 / 24.0, 2 => 0.047, _ => 1 / 30.0 } + jitter.NextDouble() * 0.004);
            clock.Advance(dt);
            return dt;
        }

        public override bool Done(Runtime runtime) => Finished || frames > 30 * 120;

        static bool On<T>() where T : BasePanel => UIPanelManager.Instance?.TopScreen is T;

        IEnumerable<bool> Wait(int n)
        {
            for (var i = 0; i < n; i++) yield return true;
        }

        /// <summary>Down and up between two frames: both reach the game in the next one, in order.</summary>
        IEnumerable<bool> Click(Vector2 at)
        {
            edges.Record(true, at);
            edges.Record(false, at);
            pointer = at;
            yield return true;
        }

        IEnumerable<bool> Drag(Vector2 from, Vector2 to, int frames, int hold)
        {
            pointer = from;
            held = true;
            yield return true;
            for (var i = 1; i <= frames; i++)
            {
                pointer = Vector2.Lerp(from, to, (float)i / frames);
                yield return true;
            }
            foreach (var s in Wait(hold)) yield return s;
            // Released between frames, a little further on.
            edges.Record(false, to + new Vector2(3, -2));
            pointer = to + new Vector2(5, -4);
            held = false;
            yield return true;
        }

        IEnumerator<bool> Script()
        {
            while (!(On<HomePanel>() && GameScene.Current?.State == SceneState.Prepared)) yield return true;
            foreach (var s in Wait(20)) yield return s;
            var steps = new (string Name, IEnumerable<bool> Steps)[]
            {
                ("next skin", Click(new Vector2(830, 347))),
                ("wait", Wait(15)),
                ("free speed boost", Click(new Vector2(490, 443))),
                ("wait", Wait(40)),
                ("arm speed", Click(new Vector2(490, 530))),
                ("wait", Wait(10)),
                ("settings", Click(new Vector2(1223, 133))),
                ("wait", Wait(20)),
            };
            foreach (var (name, s) in steps)
            {
                foreach (var x in s) yield return x;
                Steps.Add(name);
            }
            Assert.True(On<SettingPanel>(), "the gear did not open the settings");
            escape = true;
            foreach (var s in Wait(20)) yield return s;
            Assert.True(On<HomePanel>(), "Escape did not close the settings");
            foreach (var s in Click(new Vector2(640, 645))) yield return s;
            while (GameScene.Current?.State != SceneState.Fight) yield return true;
            Steps.Add("play");
            foreach (var s in Drag(new Vector2(640, 400), new Vector2(760, 300), 12, 40)) yield return s;
            // The top crowds board during the match, and the back key, which the match display ignores.
            foreach (var s in Click(new Vector2(160, 100))) yield return s;
            escape = true;
            foreach (var s in Wait(10)) yield return s;
            // The window resized.
            canvases!.ScreenSize = new Vector2(1000, 700);
            foreach (var s in Drag(new Vector2(500, 500), new Vector2(300, 300), 25, 60)) yield return s;
            foreach (var s in Drag(new Vector2(400, 200), new Vector2(450, 600), 5, 30)) yield return s;
            foreach (var s in Wait(90)) yield return s;
            Steps.Add("fought");
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void A_match_played_by_hand_replays_in_another_process(int seed)
    {
        var host = new ScriptedWindow(seed);
        var code = new GameSession(host, new GameOptions { Seed = seed, DataDirectory = dir, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant }).Run();
        Assert.Equal(0, code);
        Assert.Equal(["next skin", "wait", "free speed boost", "wait", "arm speed", "wait", "settings", "wait", "play", "fought"], host.Steps);

        var file = Assert.Single(ReplayRecorder.List(dir));
        var replay = ReplayCodec.Read(file);
        Assert.True(replay.RealClock);
        Assert.True(replay.EndedEarly);
        Assert.Contains("speed", replay.Boosts);
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.UpdateSkin);
        Assert.True(replay.Frames.RunCount > 100, "the frame lengths were not uneven");

        var (exit, output) = ReplayProcess.Check(file);
        Assert.True(exit == Cli.ExitOk, output);
        Assert.Contains("reproduced the match", output);
    }
}
