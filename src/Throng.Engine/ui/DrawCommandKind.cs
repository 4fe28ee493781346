namespace Throng.Engine.UI;

public enum DrawCommandKind
{
    /// <summary>Quads (four vertices each, in order top-left, bottom-left, bottom-right, top-right) sharing a texture.</summary>
    Quads,
    /// <summary>Glyphs drawn in text space, placed on screen by origin, rotation and scale.</summary>
    Text,
    /// <summary>Clip to a screen rectangle (intersected with the enclosing clip) until the matching pop.</summary>
    PushClip,
    PopClip,
}
