using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>What a pointer is doing. Positions are screen pixels with y up (the user interface's world space).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The raycast target under the pointer when it went down; null over the world.</summary>
    public SceneObject? PressRaycast { get; internal set; }
}
