using Raylib_cs;
using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>
/// Raylib fonts at the pixel sizes the texts are drawn at, each with the codepoints the texts use: Latin-1 and a
/// few symbols up front, more added (and the fonts reloaded) when a text shows a new character the font has.
/// Without a font file, Raylib's default font (the metrics reader already warned once).
/// </summary>
public sealed class UiFonts : IDisposable
{
    const string Extras = "×•…←→↑↓✓✔★☆♥€–—‘’“”";
    readonly Dictionary<(string Path, int Size), Font> loaded = [];
    readonly HashSet<int> codepoints = [];
    int[] codepointArray = [];
    bool reload, failed;

    public UiFonts()
    {
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in Extras) codepoints.Add(c);
        codepointArray = [.. codepoints];
    }

    /// <summary>Fonts loaded so far (each size counts once).</summary>
    public int LoadedCount => loaded.Count;

    public Font Get(FontMetrics metrics, float pixelSize, int codepoint)
    {
        var path = metrics.SourcePath;
        if (path is null || failed) return Raylib.GetFontDefault();
        if (!codepoints.Contains(codepoint) && metrics.HasGlyph(codepoint))
        {
            codepoints.Add(codepoint);
            reload = true;
        }
        var size = Math.Clamp((int)MathF.Round(pixelSize), 4, 300);
        if (loaded.TryGetValue((path, size), out var font)) return font;
        font = Raylib.LoadFontEx(path, size, codepointArray, codepointArray.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            failed = true;
            Log.Warning($"Font file '{path}' could not be loaded; drawing text with the default font.", "ui");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(path, size)] = font;
        return font;
    }

    /// <summary>After a frame that showed new characters, drops the fonts so they load again with them.</summary>
    public void EndFrame()
    {
        if (!reload) return;
        reload = false;
        codepointArray = [.. codepoints];
        Unload();
    }

    void Unload()
    {
        foreach (var font in loaded.Values) Raylib.UnloadFont(font);
        loaded.Clear();
    }

    public void Dispose() => Unload();
}
