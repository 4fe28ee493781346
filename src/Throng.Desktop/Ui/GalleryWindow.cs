/*
 * Builds the sprite atlas and gallery screen on a fresh runtime, then opens a window and repeats
 * one cycle: set the canvas size, pump input, tick the runtime, draw the resulting list. The loop
 * ends when the window closes, a back key goes unhandled, or the requested screenshot has been
 * taken. Only a missing display or a failed screenshot makes the exit code 1.
 */
using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>
/// A window showing the widget gallery, live (mouse, wheel, keyboard), or long enough to write a screenshot
/// and close. Escape closes it when no widget takes the back key.
/// </summary>
public static class GalleryWindow
{
    /// <summary>
    /// The counter is incremented before the comparison, so the sixth drawn frame is the one saved.
    /// </summary>
    const int ScreenshotFrame = 6;

    /// <summary>Runs the gallery; returns the process exit code (1 when there is no display or the screenshot fails).</summary>
    public static int Run(string? screenshotPath, int width, int height)
    {
        // An empty variable counts as unset; either one being filled in is enough to go on.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: set DISPLAY (for example run under xvfb-run) to open the gallery window.");
            return 1;
        }
        width = Math.Clamp(width, 320, 7680);
        height = Math.Clamp(height, 240, 4320);

        using var runtime = new Runtime(new RealClock(), headless: false);
        var canvases = runtime.GetService<CanvasSystem>();
        var events = runtime.GetService<EventSystem>();
        var atlas = new SpriteAtlas();
        GalleryScreen.Build(atlas);
        var quit = false;
        events.BackUnhandled += () => quit = true;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Throng widget gallery");
        // Raylib's default exit key is Escape, which would end the loop even when a widget takes
        // the key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var exit = 0;
        // The renderer's block closes before CloseWindow because its textures and fonts can only
        // be unloaded while the graphics context exists.
        using (var renderer = new UiRenderer())
        {
            var input = new RaylibUiInput();
            var frame = 0;
            while (!quit && !Raylib.WindowShouldClose())
            {
                canvases.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Pump(events);
                // Caps the step after a stall: a frame that took 2 seconds advances the gallery by
                // 0.1.
                runtime.Tick(Math.Min(Raylib.GetFrameTime(), 0.1f));
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 30, 255));
                renderer.Draw(canvases.DrawList);
                Raylib.EndDrawing();
                if (screenshotPath is not null && ++frame >= ScreenshotFrame)
                {
                    exit = SaveScreenshot(screenshotPath);
                    break;
                }
            }
        }
        Raylib.CloseWindow();
        return exit;
    }

    static int SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        // The folder is null when the path is a root, and there is nothing to create then.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"Screenshot written to {full}");
        else Console.Error.WriteLine($"Could not write the screenshot to {full}.");
        return ok ? 0 : 1;
    }
}
