using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>A vertex in screen pixels (origin top-left, y down) with texture coordinates (v down).</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}
