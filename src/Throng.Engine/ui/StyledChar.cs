namespace Throng.Engine.UI;

/// <summary>A visible character after markup parsing: its codepoint, where it came from, and its style.</summary>
public struct StyledChar
{
    public int Codepoint;
    /// <summary>Index of the character in the source text.</summary>
    public int Source;
    /// <summary>Size from a size tag, or 0 for the text's own size.</summary>
    public float Size;
    public Color TagColor;
    public bool HasTagColor;
}
