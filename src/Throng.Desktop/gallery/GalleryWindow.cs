/*
 * Opens a Raylib window and runs the widget gallery in it through a GameSession, with Host
 * supplying the session's hooks. Start builds the screen, Input feeds window size and input to the
 * interface, and Frame steps the session and draws the canvases. The run ends when the window is
 * closed, when nothing handles the back key, or once a requested screenshot has been saved. The
 * screenshot's result becomes the exit code.
 */
using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.UI;
using Throng.Game;

namespace Throng.Desktop.Ui;

/// <summary>
/// A window showing the widget gallery, live (mouse, wheel, keyboard), or long enough to write a screenshot
/// and close. Escape closes it when no widget takes the back key.
/// </summary>
public static class GalleryWindow
{
    /// <summary>
    /// The picture is taken after the sixth drawn frame, giving the layout and animation a few
    /// steps first.
    /// </summary>
    const int ScreenshotFrame = 6;

    /// <summary>Runs the gallery; returns the process exit code (1 when there is no display or the screenshot fails).</summary>
    public static int Run(string? screenshotPath, int width, int height)
    {
        // Checked before the window is opened; having either variable set is enough.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: set DISPLAY (for example run under xvfb-run) to open the gallery window.");
            return 1;
        }
        width = Math.Clamp(width, 320, 7680);
        height = Math.Clamp(height, 240, 4320);

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Throng widget gallery");
        // Raylib would otherwise close the window on Escape itself, before a focused widget could
        // use the key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        try
        {
            // Declared inside the try, so the host and its renderer are disposed before the
            // finally block closes the window their graphics resources depend on.
            using var host = new Host(screenshotPath);
            return new GameSession(host, new GameOptions()).Run();
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The gallery's hooks: the real clock, the widgets in place of the game, the mouse and keys, the widgets drawn.</summary>
    sealed class Host(string? screenshotPath) : SessionHost, IDisposable
    {
        readonly RaylibUiInput input = new();
        CanvasSystem? canvases;
        EventSystem? events;
        UiRenderer? renderer;
        bool quit;
        int frame;
        int exit;

        public override IClock Clock { get; } = new RealClock();
        public override bool Headless => false;

        // The gallery keeps nothing.
        public override Throng.Engine.Settings.SettingsStore? OpenStore(GameOptions game) => null;

        public override void Start(Runtime runtime, GameOptions game)
        {
            canvases = runtime.GetService<CanvasSystem>();
            events = runtime.GetService<EventSystem>();
            GalleryScreen.Build(new SpriteAtlas());
            events.BackUnhandled += () => quit = true;
            renderer = new UiRenderer();
        }

        public override float? Input(Runtime runtime)
        {
            // Read again each frame because the window can be resized, and set before input is
            // pumped so that both refer to the same size.
            canvases!.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Pump(events!);
            // Caps the time step: after a two-second stall the gallery advances by 0.1 seconds
            // instead of jumping.
            return Math.Min(Raylib.GetFrameTime(), 0.1f);
        }

        public override void Frame(Runtime runtime, Func<bool>? step)
        {
            // With no step supplied, the current draw list is simply drawn again.
            step?.Invoke();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 30, 255));
            renderer!.Draw(canvases!.DrawList);
            Raylib.EndDrawing();
            // The counter advances only when a screenshot was asked for, so a live window never
            // quits this way.
            if (screenshotPath is not null && ++frame >= ScreenshotFrame)
            {
                exit = SaveScreenshot(screenshotPath);
                quit = true;
            }
        }

        public override bool Done(Runtime runtime) => quit || Raylib.WindowShouldClose();

        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy) => exit;

        public override void Release(Runtime runtime) => Dispose();

        public void Dispose()
        {
            renderer?.Dispose();
            // Release and the using statement in Run can both end up here; clearing the field
            // makes the second call do nothing.
            renderer = null;
        }
    }

    static int SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        // Frees the pixels held outside the garbage collector, whether or not the export
        // succeeded.
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"Screenshot written to {full}");
        else Console.Error.WriteLine($"Could not write the screenshot to {full}.");
        return ok ? 0 : 1;
    }
}
