using System.Reflection;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
using Throng.Engine.Settings;
using Throng.Game;

namespace Throng.Desktop;

/// <summary>
/// The game in a resizable window: real wall clock, the frame time of the window, input fed from the devices,
/// the world drawn through the engine cameras, then every overlay renderer, then the F3 debug overlay.
/// F11 toggles fullscreen. With --seconds the run ends after that much game time; --screenshot writes the last frame.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameRate = 60;

    public static int Run(LaunchOptions options, GameOptions game, StopRequest? stop = null)
    {
        RaylibLog.Install();
        DisplayLoss.Install();
        // No multisampling: edges are smoothed in one pass after the world is drawn (EdgeSmoothing), which a
        // software renderer does at a fraction of the cost of four samples a pixel.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = options.WindowSize ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("throng: the window could not be opened; run with --headless.");
            return Cli.ExitFailed;
        }
        Raylib.SetWindowMinSize(320, 240);
        // Escape is the game's back key, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibAudio? device = null;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            device = new RaylibAudio();
            Log.Info("Sound device ready.", "audio");
        }
        // The button's presses and releases one by one, so a click quicker than a frame still clicks.
        using var buttons = X11ButtonEvents.TryOpen();
        try
        {
            // A switch of game mode rebuilds the runtime in the same window; progress carries over through the saved data.
            using var net = new Net.WindowNet(options, game);
            using var host = new Host(options, device, stop, buttons, net);
            return new GameSession(host, game).Run();
        }
        finally
        {
            device?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The frame rate the window runs at: an explicit --fps wins for the whole run, else the game's own wish, else 60.</summary>
    public static int FrameRate(int? fps, int gameTarget) => fps ?? (gameTarget > 0 ? gameTarget : DefaultFrameRate);

    /// <summary>
    /// The window's hooks: the real clock, the devices' input, the world and the overlays drawn in a pipelined
    /// frame (the next step runs while the renderer rasterises this one), the frame-rate wait. What it draws with
    /// is made for each runtime, so a mode switch starts it afresh.
    /// </summary>
    sealed class Host(LaunchOptions options, RaylibAudio? device, StopRequest? stop, IButtonEvents? buttons, Net.WindowNet net) : SessionHost, IDisposable
    {
        DebugOverlay debug = null!;
        GameOptions game = new();
        Display display = null!;
        InputState input = null!;
        Throng.Engine.UI.EventSystem events = null!;
        Throng.Engine.UI.CanvasSystem canvases = null!;
        Throng.Game.Services.ScreenPilot pilot = null!;
        RaylibInput feeder = null!;
        WorldRenderer? world;
        EdgeSmoothing? smoothing;
        List<IOverlayRenderer> overlays = [];
        FrameStats stats = null!;
        RenderStats? renderStats;
        BenchCamera? bench;
        FrameProfile? profile;
        ScreenShots? shots;
        ColourCheck? colours;
        SkinIconRenderer icons = null!;
        int wanted = DefaultFrameRate;
        bool playing;
        (long Ticks, long Bytes) mark;

        public override IClock Clock { get; } = new RealClock();
        public override IClock ClockFor(GameOptions game) => net.ClockFor(game) ?? Clock;
        public override bool Headless => false;
        public override bool Pipelined => true;
        public override string? StopReason => stop?.Reason;

        public override void Sound(AudioService audio)
        {
            if (device is not null) audio.UseBackend(device);
            else audio.UseSilence("no sound device found");
        }

        public override void Prepare(Runtime runtime, GameOptions game)
        {
            this.game = game;
            net.Prepare(runtime, game);
            if (options.Fps is { } fps) runtime.TargetFrameRate = fps;
            // A connected gamepad rumbles for vibrations; the runtime disposes the device with itself.
            if (game.Vibration) runtime.SetService<Throng.Engine.Input.RumbleDevice>(new EvdevRumble());

            display = runtime.GetService<Display>();
            input = runtime.GetService<InputState>();
            feeder = new RaylibInput(buttons);
            events = runtime.GetService<Throng.Engine.UI.EventSystem>();
            // The window's input goes in at the start of each frame. Widgets see the pointer first; a drag that starts on
            // none of them goes on to the world (the leader).
            runtime.AddSystem(FramePhase.Input, () => feeder.Feed(input, events));
            canvases = runtime.GetService<Throng.Engine.UI.CanvasSystem>();
            // A renderer per runtime (its GPU buffers go with the match); the figures span the session.
            world = new WorldRenderer(stats: renderStats);
            renderStats = world.Stats;
            smoothing = EdgeSmoothing.For(options.SmoothEdges, game.Mode);
            world.Stats.Renderer = smoothing.Renderer;
            world.Stats.SmoothEdges = smoothing.Ready;
            overlays = CreateOverlays(runtime);
            debug = new DebugOverlay();
            stats ??= new FrameStats();
            game.Report.AddSection("render", world.Stats.Report);
            pilot = runtime.GetService<Throng.Game.Services.ScreenPilot>();
            bench = options.BenchCamera ? new BenchCamera() : null;
            // THRONG_RENDER_PROFILE=1: where the frames of play go, printed at exit (the frame's parts and every update).
            profile = Environment.GetEnvironmentVariable("THRONG_RENDER_PROFILE") == "1" ? new FrameProfile() : null;
            shots = options.ScreenShotsDir is { } shotsDir ? new ScreenShots(shotsDir) : null;
            colours = options.CheckColoursPath is { } coloursPath ? new ColourCheck(coloursPath) : null;
            icons = new SkinIconRenderer();
        }

        public override SettingsStore OpenStore(GameOptions game) => SettingsStore.Open(game.DataDirectory);

        public override void Start(Runtime runtime, GameOptions game)
        {
            base.Start(runtime, game);
            // The display lost mid-run: keep the match, save, and write the report before the process ends.
            DisplayLoss.LastWords = () =>
            {
                if (runtime.TryGetService<Throng.Game.Replay.ReplayRecorder>(out var kept)) kept.EndEarly();
                Log.Error($"The display was lost (the X server went away); {PlayerPrefs.SavedState()}.", "host");
                if (options.ReportPath is { } lostPath) ReportWriter.Write(lostPath, ReportWriter.Build(stats, runtime, game.Report, "window", DisplayLoss.StoppedBy));
            };
            // The loop keeps the frame rate itself (below); the window's own wait would read no input.
            Raylib.SetTargetFPS(0);
            wanted = FrameRate(options.Fps, runtime.TargetFrameRate);
            playing = false;
            mark = FrameProfile.Mark();
        }

        /// <summary>
        /// One frame's start: the window's size; returns the step's length. The devices are read inside the step, in
        /// its input phase.
        /// </summary>
        public override float? Input(Runtime runtime)
        {
            display.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            display.SetPaused(Raylib.IsWindowMinimized());
            canvases.ScreenSize = new System.Numerics.Vector2(display.Width, display.Height);
            // Long stalls (window drag, breakpoints) must not turn into one huge simulation step; a match played
            // with others steps its fixed frames as the room hands them over.
            return net.Input(runtime, runtime.FrameTime.FrameCount == 0 ? 1f / wanted : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
        }

        public override void Stepped(Runtime runtime)
        {
            if (feeder.KeyPressed(KeyboardKey.F11)) ToggleFullscreen(display);
            if (feeder.KeyPressed(KeyboardKey.F3)) debug.Visible = !debug.Visible;
            feeder.FrameRead();
            net.Stepped(runtime);
            bench?.AfterTick(runtime);
            if (playing) profile?.Lap("frame: simulation (tick)", ref mark);
        }

        /// <summary>Draws the last step, runs the next one while the renderer rasterises, swaps and keeps the frame rate.</summary>
        public override void Frame(Runtime runtime, Func<bool>? step)
        {
            // The match asks for 30 frames a second; an explicit --fps overrides it for the whole run.
            wanted = FrameRate(options.Fps, runtime.TargetFrameRate);
            var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            stats.BeginFrame();
            playing = Throng.Game.Match.GameScene.Current is { State: Throng.Game.Match.SceneState.Fight };
            runtime.Lifecycle.Profile = playing ? profile : null;
            world!.Profile = playing ? profile : null;
            mark = FrameProfile.Mark();

            Raylib.BeginDrawing();
            var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            var drawBytes = GC.GetAllocatedBytesForCurrentThread();
            world.Stats.BeginFrame();
            smoothing!.Begin(display.Width, display.Height);
            world.Draw(runtime);
            Rlgl.DrawRenderBatchActive();
            smoothing.End();
            if (colours is not null)
            {
                Rlgl.DrawRenderBatchActive();
                colours.Measure(runtime.FrameTime.UnscaledSeconds, display.Width, display.Height);
            }
            var drawMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            if (playing) profile?.Lap("frame: world draw calls", ref mark);
            // Each overlay timed on its own as well (listed by its type), within the overlays' part below.
            var overlayMark = mark;
            foreach (var overlay in overlays)
            {
                overlay.Draw(runtime, display.Width, display.Height);
                if (playing) profile?.Lap(overlay.GetType(), ref overlayMark);
            }
            debug.Draw(runtime, world, stats);
            Rlgl.DrawRenderBatchActive();
            drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawBytes;
            if (playing) profile?.Lap("frame: overlays (UI)", ref mark);

            // The renderer rasterises the picture on its own threads from here to the swap; the next frame's
            // input and step run meanwhile (none after the last frame). The swap shows the picture, and the wait after it keeps the frame rate.
            GlRenderer.Flush();
            step?.Invoke();
            Raylib.EndDrawing();
            if (playing) profile?.Lap("frame: end drawing (raster, swap)", ref mark);
            feeder.PollUntilFrameEnds(frameStart, 1.0 / wanted);
            if (playing)
            {
                profile?.Lap("frame: frame-rate wait", ref mark);
                profile?.EndFrame();
            }
            stats.EndFrame();
            world.Stats.EndFrame(playing, stats.LastFrameMs, drawMs, drawBytes);
            shots?.AfterFrame(SessionLedger.UnscaledSecondsOf(runtime));
        }

        public override bool Done(Runtime runtime) =>
            (options.Seconds is { } limit && SessionLedger.UnscaledSecondsOf(runtime) >= limit - 1e-6) || pilot.Done || Raylib.WindowShouldClose()
            || colours?.Complete == true;

        // Work that draws on its own, outside the frame: a replay's window, the skins' icons.
        public override void ReplayRequested(string file)
        {
            Replay.ReplayWindow.WatchFile(file, game.TuningPath);
            Raylib.SetTargetFPS(0);
        }

        public override void AfterFrame(Runtime runtime)
        {
            icons.Update(runtime, world!);
            net.AfterFrame(runtime);
        }

        public override void Rebuilding(GameOptions next) => PrintProfile();

        /// <summary>The last frame is on the screen: its screenshot, then the report.</summary>
        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy)
        {
            var code = Cli.ExitOk;
            if (options.ScreenshotPath is { } shot && !Screenshot.Write(shot)) code = Cli.ExitFailed;
            if (colours is not null && !colours.Finish()) code = Cli.ExitFailed;
            PrintProfile();
            if (stoppedBy is not null) Log.Warning($"Stopped by {stoppedBy}; {PlayerPrefs.SavedState()}.", "host");
            if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats, runtime, game.Report, "window", stoppedBy)))
                code = Cli.ExitFailed;
            return code;
        }

        void PrintProfile()
        {
            if (profile is null) return;
            Console.WriteLine($"where the frames of play went ({profile.Frames} frames):");
            foreach (var (name, ms, calls, bytes) in profile.Report().Take(30))
                Console.WriteLine($"  {ms,8:F3} ms/frame {calls,8:F1} calls/frame {bytes,9:F0} B/frame  {name}");
        }

        public override void Release(Runtime runtime) => Dispose();

        public void Dispose()
        {
            DisplayLoss.LastWords = null;
            foreach (var overlay in overlays) overlay.Dispose();
            overlays = [];
            world?.Dispose();
            smoothing?.Dispose();
            world = null;
            smoothing = null;
        }
    }

    static void ToggleFullscreen(Display display)
    {
        Raylib.ToggleBorderlessWindowed();
        display.Fullscreen = !display.Fullscreen;
    }

    /// <summary>Every overlay renderer of this assembly, loaded and in drawing order.</summary>
    static List<IOverlayRenderer> CreateOverlays(Runtime runtime)
    {
        var overlays = new List<IOverlayRenderer>();
        foreach (var type in typeof(WindowHost).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IOverlayRenderer).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            try
            {
                var overlay = (IOverlayRenderer)Activator.CreateInstance(type, nonPublic: true)!;
                overlay.Load(runtime);
                overlays.Add(overlay);
            }
            catch (Exception e) { Log.Error($"Overlay {type.Name} failed to load: {e}", "host"); }
        }
        overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return overlays;
    }
}
