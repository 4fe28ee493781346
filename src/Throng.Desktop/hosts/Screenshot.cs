/*
 * Reads the window's pixels back and exports them as an image; WindowHost turns a false result
 * into a failed exit code.
 */
using Raylib_cs;
using Throng.Engine;

namespace Throng.Desktop;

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
            // The pixels sit in native memory that the garbage collector does not reclaim, so they
            // are freed here whether or not the export succeeded.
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
