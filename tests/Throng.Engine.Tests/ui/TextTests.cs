/*
 * Covers the text side of the UI: markup parsing, font metrics with their fallback, and the line
 * breaking, alignment, fitting and drawing of Text. The markup cases call RichText directly, while
 * the layout cases get a label from the Label helper. That helper uses fixed metrics, 6 units a
 * character at size 10, so expected widths can be worked out by hand. Lines, CaretAt and
 * AppliedSize reflect a changed property without another layout pass, whereas drawn glyphs are
 * read after Rebuild.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Tests.UI;

public class TextTests
{
    /// <summary>Each visible character as "char", "char@size", "char#RRGGBBAA" or both.</summary>
    static string Styled(string markup)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(markup, true, chars);
        // A size of 0 means that no size tag applies. Colours print with alpha, so a tag with six
        // digits shows up ending in FF.
        return string.Join(" ", chars.Select(c =>
            char.ConvertFromUtf32(c.Codepoint) + (c.Size > 0 ? $"@{c.Size}" : "") + (c.HasTagColor ? "#" + c.TagColor.ToHexRgba() : "")));
    }

    /// <summary>
    /// A closing tag brings back the enclosing value, which is why d is red again after the green
    /// c. A tag left open applies to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<size=50><color=#FEE40E>1st</color></size>", "1@50#FEE40EFF s@50#FEE40EFF t@50#FEE40EFF")]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a b#FF0000FF c#00FF00FF d#FF0000FF e")]
    [InlineData("<size=10>x<size=20>y</size>z</size>w", "x@10 y@20 z@10 w")]
    [InlineData("<color=#11223344>q</color>", "q#11223344")]
    [InlineData("<color=red>r</color>", "r#FF0000FF")]
    [InlineData("<size=20>open", "o@20 p@20 e@20 n@20")]
    public void Markup_sets_size_and_colour_and_nests(string markup, string expected) =>
        Assert.Equal(expected, Styled(markup));

    /// <summary>
    /// Each input must come back unchanged: an unknown tag, a closer with nothing open, a bad or
    /// zero size, five hex digits, an unknown colour name, a space after the bracket, and tags that
    /// never end.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("</color>x")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=0>x")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=nocolour>x")]
    [InlineData("a < b > c")]
    [InlineData("<size=10")]
    [InlineData("<")]
    public void Malformed_or_unknown_tags_are_shown_as_typed(string markup) =>
        Assert.Equal(markup, RichText.Strip(markup));

    [Fact]
    public void Closing_a_tag_of_the_wrong_kind_shows_it_and_keeps_the_open_one()
    {
        // The stray closer takes the size still in force, and b after it shows that the size tag
        // stayed open.
        Assert.Equal("a@12 <@12 /@12 c@12 o@12 l@12 o@12 r@12 >@12 b@12", Styled("<size=12>a</color>b"));
        // The Replace leaves a single closer, so this is the balanced case to set beside the extra
        // closer below.
        Assert.Equal("x", RichText.Strip("<size=12>x</size></size>".Replace("</size></size>", "</size>")));
        Assert.Equal("x</size>", RichText.Strip("<size=12>x</size></size>"));
    }

    [Fact]
    public void Font_metrics_come_from_the_font_file()
    {
        var font = FontMetrics.Default;
        if (font.SourcePath is null) return; // no font installed: the fallback is covered below
        // Ascent and descent are fractions of the font size.
        Assert.InRange(font.Ascent, 0.85f, 1.0f);
        Assert.InRange(font.Descent, 0.15f, 0.3f);
        // Real advances differ by character, whereas the fallback gives W and i the same width.
        Assert.True(font.Advance('W') > font.Advance('i') * 2);
        Assert.True(font.HasGlyph('×') && font.HasGlyph('A'));
        // U+E000 is a private use code point; it shows that HasGlyph does not answer yes to
        // everything.
        Assert.False(font.HasGlyph(0xE000));
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_fixed_advances_with_a_warning()
    {
        // Capture has to start before Load, or the warning would be missed.
        using var log = new LogCapture();
        var font = FontMetrics.Load("/nonexistent/font.ttf");
        Assert.Null(font.SourcePath);
        Assert.Equal(font.Advance('W'), font.Advance('i'));
        Assert.True(log.Contains("Font file '/nonexistent/font.ttf' not found", LogLevel.Warning));

        // A file that exists but cannot be read as a font must end in the same fallback, without
        // an exception.
        var junk = Path.GetTempFileName();
        File.WriteAllBytes(junk, [0, 1, 0, 0, 0, 1]);
        try { Assert.Null(FontMetrics.Load(junk).SourcePath); }
        finally { File.Delete(junk); }
    }

    static Text Label(UiFixture ui, string value, Vector2 size, FontMetrics? font = null)
    {
        var rt = RectTransform.Create("label", ui.Root).Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font ?? new FixedMetrics();
        text.FontSize = 10;
        text.Value = value;
        ui.Canvases.Layout();
        return text;
    }

    [Fact]
    public void A_copied_label_lays_out_its_own_text_and_leaves_the_original_s_alone()
    {
        using var ui = new UiFixture();
        var original = Label(ui, "Runner", new Vector2(200, 40));
        Assert.Equal(6, original.VisibleLength);
        // The clone must not share line data with its source. The original is measured again after
        // the copy has been changed and laid out, so a shared buffer would show 9 characters there
        // instead of 6.
        var copy = SceneObject.Instantiate(original.SceneObject, ui.Root.Transform).GetComponent<Text>()!;
        copy.Value = "Gent wins";
        ui.Canvases.Layout();
        Assert.Equal(9, copy.VisibleLength);
        Assert.Equal("Gent wins", copy.Value[copy.Lines[0].Start..copy.Lines[^1].End]);
        Assert.Equal(6, original.VisibleLength);
        Assert.Equal(6 * 6, original.CaretAt(6).X - original.CaretAt(0).X, 3);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_long_words_break()
    {
        using var ui = new UiFixture();
        // Fixed metrics: 6 units per character at size 10; 60 units hold 10 characters.
        var text = Label(ui, "hello big world\nxxxxxxxxxxxxxxx", new Vector2(60, 200));
        // A line's range includes the space it broke after, so "hello big " is exactly 10
        // characters, or 60 units, and still fits. The newline belongs to neither neighbour.
        var lines = text.Lines.ToArray().Select(l => text.Value[l.Start..l.End]).ToArray();
        Assert.Equal(["hello big ", "world", "xxxxxxxxxx", "xxxxx"], lines);

        // Without wrapping only the newline splits the text. Both lines have 15 characters, so the
        // preferred width is 90 whatever the rectangle's size.
        text.Wrap = false;
        Assert.Equal(2, text.Lines.Length);
        Assert.Equal(15 * 6, text.PreferredWidth, 3);
    }

    /// <summary>
    /// The spare room is 100 - 30 = 70 across and 100 - 11.5 = 88.5 down. Upper left uses none of
    /// it, the middle half and the lower right all; top is measured down from the upper edge.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 44.25f)]
    [InlineData(TextAnchor.LowerRight, 70f, 88.5f)]
    public void Alignment_places_lines_inside_the_rectangle(TextAnchor anchor, float x, float top)
    {
        using var ui = new UiFixture();
        var text = Label(ui, "abcde", new Vector2(100, 100));
        text.Alignment = anchor;
        // Width 5 × 6 = 30; line height 10 × 1.15 = 11.5.
        var (caretX, line) = text.CaretAt(0);
        Assert.Equal(x, caretX, 3);
        Assert.Equal(top, line.Top, 3);
        Assert.Equal(x + 30, text.CaretAt(5).X, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncation_drops_lines()
    {
        using var ui = new UiFixture();
        var text = Label(ui, "aaaa bbbb", new Vector2(60, 40));
        text.BestFit = true;
        // The bounds lie well to either side of the answer, so the rectangle decides the size and
        // not the limits.
        text.MinSize = 4;
        text.MaxSize = 40;
        // One line of 9 characters needs size ≤ 60/5.4 = 11.1; two lines of 4 need size ≤ 60/2.4 = 25 and
        // 2 × 1.15 × size ≤ 40, so 17 on two lines is the largest whole size.
        Assert.Equal(2, text.Lines.Length);
        Assert.Equal(17f, text.AppliedSize);

        text.BestFit = false;
        // A line is now 30 × 1.15 = 34.5 high. One fits into 40 and two would need 69, so
        // truncation keeps one.
        text.FontSize = 30;
        text.Truncate = true;
        Assert.Single(text.Lines.ToArray());
    }

    [Fact]
    public void Text_draws_with_tag_colours_under_the_group_alpha()
    {
        using var ui = new UiFixture();
        ui.Root.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = Label(ui, "a<color=#FF0000>b</color> c", new Vector2(200, 50));
        text.Color = new Color(0, 0, 1, 0.5f);
        ui.Canvases.Rebuild();
        var glyphs = ui.Canvases.DrawList.Glyphs.ToArray();
        Assert.Equal(['a', 'b', 'c'], glyphs.Select(g => (char)g.Codepoint));
        // The text's alpha and the group's multiply: 0.5 × 0.5 × 255 = 63.75, rounded to 64. A
        // colour tag replaces the colour but is still dimmed by both, as the next glyph shows.
        Assert.Equal(new Color32(0, 0, 255, 64), glyphs[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 64), glyphs[1].Color);
        // The space yields no glyph but still advances, so c stands at 3 × 6 = 18 from the label's
        // left edge.
        Assert.Equal(18f, glyphs[2].Position.X, 3);
    }
}
