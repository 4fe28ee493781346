using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>Turns local rectangle geometry of one widget into screen-space draw commands.</summary>
public sealed class UiDrawContext
{
    internal DrawList List = null!;
    internal float ScreenHeight;
    internal Matrix4x4 Matrix;
    internal float Scale = 1f;

    /// <summary>Group alpha at the widget being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    public Vector2 ToScreen(Vector2 local)
    {
        var p = RectTransform.Transform2(local, Matrix);
        return new Vector2(p.X, ScreenHeight - p.Y);
    }

    /// <summary>A quad given by its local corners (y up) and the texture coordinates of its top-left and bottom-right.</summary>
    public void Quad(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color, UiTexture? texture)
    {
        var c = Color32.From(color);
        List.AddQuad(texture,
            V(new Vector2(min.X, max.Y), uvTopLeft, c),
            V(min, new Vector2(uvTopLeft.X, uvBottomRight.Y), c),
            V(new Vector2(max.X, min.Y), uvBottomRight, c),
            V(max, new Vector2(uvBottomRight.X, uvTopLeft.Y), c));
    }

    /// <summary>A triangle, sent as a quad whose last two corners coincide.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, UiTexture? texture)
    {
        var c32 = Color32.From(color);
        var vc = V(c, uvC, c32);
        List.AddQuad(texture, V(a, uvA, c32), V(b, uvB, c32), vc, vc);
    }

    UiVertex V(Vector2 local, Vector2 uv, Color32 c) => new() { Position = ToScreen(local), Uv = uv, Color = c };

    /// <summary>Starts a run of glyphs whose text space has its origin at the local point (y down from there).</summary>
    public void BeginText(FontMetrics font, Vector2 localOrigin)
    {
        var origin = ToScreen(localOrigin);
        // Screen direction of the local x axis gives the on-screen rotation (clockwise, y down).
        var rotation = MathF.Atan2(-Matrix.M12, Matrix.M11) * MathUtil.Rad2Deg;
        List.BeginText(font, origin, rotation, Scale);
    }

    public void Glyph(int codepoint, Vector2 textPosition, float size, Color color) =>
        List.AddGlyph(new GlyphInstance { Codepoint = codepoint, Position = textPosition, Size = size, Color = Color32.From(color) });

    internal void SetTransform(in Matrix4x4 matrix)
    {
        Matrix = matrix;
        Scale = MathF.Sqrt(matrix.M11 * matrix.M11 + matrix.M12 * matrix.M12);
    }
}
