/*
 * Turns the world texts held by WorldTextList into screen text each frame, using the main camera.
 * Load must run first, because measuring and drawing both read the font it picks. Draw then works
 * in two passes: the first projects, sizes and culls each text into parallel arrays, and the
 * second draws the survivors after WorldTextLayout.Separate has worked on their positions. The
 * arrays persist between frames and only grow, so their contents are valid just for the first n
 * entries of the current frame.
 */
using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Throng.Desktop;

/// <summary>
/// Draws the world texts (numbers over crowds) through the main camera, under the interface: each is projected
/// to the screen, sized by its world height at its distance, and drawn glyph by glyph with a dark outline, so a
/// frame allocates nothing.
/// </summary>
sealed unsafe class WorldTextOverlay : IOverlayRenderer
{
    const int FontSize = 64;
    const string BoldFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    Font font;
    /// <summary>
    /// True only when LoadFontEx returned glyphs; otherwise the font is Raylib's default, which
    /// Dispose must leave alone.
    /// </summary>
    bool ownFont;

    public int Order => -5;

    public void Load(Runtime runtime)
    {
        var path = File.Exists(BoldFont) ? BoldFont : Throng.Engine.UI.FontMetrics.DefaultFontPath;
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, FontSize, null, 0);
            ownFont = font.GlyphCount > 0;
        }
        if (!ownFont) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    // This frame's texts on screen: which one, where (top-left) and how big; grown as more show at once.
    int[] shown = new int[64];
    /// <summary>
    /// Slot k in each of these arrays belongs to the text at shown[k], so they must keep equal
    /// lengths.
    /// </summary>
    float[] xs = new float[64], ys = new float[64], ws = new float[64], sizes = new float[64];
    int[] order = new int[64];

    public void Draw(Runtime runtime, int width, int height)
    {
        var texts = runtime.GetService<WorldTextList>().Texts;
        if (texts.Count == 0 || runtime.GetService<CameraRegistry>().Main is not { } camera) return;
        // Pixels per world unit at depth 1. With height 1080 and a 60° view, 540 / tan 30° is
        // about 935, so a text 1 unit high at depth 10 spans about 94 pixels.
        var focal = height * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var n = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Text.Length == 0 || text.Color.A <= 0.01f) continue;
            var p = camera.WorldToScreenPoint(text.WorldPosition);
            // Drops points behind the camera too, before their depth is used as a divisor.
            if (p.Z <= camera.NearClipPlane) continue;
            // Letters are drawn at the font's cell height; a capital is about 0.73 of it.
            var size = Math.Clamp(text.Height * focal / p.Z / 0.73f, 6f, 160f);
            var w = Width(text.Text, size);
            var x = p.X - w * 0.5f;
            // Screen points count up from the bottom while Raylib draws down from the top, hence
            // the flip.
            var y = height - p.Y - size * 0.5f;
            if (x > width || y > height || y < -size) continue;
            if (n == shown.Length) Grow();
            (shown[n], xs[n], ys[n], ws[n], sizes[n]) = (i, x, y, w, size);
            n++;
        }
        // The spans stop at n to hide leftovers from earlier frames; entries must keep their
        // slots, since shown is not passed along.
        WorldTextLayout.Separate(xs.AsSpan(0, n), ys.AsSpan(0, n), ws.AsSpan(0, n), sizes.AsSpan(0, n), order.AsSpan(0, n));
        for (var k = 0; k < n; k++)
        {
            var text = texts[shown[k]];
            var (x, y, size) = (xs[k], ys[k], sizes[k]);
            // Scaling by the text's own alpha lets the outline fade with it: 0.8 at half alpha
            // becomes 0.4.
            var outline = text.OutlineColor with { A = text.OutlineColor.A * text.Color.A };
            var o = MathF.Max(1f, size * 0.06f);
            DrawLine(text.Text, x - o, y, size, outline);
            DrawLine(text.Text, x + o, y, size, outline);
            DrawLine(text.Text, x, y - o, size, outline);
            DrawLine(text.Text, x, y + o, size, outline);
            DrawLine(text.Text, x, y, size, text.Color);
        }
    }

    void Grow()
    {
        var size = shown.Length * 2;
        Array.Resize(ref shown, size);
        Array.Resize(ref xs, size);
        Array.Resize(ref ys, size);
        Array.Resize(ref ws, size);
        Array.Resize(ref sizes, size);
        Array.Resize(ref order, size);
    }

    float Width(string s, float size)
    {
        var scale = size / font.BaseSize;
        var w = 0f;
        foreach (var c in s) w += Advance(c) * scale;
        return w;
    }

    /// <summary>
    /// Shared by Width and DrawLine, so the measured width used for centring matches what is drawn.
    /// </summary>
    float Advance(char c)
    {
        var i = Raylib.GetGlyphIndex(font, c);
        var advance = font.Glyphs[i].AdvanceX;
        return advance > 0 ? advance : font.Recs[i].Width;
    }

    void DrawLine(string s, float x, float y, float size, Throng.Engine.Color color)
    {
        var tint = new RColor(Throng.Engine.Color.ToByte(color.R), Throng.Engine.Color.ToByte(color.G), Throng.Engine.Color.ToByte(color.B), Throng.Engine.Color.ToByte(color.A));
        var scale = size / font.BaseSize;
        foreach (var c in s)
        {
            Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), size, tint);
            x += Advance(c) * scale;
        }
    }

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }
}
