namespace Throng.Game.Content;

/// <summary>Contrast of text against its backing, as relative luminance ratios (1 to 21; 4.5 reads well).</summary>
public static class UiContrast
{
    public const float Readable = 4.5f;
    static readonly Color Ink = new(0.06f, 0.07f, 0.12f);

    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(Math.Clamp(c.R, 0f, 1f)) + 0.7152f * Lin(Math.Clamp(c.G, 0f, 1f)) + 0.0722f * Lin(Math.Clamp(c.B, 0f, 1f));
    }

    public static float Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A translucent colour as seen over an opaque backdrop.</summary>
    public static Color Over(Color top, Color backdrop) =>
        new(top.R * top.A + backdrop.R * (1 - top.A), top.G * top.A + backdrop.G * (1 - top.A), top.B * top.A + backdrop.B * (1 - top.A));

    /// <summary>Near-white or near-black, whichever reads better on the backing.</summary>
    public static Color TextOn(Color backing) => Ratio(UiPalette.Text, backing) >= Ratio(Ink, backing) ? UiPalette.Text : Ink;

    /// <summary>
    /// The text colour moved toward white (on dark backings) or ink (on light ones) just far enough to read at
    /// 4.5:1, so coloured names keep their hue; unchanged when it already reads.
    /// </summary>
    public static Color Legible(Color text, Color backing)
    {
        if (Ratio(text, backing) >= Readable + 0.05f) return text;
        var target = Ratio(Color.White, backing) >= Ratio(Ink, backing) ? Color.White : Ink;
        for (var t = 0.1f; t < 1f; t += 0.1f)
        {
            var c = Color.Lerp(text, target, t) with { A = text.A };
            if (Ratio(c, backing) >= Readable + 0.05f) return c;
        }
        return target with { A = text.A };
    }

    /// <summary>The backing darkened just enough for the text colour on it to read (white text on a bright face).</summary>
    public static Color Deepen(Color backing, Color text)
    {
        for (var k = 1f; k > 0.05f; k -= 0.05f)
        {
            var c = new Color(backing.R * k, backing.G * k, backing.B * k, backing.A);
            if (Ratio(text, c) >= Readable + 0.05f) return c;
        }
        return new Color(0, 0, 0, backing.A);
    }

    /// <summary>A backing for text drawn in the given colour: dark for light colours, light for dark ones.</summary>
    public static Color BackingFor(Color text) =>
        Ratio(text, UiPalette.Night) >= Readable ? UiPalette.Night : new Color(0.96f, 0.96f, 0.98f);
}
