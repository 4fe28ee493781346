/*
 * Turns text with size and colour tags into a flat list of styled characters. Parse walks the text
 * once, asking TryTag at each '<' whether a recognised tag starts there. Accepted tags change two
 * independent stacks, one for sizes and one for colours, and produce no output; everything else
 * becomes a StyledChar carrying the innermost open values. Strip runs the same parse and keeps
 * just the code points, so it agrees with Parse on what counts as a tag.
 */
using System.Globalization;

namespace Throng.Engine.UI;

/// <summary>
/// Markup of text widgets: &lt;size=N&gt;…&lt;/size&gt; and &lt;color=#RRGGBB&gt; / &lt;color=#RRGGBBAA&gt; / &lt;color=name&gt;…&lt;/color&gt;,
/// nestable. Anything else that looks like a tag (unknown names, bad values, a closing tag with nothing open)
/// is shown as typed; a tag left open applies to the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Clears the caller's list and refills it with one entry per code point. Source is the UTF-16
    /// index in the original text, tags included: in "&lt;size=20&gt;Hi" the tag is 9 long, so 'H'
    /// gets Source 9 and Size 20. Size 0 means no size tag is open.
    /// </summary>
    public static void Parse(string text, bool markup, List<StyledChar> output)
    {
        output.Clear();
        // Sixteen levels per stack; a deeper opening tag finds no free slot and is shown as typed.
        Span<float> sizes = stackalloc float[16];
        Span<Color> colors = stackalloc Color[16];
        int sizeDepth = 0, colorDepth = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '<' && TryTag(text, i, out var length, out var kind, out var size, out var color))
            {
                var taken = true;
                switch (kind)
                {
                    case TagKind.OpenSize when sizeDepth < sizes.Length: sizes[sizeDepth++] = size; break;
                    case TagKind.OpenColor when colorDepth < colors.Length: colors[colorDepth++] = color; break;
                    case TagKind.CloseSize when sizeDepth > 0: sizeDepth--; break;
                    case TagKind.CloseColor when colorDepth > 0: colorDepth--; break;
                    // Recognised but not applicable, such as a closing tag with nothing open, so
                    // the '<' falls through as an ordinary character.
                    default: taken = false; break;
                }
                if (taken)
                {
                    i += length;
                    continue;
                }
            }
            int codepoint;
            var width = 1;
            // A surrogate pair becomes one entry and advances two chars; the bounds test guards a
            // high surrogate at the end of the text.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                width = 2;
            }
            else codepoint = text[i];
            output.Add(new StyledChar
            {
                Codepoint = codepoint,
                Source = i,
                Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f,
                TagColor = colorDepth > 0 ? colors[colorDepth - 1] : default,
                HasTagColor = colorDepth > 0,
            });
            i += width;
        }
    }

    /// <summary>The text with recognised tags removed, as it would be shown.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, chars);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    enum TagKind { OpenSize, OpenColor, CloseSize, CloseColor }

    /// <summary>
    /// Length covers both brackets and is set before the tag is validated, so it only means
    /// something when the result is true.
    /// </summary>
    static bool TryTag(string text, int at, out int length, out TagKind kind, out float size, out Color color)
    {
        length = 0;
        kind = default;
        size = 0;
        color = default;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.SequenceEqual("/size")) { kind = TagKind.CloseSize; return true; }
        if (body.SequenceEqual("/color")) { kind = TagKind.CloseColor; return true; }
        if (body.StartsWith("size="))
        {
            var value = Unquote(body[5..]);
            // The negated comparison also rejects NaN, which "size > 1000f" alone would let
            // through.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size >= 1f) || size > 1000f) return false;
            kind = TagKind.OpenSize;
            return true;
        }
        if (body.StartsWith("color="))
        {
            var value = Unquote(body[6..]);
            if (!(value.Length > 0 && value[0] == '#' ? Color.TryParseHex(value, out color) : TryNamed(value, out color))) return false;
            kind = TagKind.OpenColor;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes; a lone or mismatched quote stays and makes the value
    /// fail later.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Matching is case-sensitive. The default colour doubles as the "unknown" marker, so a name
    /// mapped to it would be refused.
    /// </summary>
    static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        color = name switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f),
            _ => default,
        };
        return color != default;
    }
}
