using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// A region of a texture, addressed by resource path ("SkinIcon/{0}"). Sizes are in pixels; <see cref="Border"/>
/// (left, bottom, right, top) marks the edges that stay unscaled when the sprite is drawn nine-sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(UiTexture texture, Rect pixelRect, string name, Vector4 border = default)
    {
        Texture = texture;
        PixelRect = pixelRect;
        Name = name;
        Border = border;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public Sprite(UiTexture texture, string name, Vector4 border = default) : this(texture, new Rect(0, 0, texture.Width, texture.Height), name, border) { }

    public UiTexture Texture { get; }
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public Rect PixelRect { get; }
    public string Name { get; }
    public Vector4 Border { get; }
    public float Width => PixelRect.Width;
    public float Height => PixelRect.Height;

    /// <summary>Texture coordinates (0–1, v down) of the region's top-left and bottom-right corners.</summary>
    public (Vector2 TopLeft, Vector2 BottomRight) Uv =>
        (new Vector2(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height),
         new Vector2(PixelRect.XMax / Texture.Width, PixelRect.YMax / Texture.Height));
}
