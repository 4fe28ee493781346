/*
 * Checks that ImageCheck.Run tells a picture with real content from a blank, nearly blank or
 * missing one. Small pictures are generated in memory with raylib, saved as PNG files through
 * Write into a temporary folder, and judged by exit code.
 */
using Raylib_cs;

namespace Throng.Desktop.Tests;

using Color = Raylib_cs.Color;

public sealed class HostImageCheckTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-image-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Takes over the image: its pixels are unmanaged memory and are freed here, so the caller must
    /// not use it again.
    /// </summary>
    string Write(string name, Image image)
    {
        var path = Path.Combine(dir, name);
        Assert.True(Raylib.ExportImage(image, path));
        Raylib.UnloadImage(image);
        return path;
    }

    [Fact]
    public void Blank_and_missing_pictures_fail_varied_ones_pass()
    {
        var blank = Write("blank.png", Raylib.GenImageColor(64, 48, new Color(90, 140, 200, 255)));
        // A flat sky with one small box is still "nearly uniform".
        var almost = Raylib.GenImageColor(64, 48, new Color(90, 140, 200, 255));
        // The box covers 9 of 64 * 48 = 3072 pixels, about 0.3%, so a check for a second colour
        // alone would wrongly pass this picture.
        Raylib.ImageDrawRectangle(ref almost, 10, 10, 3, 3, new Color(200, 40, 40, 255));
        var almostPath = Write("almost.png", almost);
        var scene = Write("scene.png", Raylib.GenImageGradientLinear(64, 48, 45, new Color(30, 90, 30, 255), new Color(170, 210, 250, 255)));

        Assert.Equal(Cli.ExitFailed, ImageCheck.Run(blank, TextWriter.Null, TextWriter.Null));
        Assert.Equal(Cli.ExitFailed, ImageCheck.Run(almostPath, TextWriter.Null, TextWriter.Null));
        Assert.Equal(Cli.ExitFailed, ImageCheck.Run(Path.Combine(dir, "none.png"), TextWriter.Null, TextWriter.Null));
        // The passing case captures the output, which must name the picture's size.
        var output = new StringWriter();
        Assert.Equal(Cli.ExitOk, ImageCheck.Run(scene, output, TextWriter.Null));
        Assert.Contains("64x48", output.ToString());
    }
}
