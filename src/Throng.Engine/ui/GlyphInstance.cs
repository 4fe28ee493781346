using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>One glyph: its top-left in text space (pixels of the text's canvas, y down) and its em size.</summary>
public struct GlyphInstance
{
    public int Codepoint;
    public Vector2 Position;
    public float Size;
    public Color32 Color;
}
