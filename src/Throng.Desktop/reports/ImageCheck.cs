/*
 * Decides whether an image file holds a varied picture and reports the verdict as one text line
 * and an exit code. Run hands the path to Measure, which decodes the file and gathers both
 * statistics in a single pass over the pixels. A null from Measure means no picture could be read;
 * Run words that differently from a near-uniform picture, but both return the same exit code.
 */
using System.Globalization;
using Raylib_cs;

namespace Throng.Desktop;

/// <summary>
/// Tells a real picture from a blank one: a PNG passes when its luminance varies (standard deviation of at
/// least 6 on a 0–255 scale) and it holds at least 16 distinct colours at 4 bits per channel. Image decoding
/// runs on the CPU, so no window is needed.
/// </summary>
public static class ImageCheck
{
    public const double MinLuminanceDeviation = 6;
    public const int MinColours = 16;

    public readonly record struct Result(int Width, int Height, double LuminanceDeviation, int Colours)
    {
        /// <summary>
        /// Both tests must pass: an image half black, half white deviates by 127.5 but has only 2
        /// colours, so it fails.
        /// </summary>
        public bool IsVaried => LuminanceDeviation >= MinLuminanceDeviation && Colours >= MinColours;
    }

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        var result = Measure(path);
        if (result is not { } r)
        {
            error.WriteLine($"throng: image '{path}' is missing or unreadable.");
            return Cli.ExitFailed;
        }
        var line = string.Format(CultureInfo.InvariantCulture, "{0}: {1}x{2}, luminance deviation {3:F1}, {4} colours", path, r.Width, r.Height, r.LuminanceDeviation, r.Colours);
        if (r.IsVaried)
        {
            output.WriteLine($"image ok: {line}");
            return Cli.ExitOk;
        }
        error.WriteLine($"throng: image nearly uniform: {line}");
        return Cli.ExitFailed;
    }

    public static unsafe Result? Measure(string path)
    {
        if (!File.Exists(path)) return null;
        RaylibLog.Install();
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            // A second native buffer, separate from the image, hence the nested finally blocks
            // that release each one.
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var count = image.Width * image.Height;
                var seen = new bool[4096];
                var distinct = 0;
                double sum = 0, sumSquares = 0;
                for (var i = 0; i < count; i++)
                {
                    var c = colors[i];
                    // The weights add up to 1, so y stays on the 0–255 scale the threshold uses;
                    // alpha is ignored.
                    var y = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    sum += y;
                    sumSquares += y * y;
                    // Packs the top 4 bits of each channel into an index from 0 to 4095: (255,
                    // 128, 16) gives 15, 8, 1, so 3969.
                    var key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4);
                    if (!seen[key]) { seen[key] = true; distinct++; }
                }
                var mean = sum / count;
                // Rounding can push the variance of a uniform image just below zero, where Sqrt
                // would return NaN.
                var deviation = Math.Sqrt(Math.Max(0, sumSquares / count - mean * mean));
                return new Result(image.Width, image.Height, deviation, distinct);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
