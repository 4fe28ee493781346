using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// A text label: any font size, nine alignments, word wrapping, best fit between two sizes, size and colour markup
/// (<see cref="RichText"/>). Laid out with <see cref="FontMetrics"/>; the layout is cached and redone only when the
/// text, a setting or the rectangle's size changes.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    float fontSize = 24f;
    FontMetrics font = FontMetrics.Default;
    TextAnchor alignment = TextAnchor.UpperLeft;
    bool wrap = true, truncate, richText = true, bestFit;
    float lineSpacing = 1f, minSize = 10f, maxSize = 40f;

    [FreshOnClone] List<StyledChar> chars = [];
    [FreshOnClone] LaidGlyph[] glyphs = new LaidGlyph[16];
    [FreshOnClone] float[] caretX = new float[17];
    [FreshOnClone] int[] caretLine = new int[17];
    [FreshOnClone] LineInfo[] lines = new LineInfo[4];
    int glyphCount, lineCount;
    bool parsed, laidOut;
    Vector2 laidSize;

    struct LaidGlyph
    {
        public int Codepoint;
        public Vector2 Position;
        public float Size;
        public Color TagColor;
        public bool HasTagColor;
    }

    /// <summary>One laid-out line: its first and end character index, top and height in text space (y down).</summary>
    public readonly record struct LineInfo(int Start, int End, float Top, float Height);

    public Text() => RaycastTarget = false;

    /// <summary>A copy lays itself out in buffers of its own: sharing the original's would show one text's glyphs in both.</summary>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        chars = [];
        glyphs = new LaidGlyph[16];
        caretX = new float[17];
        caretLine = new int[17];
        lines = new LineInfo[4];
        glyphCount = lineCount = 0;
        parsed = laidOut = false;
    }

    /// <summary>The text, markup included.</summary>
    public string Value { get => value; set { if (this.value == value) return; this.value = value ?? ""; parsed = false; laidOut = false; } }
    public float FontSize { get => fontSize; set => Set(ref fontSize, MathF.Max(1f, value)); }
    public FontMetrics Font { get => font; set { font = value ?? FontMetrics.Default; laidOut = false; } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; laidOut = false; } } }
    /// <summary>Wrap at word boundaries to the rectangle's width (else lines run past it).</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; laidOut = false; } } }
    /// <summary>Drop lines that do not fit the rectangle's height (the first line always stays).</summary>
    public bool Truncate { get => truncate; set { if (truncate != value) { truncate = value; laidOut = false; } } }
    public bool SupportRichText { get => richText; set { if (richText != value) { richText = value; parsed = false; laidOut = false; } } }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; laidOut = false; } } }
    public float MinSize { get => minSize; set => Set(ref minSize, MathF.Max(1f, value)); }
    public float MaxSize { get => maxSize; set => Set(ref maxSize, MathF.Max(1f, value)); }

    /// <summary>The size used by the last layout (differs from <see cref="FontSize"/> under best fit).</summary>
    public float AppliedSize { get; private set; }

    void Set(ref float field, float v)
    {
        if (field == v) return;
        field = v;
        laidOut = false;
    }

    /// <summary>Width of the text without wrapping, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            float widest = 0, x = 0;
            foreach (var c in chars)
            {
                if (c.Codepoint == '\n') { widest = MathF.Max(widest, x); x = 0; continue; }
                x += font.Advance(c.Codepoint) * SizeOf(c, fontSize);
            }
            return MathF.Max(widest, x);
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return lineCount == 0 ? 0 : lines[lineCount - 1].Top + lines[lineCount - 1].Height - lines[0].Top;
        }
    }

    /// <summary>Lines of the last layout.</summary>
    public ReadOnlySpan<LineInfo> Lines { get { EnsureLayout(); return lines.AsSpan(0, lineCount); } }

    /// <summary>Number of visible characters (markup removed).</summary>
    public int VisibleLength { get { EnsureParsed(); return chars.Count; } }

    /// <summary>Caret position before visible character <paramref name="index"/> (0..VisibleLength), in text space (y down from the top-left).</summary>
    public (float X, LineInfo Line) CaretAt(int index)
    {
        EnsureLayout();
        index = Math.Clamp(index, 0, chars.Count);
        return (caretX[index], lines[Math.Clamp(caretLine[index], 0, lineCount - 1)]);
    }

    /// <summary>Nearest caret index to a point in text space.</summary>
    public int CaretFromPoint(Vector2 textPoint)
    {
        EnsureLayout();
        var line = 0;
        for (var l = 0; l < lineCount; l++)
            if (textPoint.Y >= lines[l].Top) line = l;
        var best = lines[line].Start;
        var bestDistance = float.MaxValue;
        for (var i = lines[line].Start; i <= lines[line].End; i++)
        {
            var d = MathF.Abs(caretX[i] - textPoint.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    void EnsureParsed()
    {
        if (parsed) return;
        RichText.Parse(value, richText, chars);
        parsed = true;
    }

    void EnsureLayout()
    {
        EnsureParsed();
        var size = RectTransform.Rect.Size;
        if (laidOut && size == laidSize) return;
        laidSize = size;
        laidOut = true;
        if (!bestFit)
        {
            LayoutAt(fontSize, size);
            return;
        }
        // Largest whole size that fits; the smallest allowed size when nothing fits.
        int lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        var fit = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid, size)) { fit = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        LayoutAt(fit, size);
    }

    bool Fits(float size, Vector2 box)
    {
        var wasTruncate = truncate;
        truncate = false;
        var (width, height) = LayoutAt(size, box);
        truncate = wasTruncate;
        return height <= box.Y + 0.01f && width <= box.X + 0.01f;
    }

    static float SizeOf(in StyledChar c, float baseSize) => c.Size > 0 ? c.Size : baseSize;

    /// <summary>Lays the characters out into lines and glyphs; returns the widest line and the total height.</summary>
    (float Width, float Height) LayoutAt(float baseSize, Vector2 box)
    {
        AppliedSize = baseSize;
        var n = chars.Count;
        Grow(ref caretX, n + 1);
        Grow(ref caretLine, n + 1);
        Grow(ref glyphs, n);
        lineCount = 0;
        glyphCount = 0;
        var wrapWidth = wrap ? box.X : float.PositiveInfinity;

        // Break into lines.
        var i = 0;
        float top = 0, widest = 0;
        while (true)
        {
            var start = i;
            float x = 0;
            var lastSpace = -1;
            int end, next;
            while (true)
            {
                if (i >= n) { end = n; next = n; break; }
                var c = chars[i];
                if (c.Codepoint == '\n') { end = i; next = i + 1; break; }
                var advance = font.Advance(c.Codepoint) * SizeOf(c, baseSize);
                if (x + advance > wrapWidth && i > start && c.Codepoint != ' ')
                {
                    if (lastSpace >= start) { end = lastSpace + 1; next = lastSpace + 1; }
                    else { end = i; next = i; }
                    break;
                }
                if (c.Codepoint == ' ') lastSpace = i;
                x += advance;
                i++;
            }
            var lineSize = 0f;
            for (var k = start; k < end; k++) lineSize = MathF.Max(lineSize, SizeOf(chars[k], baseSize));
            if (lineSize == 0) lineSize = baseSize;
            var height = lineSize * font.LineHeight * lineSpacing;
            Grow(ref lines, lineCount + 1);
            lines[lineCount++] = new LineInfo(start, end, top, height);
            top += height;
            i = next;
            if (next >= n && !(n > 0 && chars[n - 1].Codepoint == '\n' && start < n)) break;
        }

        if (truncate)
        {
            var keep = 1;
            while (keep < lineCount && lines[keep].Top + lines[keep].Height <= box.Y + 0.01f) keep++;
            lineCount = keep;
        }
        var total = lines[lineCount - 1].Top + lines[lineCount - 1].Height;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var offsetY = row switch { 0 => 0f, 1 => (box.Y - total) / 2, _ => box.Y - total };

        for (var l = 0; l < lineCount; l++)
        {
            var line = lines[l];
            var lineSize = line.Height / (font.LineHeight * lineSpacing);
            var baseline = offsetY + line.Top + lineSize * font.Ascent;
            // Trailing spaces do not count toward alignment.
            float width = 0, trailing = 0;
            for (var k = line.Start; k < line.End; k++)
            {
                var adv = font.Advance(chars[k].Codepoint) * SizeOf(chars[k], baseSize);
                width += adv;
                trailing = chars[k].Codepoint == ' ' ? trailing + adv : 0;
            }
            var visible = width - trailing;
            widest = MathF.Max(widest, visible);
            var x = column switch { 0 => 0f, 1 => (box.X - visible) / 2, _ => box.X - visible };
            lines[l] = line with { Top = line.Top + offsetY };
            var stop = l + 1 < lineCount ? lines[l + 1].Start : n;
            for (var k = line.Start; k < stop; k++)
            {
                caretX[k] = x;
                caretLine[k] = l;
                if (k >= line.End) continue;
                var c = chars[k];
                var size = SizeOf(c, baseSize);
                if (c.Codepoint > ' ')
                    glyphs[glyphCount++] = new LaidGlyph
                    {
                        Codepoint = c.Codepoint,
                        Position = new Vector2(x, baseline - size * font.Ascent),
                        Size = size,
                        TagColor = c.TagColor,
                        HasTagColor = c.HasTagColor,
                    };
                x += font.Advance(c.Codepoint) * size;
            }
            if (l == lineCount - 1)
            {
                for (var k = stop; k <= n; k++) { caretX[k] = x; caretLine[k] = l; }
            }
        }
        return (widest, total);
    }

    protected internal override void Emit(UiDrawContext context, Color tint)
    {
        EnsureLayout();
        if (glyphCount == 0) return;
        var rect = RectTransform.Rect;
        context.BeginText(font, new Vector2(rect.XMin, rect.YMax));
        var state = StateTint;
        for (var i = 0; i < glyphCount; i++)
        {
            ref readonly var g = ref glyphs[i];
            var c = g.HasTagColor
                ? new Color(g.TagColor.R * state.R, g.TagColor.G * state.G, g.TagColor.B * state.B, g.TagColor.A * tint.A)
                : tint;
            context.Glyph(g.Codepoint, g.Position, g.Size, c);
        }
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
