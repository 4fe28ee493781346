namespace Throng.Engine.UI;

/// <summary>
/// Horizontal metrics of a font in em units (1 = the font size): advances, ascent, descent, line gap.
/// Text is laid out with these both headless and in the window, so hit tests and drawing agree.
/// </summary>
public abstract class FontMetrics
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    static readonly Lazy<FontMetrics> Shared = new(() => Load(DefaultFontPath), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The game's font; a fixed-advance stand-in (and one warning) when the font file is missing.</summary>
    public static FontMetrics Default => Shared.Value;

    /// <summary>The font file these metrics were read from; null for the fixed-advance stand-in.</summary>
    public abstract string? SourcePath { get; }
    /// <summary>Height above the baseline, in ems.</summary>
    public abstract float Ascent { get; }
    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public abstract float Descent { get; }
    public abstract float LineGap { get; }
    /// <summary>Advance of a codepoint in ems; a missing glyph advances as the font's missing-glyph box.</summary>
    public abstract float Advance(int codepoint);
    public abstract bool HasGlyph(int codepoint);

    /// <summary>Distance between baselines at size 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>
    /// Reads the file anew on each call. Truncated data is caught here too: a read past the end
    /// makes AsSpan throw ArgumentOutOfRangeException, which is an ArgumentException, so a
    /// half-parsed font is discarded whole.
    /// </summary>
    public static FontMetrics Load(string path)
    {
        try
        {
            if (File.Exists(path)) return new TrueTypeMetrics(path, File.ReadAllBytes(path));
            Log.Warning($"Font file '{path}' not found; using fixed-advance text metrics.", "ui");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"Font file '{path}' could not be read ({e.Message}); using fixed-advance text metrics.", "ui");
        }
        return new FixedMetrics();
    }
}
