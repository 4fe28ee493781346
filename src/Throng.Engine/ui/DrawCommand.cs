using System.Numerics;

namespace Throng.Engine.UI;

public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>For quads: the texture, null for plain colour.</summary>
    public UiTexture? Texture;
    /// <summary>First vertex (quads) or first glyph (text).</summary>
    public int First;
    public int Count;
    /// <summary>For clips: the rectangle in screen pixels (origin top-left, y down).</summary>
    public Rect Clip;
    /// <summary>For text: screen position of the text space origin, rotation in degrees (clockwise on screen), uniform scale.</summary>
    public Vector2 Origin;
    public float Rotation;
    public float Scale;
    /// <summary>For text: the metrics the glyphs were laid out with (the renderer picks the matching font).</summary>
    public FontMetrics? Font;
}
