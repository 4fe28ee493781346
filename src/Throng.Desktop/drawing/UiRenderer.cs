/*
 * Replays a UI draw list in the order its commands come, so later commands land on top of earlier
 * ones. Draw flushes what is still queued, switches culling and depth testing off, then sends
 * quads to rlgl and glyphs to Raylib's text call, while push and pop commands keep a stack of clip
 * rectangles that drives the scissor. The texture and font caches live across frames and are
 * released in Dispose, which must run while the window is still open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.UI;
using Color = Raylib_cs.Color;
using Rect = Throng.Engine.Rect;

namespace Throng.Desktop.Ui;

/// <summary>
/// Draws the user interface's draw list with Raylib after the 3D world: quads through rlgl (any texture, any
/// rotation), glyphs from fonts loaded at the pixel sizes the texts need, and scissor clips for scroll views.
/// Textures are uploaded on first use and again when their pixels change. Needs an open window.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Version is the one last uploaded; a different version on the UiTexture makes TextureOf send
    /// the pixels again. Entries stay until Dispose.
    /// </summary>
    readonly Dictionary<UiTexture, (Texture2D Texture, int Version)> textures = [];
    readonly UiFonts fonts = new();
    /// <summary>
    /// Each entry is already cut to the one below it, so a pop only has to restore the new top.
    /// </summary>
    readonly Rect[] clips = new Rect[32];
    /// <summary>
    /// clipOverflow counts pushes that found the stack full, so that their pops are swallowed and
    /// do not remove a clip that is still in use.
    /// </summary>
    int clipDepth, clipOverflow;

    public UiFonts Fonts => fonts;

    public void Draw(DrawList list)
    {
        // rlgl queues vertices and applies GL state when it flushes, so queued world geometry must
        // go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        clipDepth = clipOverflow = 0;
        var vertices = list.Vertices;
        var glyphs = list.Glyphs;
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawCommandKind.Quads:
                    DrawQuads(command, vertices);
                    break;
                case DrawCommandKind.Text:
                    DrawText(command, glyphs);
                    break;
                case DrawCommandKind.PushClip:
                    if (clipDepth == clips.Length)
                    {
                        clipOverflow++; // deeper nesting keeps the innermost clip that fits
                        break;
                    }
                    // A child from 50 to 150 inside a parent from 0 to 100 is clipped to 50 to
                    // 100.
                    var clip = clipDepth > 0 ? clips[clipDepth - 1].Intersect(command.Clip) : command.Clip;
                    clips[clipDepth++] = clip;
                    Scissor(clip);
                    break;
                case DrawCommandKind.PopClip:
                    if (clipOverflow > 0)
                    {
                        clipOverflow--;
                        break;
                    }
                    if (clipDepth > 0) clipDepth--;
                    if (clipDepth > 0) Scissor(clips[clipDepth - 1]);
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // A list that ends with clips still open must not leave the scissor on for whatever is
        // drawn next.
        if (clipDepth > 0) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        // Back to Raylib's defaults outside 3D mode: culling on, depth test off.
        Rlgl.EnableBackfaceCulling();
        fonts.EndFrame();
    }

    static void Scissor(Rect r)
    {
        // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes left 10,
        // width 21 - 10 = 11. An inverted rectangle gets size 0 instead of a negative one.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y),
            Math.Max(0, (int)MathF.Ceiling(r.XMax) - (int)MathF.Floor(r.X)), Math.Max(0, (int)MathF.Ceiling(r.YMax) - (int)MathF.Floor(r.Y)));
    }

    void DrawQuads(in DrawCommand command, ReadOnlySpan<UiVertex> vertices)
    {
        // Raylib's default texture is a single white pixel, so untextured quads show their plain
        // vertex colour.
        var id = command.Texture is null ? Rlgl.GetTextureIdDefault() : TextureOf(command.Texture).Id;
        // First and Count are in vertices, four to a quad: First 8 with Count 8 draws 8 to 11 and
        // 12 to 15.
        for (var q = command.First; q < command.First + command.Count; q += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (var k = 0; k < 4; k++)
            {
                ref readonly var v = ref vertices[q + k];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Upright text applies origin and scale by hand so it can round to whole pixels; rotated text
    /// leaves both to the matrix and passes local positions.
    /// </summary>
    void DrawText(in DrawCommand command, ReadOnlySpan<GlyphInstance> glyphs)
    {
        var metrics = command.Font ?? FontMetrics.Default;
        var boxPerEm = metrics.Ascent + metrics.Descent;
        var upright = MathF.Abs(command.Rotation) < 0.01f;
        if (!upright)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(command.Origin.X, command.Origin.Y, 0);
            Rlgl.Rotatef(command.Rotation, 0, 0, 1);
            Rlgl.Scalef(command.Scale, command.Scale, 1);
        }
        for (var i = command.First; i < command.First + command.Count; i++)
        {
            ref readonly var g = ref glyphs[i];
            // With ascent 0.9 and descent 0.3, a glyph of Size 20 is drawn 24 high.
            var box = g.Size * boxPerEm;
            var font = fonts.Get(metrics, box * command.Scale, g.Codepoint);
            var tint = new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            if (upright)
            {
                // Whole pixels keep glyphs sharp.
                var p = command.Origin + g.Position * command.Scale;
                Raylib.DrawTextCodepoint(font, g.Codepoint, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), box * command.Scale, tint);
            }
            else Raylib.DrawTextCodepoint(font, g.Codepoint, g.Position, box, tint);
        }
        if (!upright) Rlgl.PopMatrix();
    }

    Texture2D TextureOf(UiTexture texture)
    {
        if (textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Texture;
            // Overwrites the texture in place, so the pixels must still have the width and height
            // of the first upload.
            Raylib.UpdateTexture(entry.Texture, texture.Pixels);
            textures[texture] = (entry.Texture, texture.Version);
            return entry.Texture;
        }
        // Raylib reads the pixels through a raw pointer, so the array must not move until the
        // upload returns. The image only borrows that memory and must not be unloaded.
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        Texture2D uploaded;
        try
        {
            var image = new Raylib_cs.Image
            {
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            unsafe { image.Data = (void*)handle.AddrOfPinnedObject(); }
            uploaded = Raylib.LoadTextureFromImage(image);
        }
        finally { handle.Free(); }
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        textures[texture] = (uploaded, texture.Version);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values) Raylib.UnloadTexture(texture);
        textures.Clear();
        fonts.Dispose();
    }
}
