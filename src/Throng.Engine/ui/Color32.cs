namespace Throng.Engine.UI;

/// <summary>An 8-bit RGBA colour as the renderer consumes it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }
}
