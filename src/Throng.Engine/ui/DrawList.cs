using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// The flat list of what the user interface draws this frame, in order. Built by <see cref="CanvasSystem"/>;
/// the arrays grow when needed and are reused, so rebuilding an unchanged screen allocates nothing.
/// </summary>
public sealed class DrawList
{
    DrawCommand[] commands = new DrawCommand[256];
    UiVertex[] vertices = new UiVertex[4096];
    GlyphInstance[] glyphs = new GlyphInstance[4096];

    public int CommandCount { get; private set; }
    public int VertexCount { get; private set; }
    public int GlyphCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, CommandCount);
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<GlyphInstance> Glyphs => glyphs.AsSpan(0, GlyphCount);

    public void Clear()
    {
        CommandCount = 0;
        VertexCount = 0;
        GlyphCount = 0;
    }

    /// <summary>Adds one quad; merges into the previous command when it uses the same texture.</summary>
    public void AddQuad(UiTexture? texture, in UiVertex topLeft, in UiVertex bottomLeft, in UiVertex bottomRight, in UiVertex topRight)
    {
        if (CommandCount == 0 || commands[CommandCount - 1].Kind != DrawCommandKind.Quads || commands[CommandCount - 1].Texture != texture)
            PushCommand(new DrawCommand { Kind = DrawCommandKind.Quads, Texture = texture, First = VertexCount });
        Grow(ref vertices, VertexCount + 4);
        vertices[VertexCount++] = topLeft;
        vertices[VertexCount++] = bottomLeft;
        vertices[VertexCount++] = bottomRight;
        vertices[VertexCount++] = topRight;
        commands[CommandCount - 1].Count += 4;
    }

    /// <summary>Starts a text command; glyphs follow through <see cref="AddGlyph"/>.</summary>
    public void BeginText(FontMetrics font, Vector2 origin, float rotation, float scale) =>
        PushCommand(new DrawCommand { Kind = DrawCommandKind.Text, First = GlyphCount, Origin = origin, Rotation = rotation, Scale = scale, Font = font });

    public void AddGlyph(in GlyphInstance glyph)
    {
        Grow(ref glyphs, GlyphCount + 1);
        glyphs[GlyphCount++] = glyph;
        commands[CommandCount - 1].Count++;
    }

    public void PushClip(Rect screenRect) => PushCommand(new DrawCommand { Kind = DrawCommandKind.PushClip, Clip = screenRect });

    public void PopClip() => PushCommand(new DrawCommand { Kind = DrawCommandKind.PopClip });

    void PushCommand(in DrawCommand command)
    {
        Grow(ref commands, CommandCount + 1);
        commands[CommandCount++] = command;
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
