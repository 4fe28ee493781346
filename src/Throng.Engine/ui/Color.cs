/*
 * Represents a colour as an immutable value of four floats, with arithmetic for tinting and
 * blending and conversions to bytes, hex text and vectors. Hex parsing ends in TryParseHex, which
 * unpacks the digits into bytes for FromBytes; hex output runs the other way, through ToByte.
 * Neither construction nor the operators limit channels to 0–1, so values outside that range
 * survive until ToByte clamps them.
 */
using System.Globalization;

namespace Throng.Engine;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Alpha is multiplied too, so White leaves the other colour unchanged and a tint with alpha
    /// 0.5 halves its opacity.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Channel-wise blend; t is clamped to 0–1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0–1 extrapolates: a channel going from 0.2 to 0.6 gives 0.8 at t = 1.5, which
    /// lets ColorTween overshoot its end.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); throws <see cref="FormatException"/> otherwise.</summary>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out var color) ? color : throw new FormatException($"Not a colour: '{hex}'.");

    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        // Null fails with the default colour, transparent black. Surrounding white space is
        // trimmed only here; TryParseHex itself rejects it.
        return hex is not null && TryParseHex(hex.AsSpan().Trim(), out color);
    }

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels as bytes, rounded and clamped.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Six upper-case hex digits RRGGBB (alpha left out).</summary>
    public string ToHexRgb()
    {
        var (r, g, b, _) = ToBytes();
        // The channels travel as the state argument, so the static lambda captures nothing and no
        // closure is allocated.
        return string.Create(6, (r, g, b), static (span, c) =>
        {
            // X2 pads to two digits (5 becomes "05"), so each channel exactly fills its slice.
            c.r.TryFormat(span[..2], out _, "X2", CultureInfo.InvariantCulture);
            c.g.TryFormat(span[2..4], out _, "X2", CultureInfo.InvariantCulture);
            c.b.TryFormat(span[4..], out _, "X2", CultureInfo.InvariantCulture);
        });
    }

    /// <summary>Eight upper-case hex digits RRGGBBAA.</summary>
    public string ToHexRgba() => ToHexRgb() + ToByte(A).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        // This style admits hex digits only, with no sign, spaces or "0x", and eight digits always
        // fit a uint.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Appends opaque alpha so both lengths unpack alike: 336699 becomes 336699FF.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Channel as a 0–255 byte, rounded and clamped.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public System.Numerics.Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex() => "#" + ToHexRgba();

    /// <summary>
    /// Invariant formatting keeps the decimal point from becoming a comma that would blur into the
    /// separators.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
