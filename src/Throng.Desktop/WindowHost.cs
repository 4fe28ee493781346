using Throng.Engine.Settings;
using System.Reflection;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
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
        using var runtime = new Runtime(new RealClock(), headless: false);
        if (options.Fps is { } fps) runtime.TargetFrameRate = fps;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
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

        var audio = runtime.GetService<AudioService>();
        RaylibAudio? device = null;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            device = new RaylibAudio();
            audio.UseBackend(device);
        }
        else audio.UseSilence("no sound device found");

        var display = runtime.GetService<Display>();
        var input = runtime.GetService<InputState>();
        var feeder = new RaylibInput();
        var uiInput = new Ui.RaylibUiInput();
        var events = runtime.GetService<Throng.Engine.UI.EventSystem>();
        var canvases = runtime.GetService<Throng.Engine.UI.CanvasSystem>();
        var world = new WorldRenderer();
        var overlays = CreateOverlays(runtime);
        var debug = new DebugOverlay();
        var stats = new FrameStats();
        var appliedFps = 0;
        var pilot = runtime.GetService<Throng.Game.Services.ScreenPilot>();
        var shots = options.ScreenShotsDir is { } shotsDir ? new ScreenShots(shotsDir) : null;
        var code = Cli.ExitOk;
        var icons = new SkinIconRenderer();

        try
        {
            // Player progress lives in the data folder; the runtime closes the store when it is disposed.
            // Inside the try, so a failing start still closes the window and the sound device.
            PlayerPrefs.Use(SettingsStore.Open(game.DataDirectory));
            GameBootstrap.Start(runtime, game);
            while (true)
            {
                var wanted = runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : DefaultFrameRate;
                if (wanted != appliedFps) { Raylib.SetTargetFPS(wanted); appliedFps = wanted; }

                stats.BeginFrame();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen(display);
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) debug.Visible = !debug.Visible;
                display.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                display.SetPaused(Raylib.IsWindowMinimized());
                feeder.Feed(input, display.Height);
                canvases.ScreenSize = new System.Numerics.Vector2(display.Width, display.Height);
                // Widgets see the pointer first; a drag that starts on none of them goes on to the world.
                uiInput.Pump(events, feeder.Typed);

                // Long stalls (window drag, breakpoints) must not turn into one huge simulation step.
                var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                runtime.Tick(runtime.FrameTime.FrameCount == 0 ? 1f / wanted : dt);
                icons.Update(runtime, world);

                Raylib.BeginDrawing();
                world.Draw(runtime);
                foreach (var overlay in overlays) overlay.Draw(runtime, display.Width, display.Height);
                debug.Draw(runtime, world, stats);
                Raylib.EndDrawing();
                stats.EndFrame();
                shots?.AfterFrame(runtime.FrameTime.UnscaledSeconds);

                var done = (options.Seconds is { } limit && runtime.FrameTime.UnscaledSeconds >= limit - 1e-6) || pilot.Done;
                if (done || Raylib.WindowShouldClose() || stop?.Requested == true)
                {
                    if (options.ScreenshotPath is { } shot && !Screenshot.Write(shot)) code = Cli.ExitFailed;
                    break;
                }
            }
            if (stop?.Reason is { } signal) Log.Warning($"Stopped by {signal}; progress saved.", "host");
            if (options.ReportPath is { } path && !ReportWriter.Write(path, ReportWriter.Build(stats, runtime, game.Report, "window", stop?.Reason)))
                code = Cli.ExitFailed;
        }
        finally
        {
            foreach (var overlay in overlays) overlay.Dispose();
            world.Dispose();
            device?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return code;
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

/// <summary>Writes the current frame to a PNG (after EndDrawing, where the frame is complete).</summary>
static class Screenshot
{
    public static bool Write(string path)
    {
        try
        {
            var full = ReportWriter.PrepareOutput(path);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {full}", "host");
            else Log.Error($"Could not write the screenshot to '{full}'.", "host");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot to '{path}': {e.Message}", "host");
            return false;
        }
    }
}

/// <summary>
/// Developer aid: writes one PNG of each screen, named after its panel, once it has been on top long enough
/// to have faded in (the in-match display later, when the crowds have grown).
/// </summary>
sealed class ScreenShots(string folder)
{
    readonly HashSet<Throng.Game.UI.PanelName> taken = [];
    Throng.Game.UI.BasePanel? top;
    double since;

    static double Delay(Throng.Game.UI.PanelName name) => name switch
    {
        Throng.Game.UI.PanelName.LoadingPanel => 3,
        Throng.Game.UI.PanelName.GamePanel => 40,
        _ => 1.2,
    };

    public void AfterFrame(double now)
    {
        var panel = Throng.Game.UI.UIPanelManager.Instance?.TopScreen;
        if (panel != top)
        {
            top = panel;
            since = now;
        }
        if (panel is null || taken.Contains(panel.panel_name) || now - since < Delay(panel.panel_name)) return;
        taken.Add(panel.panel_name);
        Screenshot.Write(Path.Combine(folder, panel.panel_name + ".png"));
    }
}

/// <summary>F3 panel: frames per second, frame time, scene objects, bodies drawn.</summary>
sealed class DebugOverlay
{
    readonly List<SceneObject> roots = [];
    string text = "";
    int refreshFrame = -1;

    public bool Visible { get; set; }

    public void Draw(Runtime runtime, WorldRenderer world, FrameStats stats)
    {
        if (!Visible) return;
        // The text is rebuilt twice a second, so the overlay does not allocate every frame.
        if (runtime.FrameTime.FrameCount >= refreshFrame)
        {
            refreshFrame = runtime.FrameTime.FrameCount + 15;
            text = $"fps {Raylib.GetFPS()}\nframe {stats.LastFrameMs:F2} ms\nobjects {CountObjects(runtime)}\nbodies drawn {world.InstancesDrawn} in {world.DrawCalls} draws\nparticles {world.ParticlesDrawn}";
        }
        Raylib.DrawRectangle(8, 8, 270, 112, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(text, 16, 16, 18, new Raylib_cs.Color(235, 240, 230, 255));
    }

    int CountObjects(Runtime runtime)
    {
        roots.Clear();
        runtime.Scenes.CollectRoots(roots);
        var count = 0;
        foreach (var root in roots) count += Count(root.Transform);
        return count;
    }

    static int Count(Throng.Engine.Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
