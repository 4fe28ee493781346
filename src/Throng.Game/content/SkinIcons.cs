using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.UI;
using Throng.Game.Crowd;

namespace Throng.Game.Content;

/// <summary>
/// Paints each skin's icon from the skin's own body: the body template's meshes, posed as built, are drawn from
/// a three-quarter front view into the icon's region of the sprite pages (depth-tested, lit, anti-aliased by
/// drawing at three times the size and averaging), over a soft shadow at the feet. The window later draws the
/// same bodies again with its own renderer, framed the same way (<see cref="Fit"/>), into the same regions
/// (<see cref="Compose"/>); headless the painted picture stays.
/// </summary>
public static class SkinIcons
{
    public const int Size = 128;
    const int Super = 3;
    const float YawDegrees = 28f, PitchDegrees = 10f;
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.7f, 0.8f));

    /// <summary>One triangle of a body in view space with its colour.</summary>
    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Color Color);

    /// <summary>
    /// Paints "SkinIcon/{img}" for every skin row from the body registered for its resource id. A skin whose body
    /// cannot be found gets a plain figure in its crowd colour and a log line.
    /// </summary>
    public static void PaintAll(SpriteAtlas atlas, IEnumerable<Data.SkinValue> rows)
    {
        var scratch = new Scratch();
        foreach (var row in rows)
        {
            if (row.img.Length == 0) continue;
            var triangles = BodyTriangles(row.resid);
            var path = "SkinIcon/" + row.img;
            if (triangles.Count == 0)
            {
                Log.Warning($"Skin {row.resid} has no body to draw its icon from; it shows a plain figure.", "ui");
                UiSprites.EnsureSkinIcon(row.img, UI.GamePanel.ColorOf(row.resid));
                continue;
            }
            atlas.Add(path, Size, Size, c => Paint(c, triangles, scratch));
        }
    }

    /// <summary>One mesh of a body, placed in the icon's view (x right, y up, z towards the viewer), with its colour.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Model, Color Color);

    /// <summary>The meshes of the body of a resource id, turned to the icon's view; empty without a body.</summary>
    public static List<Part> BodyParts(int resid)
    {
        var result = new List<Part>();
        if (GameConfig.Instance?.ResPathCfg.TryGetValue(resid, out var path) != true || Resources.Load<SceneObject>(path!) is not { } body)
            return result;
        var meshes = Runtime.Current.GetService<MeshLibrary>();
        var renderers = new List<MeshRenderer>();
        body.GetComponentsInChildren(renderers, includeInactive: true);
        var toBody = body.Transform.WorldToLocal;
        var view = Matrix4x4.CreateRotationY(YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationX(PitchDegrees * MathF.PI / 180f);
        foreach (var r in renderers)
            if (meshes.Get(r.MeshId) is { } mesh) result.Add(new Part(mesh, r.Transform.LocalToWorld * toBody * view, r.ResolveColor()));
        return result;
    }

    /// <summary>The triangles of the body of a resource id, turned to the icon's view; empty without a body.</summary>
    public static List<Triangle> BodyTriangles(int resid) => Triangles(BodyParts(resid));

    public static List<Triangle> Triangles(IEnumerable<Part> parts)
    {
        var result = new List<Triangle>();
        foreach (var (mesh, m, color) in parts)
        {
            var v = mesh.Vertices;
            var ix = mesh.Indices;
            for (var t = 0; t < ix.Length; t += 3)
                result.Add(new Triangle(Vector3.Transform(v[ix[t]], m), Vector3.Transform(v[ix[t + 1]], m), Vector3.Transform(v[ix[t + 2]], m), color));
        }
        return result;
    }

    /// <summary>
    /// Where the body goes in a picture of the given pixel size: the view-space point at its centre, the pixels
    /// per world unit, and the pixel row (y down) of its feet.
    /// </summary>
    public static (Vector2 Centre, float Scale, float FeetY) Fit(IReadOnlyList<Triangle> triangles, int width, int height)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in triangles)
            foreach (var p in (ReadOnlySpan<Vector3>)[t.A, t.B, t.C])
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        var extent = max - min;
        const float margin = 0.08f;
        var scale = MathF.Min(width * (1 - 2 * margin) / MathF.Max(extent.X, 1e-3f), height * (1 - 2 * margin) / MathF.Max(extent.Y, 1e-3f));
        var centre = (min + max) / 2;
        return (centre, scale, height / 2f - (min.Y - centre.Y) * scale);
    }

    /// <summary>
    /// Lays a body picture drawn elsewhere (rows top to bottom, RGBA, straight alpha, the canvas's size) over the
    /// soft shadow at its feet: how the window puts its own rendering of a body into the icon.
    /// </summary>
    public static void Compose(PixelCanvas canvas, float feetY, ReadOnlySpan<byte> rgba)
    {
        canvas.Clear(Color.Clear);
        FillShadow(canvas, canvas.Width / 2f, MathF.Min(canvas.Height - 6f, feetY), canvas.Width * 0.3f, canvas.Height * 0.06f);
        for (var y = 0; y < canvas.Height; y++)
            for (var x = 0; x < canvas.Width; x++)
            {
                var i = (y * canvas.Width + x) * 4;
                if (rgba[i + 3] == 0) continue;
                canvas.Blend(x, y, Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], 255), rgba[i + 3] / 255f);
            }
    }

    /// <summary>Draws the triangles, fitted into the canvas with a margin, over a soft shadow at the feet.</summary>
    /// <summary>The large picture's depth and colour buffers, shared by the icons painted in one go.</summary>
    public sealed class Scratch
    {
        public float[] Depth = [];
        public Vector4[] Colour = [];
    }

    public static void Paint(PixelCanvas canvas, IReadOnlyList<Triangle> triangles, Scratch? scratch = null)
    {
        var w = canvas.Width * Super;
        var h = canvas.Height * Super;
        var (centre, scale, feet) = Fit(triangles, w, h);
        Vector3 ToPixels(Vector3 p) => new(w / 2f + (p.X - centre.X) * scale, h / 2f - (p.Y - centre.Y) * scale, p.Z);

        scratch ??= new Scratch();
        if (scratch.Depth.Length < w * h)
        {
            scratch.Depth = new float[w * h];
            scratch.Colour = new Vector4[w * h];
        }
        var depth = scratch.Depth;
        var colour = scratch.Colour;
        Array.Fill(depth, float.NegativeInfinity, 0, w * h);
        Array.Clear(colour, 0, w * h);
        foreach (var t in triangles)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            if (n.Z < 0) n = -n; // lit from the side that faces the viewer
            var light = 0.42f + 0.58f * MathF.Max(0f, Vector3.Dot(n, Light));
            var c = new Vector4(t.Color.R * light, t.Color.G * light, t.Color.B * light, 1f);
            Fill(ToPixels(t.A), ToPixels(t.B), ToPixels(t.C), c, w, h, depth, colour);
        }

        // A soft shadow under the feet, then the body averaged down from the large picture.
        FillShadow(canvas, canvas.Width / 2f, MathF.Min(canvas.Height - 6f, feet / Super), canvas.Width * 0.3f, canvas.Height * 0.06f);
        for (var y = 0; y < canvas.Height; y++)
            for (var x = 0; x < canvas.Width; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Super; sy++)
                    for (var sx = 0; sx < Super; sx++)
                        sum += colour[(y * Super + sy) * w + x * Super + sx];
                if (sum.W <= 0) continue;
                var coverage = sum.W / (Super * Super);
                var rgb = new Vector3(sum.X, sum.Y, sum.Z) / sum.W;
                canvas.Blend(x, y, new Color(rgb.X, rgb.Y, rgb.Z, 1f), coverage);
            }
    }

    static void FillShadow(PixelCanvas canvas, float cx, float cy, float rx, float ry)
    {
        for (var y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
            for (var x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
            {
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                var d = dx * dx + dy * dy;
                if (d < 1f) canvas.Blend(x, y, new Color(0f, 0f, 0f, 0.35f), 1f - d);
            }
    }

    /// <summary>Scan-converts one triangle with a depth test (larger z is nearer), sampling at pixel centres.</summary>
    static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector4 colour, int w, int h, float[] depth, Vector4[] target)
    {
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var w0 = Edge(b, c, px, py) / area;
                var w1 = Edge(c, a, px, py) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * w + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                target[i] = colour;
            }
    }

    static float Edge(Vector3 a, Vector3 b, float px, float py) => (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
}
