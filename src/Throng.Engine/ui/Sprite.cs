using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// An RGBA image in memory (rows top to bottom, 4 bytes per pixel, straight alpha). The window uploads it to a
/// GPU texture on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}×{height} must be positive.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/> so the window uploads them again.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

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
