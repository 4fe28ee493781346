/*
 * Rasterises simple shapes into a rectangular region of a texture's byte array, four bytes per
 * pixel. Circles, rings, lines and rounded rectangles pass a signed distance function to
 * FillDistance, which turns distance into edge coverage. Sectors and polygons pass an inside test
 * to FillPolygonSampled, which counts sample hits instead. Both loops clip to the region and end
 * in Blend, so later shapes paint over earlier ones, while Clear overwrites pixels directly. The
 * pixel array belongs to the texture, and writes go straight into it.
 */
using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Paints anti-aliased shapes into a region of a <see cref="UiTexture"/>, for icons drawn in code at start-up.
/// Coordinates are pixels from the region's top-left corner, y down; angles are degrees counter-clockwise from +x
/// as seen on screen. Paint is blended over what is there (straight alpha).
/// </summary>
public sealed class PixelCanvas
{
    readonly UiTexture texture;
    /// <summary>
    /// Texture position of the region's top-left corner; Index adds it to local coordinates.
    /// </summary>
    readonly int ox, oy;

    public PixelCanvas(UiTexture texture, int x, int y, int width, int height)
    {
        // Index does no bounds check, so the whole region must lie inside the texture from the
        // start.
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Region {x},{y} {width}×{height} is outside the {texture.Width}×{texture.Height} texture.");
        this.texture = texture;
        ox = x;
        oy = y;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Replaces all four channels without blending, so a transparent colour erases what was there.
    /// </summary>
    public void Clear(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = Index(x, y);
                texture.Pixels[i] = r;
                texture.Pixels[i + 1] = g;
                texture.Pixels[i + 2] = b;
                texture.Pixels[i + 3] = a;
            }
    }

    /// <summary>Blends colour into one pixel with a coverage from 0 to 1.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides of
        // the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        var i = Index(x, y);
        var p = texture.Pixels;
        var sa = Math.Clamp(color.A * coverage, 0f, 1f);
        var da = p[i + 3] / 255f;
        // Source-over alpha: half coverage over an opaque pixel gives 0.5 + 1 × 0.5 = 1, so it
        // stays opaque.
        var outA = sa + da * (1f - sa);
        // The colour step divides by outA, so a fully transparent result leaves the pixel
        // untouched.
        if (outA <= 0f) return;
        for (var k = 0; k < 3; k++)
        {
            var s = k == 0 ? color.R : k == 1 ? color.G : color.B;
            var d = p[i + k] / 255f;
            // Colours are weighted by alpha, then divided by outA to return to straight alpha.
            // White at 0.5 over opaque black gives 127.5, stored as 128; over a transparent pixel
            // the source colour is kept unchanged.
            p[i + k] = (byte)Math.Clamp((int)MathF.Round((s * sa + d * da * (1f - sa)) / outA * 255f), 0, 255);
        }
        p[i + 3] = (byte)Math.Clamp((int)MathF.Round(outA * 255f), 0, 255);
    }

    int Index(int x, int y) => ((oy + y) * texture.Width + ox + x) * 4;

    /// <summary>Fills where a signed distance (negative inside, in pixels) is below zero, with one pixel of smoothing.</summary>
    public void FillDistance(Rect bounds, Func<Vector2, float> distance, Func<Vector2, Color> paint)
    {
        // The extra pixel on each side leaves room for the smoothed edge, which reaches half a
        // pixel beyond the shape.
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.XMin) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.YMin) - 1);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.XMax) + 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.YMax) + 1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Measured at the pixel centre: distance -0.5 or less is full coverage, 0 is half,
                // and 0.5 or more is none.
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage > 0f) Blend(x, y, paint(p), coverage);
            }
    }

    public void FillRect(float x, float y, float w, float h, Color color) => FillRoundedRect(x, y, w, h, 0, color, color);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => FillRoundedRect(x, y, w, h, radius, color, color);

    /// <summary>A rounded rectangle shaded from the top colour to the bottom one.</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color top, Color bottom)
    {
        var half = new Vector2(w / 2, h / 2);
        var center = new Vector2(x, y) + half;
        // Limits the radius to half the shorter side: a 20×10 rectangle asked for 8 gets 5.
        var r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        FillDistance(new Rect(x, y, w, h), p =>
        {
            // Abs folds the four corners into one, and q is measured from that corner's arc
            // centre. For 20×10 with radius 5, the middle gives q = (-5, 0) and distance -5.
            var q = Vector2.Abs(p - center) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }, p => Color.Lerp(top, bottom, h <= 0 ? 0 : (p.Y - y) / h));
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        FillDistance(new Rect(cx - radius, cy - radius, radius * 2, radius * 2), p => Vector2.Distance(p, new Vector2(cx, cy)) - radius, _ => color);

    public void FillRing(float cx, float cy, float outer, float inner, Color color) =>
        FillDistance(new Rect(cx - outer, cy - outer, outer * 2, outer * 2), p =>
        {
            var d = Vector2.Distance(p, new Vector2(cx, cy));
            // The larger distance wins, so a point must be within outer and beyond inner. Radii 10
            // and 6 give -2 at d = 8.
            return MathF.Max(d - outer, inner - d);
        }, _ => color);

    /// <summary>A line with round ends.</summary>
    public void StrokeLine(float x0, float y0, float x1, float y1, float width, Color color)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var r = width / 2;
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        FillDistance(Rect.FromMinMax(min, max), p =>
        {
            var ab = b - a;
            // Position of the nearest point along the segment, clamped to its ends, which makes
            // the round caps. A near-zero length uses t = 0, avoiding a division by zero and
            // drawing a dot.
            var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t) - r;
        }, _ => color);
    }

    /// <summary>A pie slice from startDegrees sweeping counter-clockwise (on screen) by sweepDegrees.</summary>
    public void FillSector(float cx, float cy, float radius, float startDegrees, float sweepDegrees, Color color)
    {
        var c = new Vector2(cx, cy);
        FillPolygonSampled(new Rect(cx - radius, cy - radius, radius * 2, radius * 2), p =>
        {
            var d = p - c;
            if (d.LengthSquared() > radius * radius) return false;
            // Y is negated because canvas y points down while angles run counter-clockwise on
            // screen.
            var angle = MathF.Atan2(-d.Y, d.X) * MathUtil.Rad2Deg - startDegrees;
            // The remainder keeps its sign in C#, hence the added turn: start 350 and direction 10
            // give -340, then 20.
            angle = ((angle % 360f) + 360f) % 360f;
            return angle <= sweepDegrees;
        }, color);
    }

    /// <summary>A polygon (even-odd rule) with 4×4 samples per pixel.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        // A lambda cannot capture a span, so the points are copied to an array.
        var pts = points.ToArray();
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        FillPolygonSampled(Rect.FromMinMax(min, max), p => Inside(pts, p), color);
    }

    void FillPolygonSampled(Rect bounds, Func<Vector2, bool> inside, Color color)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.XMin));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.YMin));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.XMax));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.YMax));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
                if (hits > 0) Blend(x, y, color, hits / 16f);
            }
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Toggles for each edge crossed by a ray towards +x. The first test skips horizontal
            // edges, so the division never sees equal Y values, and counts a vertex shared by two
            // edges consistently.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
