/*
 * Checks the text field from focus to submit: typing, caret movement, selection, clipboard,
 * limits, and how the caret and selection are drawn. Field builds the widget, and a click on it
 * gives it the focus it needs before keys reach it. Drawing tests rebuild the canvases and read
 * the vertices, where the background quad comes first and the caret or selection follows from
 * index 4.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field is 300 wide around x = 640, so its text starts at 490. The fixed metrics give each
    /// character 6 units at this size, which the caret positions in the tests rely on.
    /// </summary>
    static InputField Field(UiFixture ui)
    {
        var rt = RectTransform.Create("name", ui.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<InputField>();
        var textRect = RectTransform.Create("text", rt).Stretch();
        field.TextComponent = textRect.SceneObject.AddComponent<Text>();
        field.TextComponent.Font = new FixedMetrics();
        field.TextComponent.FontSize = 10;
        return field;
    }

    [Fact]
    public void Typing_editing_and_submitting()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var changes = new List<string>();
        string? submitted = null, ended = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(s => submitted = s);
        field.OnEndEdit.AddListener(s => ended = s);

        // Without focus, typed text must not reach the field.
        ui.Input.Type("ignored");
        Assert.Equal("", field.Value);

        ui.Input.Click(field.GetComponent<RectTransform>()!);
        Assert.True(field.IsFocused);
        ui.Input.Type("hello");
        ui.Input.Key(UiKey.Left);
        ui.Input.Key(UiKey.Left);
        // The caret went from 5 to 3, so Backspace removes the second l and leaves the caret at 2.
        ui.Input.Key(UiKey.Backspace);
        Assert.Equal(("helo", 2), (field.Value, field.CaretPosition));

        // Shift keeps the anchor at 2 while the caret moves to the end, which selects "lo".
        ui.Input.Key(UiKey.End, KeyModifiers.Shift);
        Assert.Equal("lo", field.SelectedText);
        // X replaces the selection, and the control character after it is dropped.
        ui.Input.Type("X\u0007");
        Assert.Equal("heX", field.Value);
        ui.Input.Key(UiKey.Home);
        ui.Input.Key(UiKey.Delete);
        Assert.Equal("eX", field.Value);
        // One entry per actual change: replacing the selection reports "heX" once, with no "he" in
        // between, and caret moves report nothing.
        Assert.Equal(["h", "he", "hel", "hell", "hello", "helo", "heX", "eX"], changes);

        ui.Input.Key(UiKey.Enter);
        // Enter raises both events with the final text and also gives up the focus.
        Assert.Equal(("eX", "eX"), (submitted, ended));
        Assert.False(field.IsFocused);
        Assert.Equal("eX", field.TextComponent!.Value);
    }

    [Fact]
    public void Character_limit_clipboard_and_content_type()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.CharacterLimit = 5;
        ui.Input.Click(field.GetComponent<RectTransform>()!);
        ui.Input.Type("abcdefgh");
        Assert.Equal("abcde", field.Value);

        ui.Input.Key(UiKey.A, KeyModifiers.Control);
        ui.Input.Key(UiKey.X, KeyModifiers.Control);
        Assert.Equal(("", "abcde"), (field.Value, ui.Events.Clipboard));
        ui.Events.Clipboard = "12345678";
        ui.Input.Key(UiKey.V, KeyModifiers.Control);
        // The limit holds for pasted text too: the first five characters are kept and the rest cut
        // off.
        Assert.Equal("12345", field.Value);

        field.Value = "";
        field.ContentType = InputContentType.IntegerNumber;
        ui.Input.Type("-1a2-3");
        // The letter is refused, and so is the second minus, because it is not at the start.
        Assert.Equal("-123", field.Value);
    }

    [Fact]
    public void Focus_leaves_on_a_click_elsewhere_and_on_back_without_reaching_screens()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var backs = 0;
        ui.Events.BackUnhandled += () => backs++;

        ui.Input.Click(field.GetComponent<RectTransform>()!);
        ui.Input.Key(UiKey.Escape);
        Assert.False(field.IsFocused);
        // The field uses up Escape to drop its focus, so the request never becomes an unhandled
        // back.
        Assert.Equal(0, backs);

        ui.Input.Click(field.GetComponent<RectTransform>()!);
        ui.Input.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Focused_field_draws_a_caret_and_a_selection()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Input.Click(field.GetComponent<RectTransform>()!);
        ui.Input.Type("abcd");
        ui.Canvases.Rebuild();
        // Background quad plus the caret quad after four 6-unit characters (x = 490 + 24).
        var vertices = ui.Canvases.DrawList.Vertices.ToArray();
        Assert.Equal(8, vertices.Length);
        // The caret quad starts one unit left of the character boundary, hence the -1.
        Assert.Equal(490 + 24 - 1, vertices[4].Position.X, 3);

        ui.Input.Key(UiKey.Left, KeyModifiers.Shift);
        ui.Input.Key(UiKey.Left, KeyModifiers.Shift);
        ui.Canvases.Rebuild();
        vertices = ui.Canvases.DrawList.Vertices.ToArray();
        // Two steps left from 4 select characters 2 to 4, or 12 to 24 units. Vertices 4 and 6 are
        // opposite corners of the selection quad.
        Assert.Equal((490 + 12, 490 + 24), (vertices[4].Position.X, vertices[6].Position.X));

        // A click places the caret at the nearest character boundary.
        ui.Input.Click(new Vector2(490 + 7, 360));
        // 7 units is nearest to the boundary at 6, after the first character, and the click also
        // clears the selection.
        Assert.Equal((1, ""), (field.CaretPosition, field.SelectedText));
    }

    [Fact]
    public void Typing_restarts_the_caret_blink()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Input.Click(field.GetComponent<RectTransform>()!);
        ui.Input.Type("ab");
        // The background alone gives 4 vertices and a visible caret adds 4. This works only while
        // nothing is selected, since a selection adds a quad as well.
        bool CaretShown()
        {
            ui.Canvases.Rebuild();
            return ui.Canvases.DrawList.Vertices.Length == 8;
        }
        Assert.True(CaretShown());
        // 0.6 s later the caret is in the off half of its blink…
        for (var i = 0; i < 18; i++) ui.Frame();
        Assert.False(CaretShown());
        // …and a typed character brings it back at once, after the new character.
        ui.Input.Type("c");
        Assert.True(CaretShown());
        Assert.Equal(490 + 18 - 1, ui.Canvases.DrawList.Vertices[4].Position.X, 3);
        // A character refused at the limit still shows where the caret stands.
        field.CharacterLimit = 3;
        // Waits for the off half of the blink again, so that a visible caret can only come from
        // the refused key.
        for (var i = 0; i < 18; i++) ui.Frame();
        ui.Input.Type("d");
        Assert.Equal("abc", field.Value);
        Assert.True(CaretShown());
    }

    [Fact]
    public void Long_text_slides_to_keep_the_caret_inside_the_clipped_field()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Input.Click(field.GetComponent<RectTransform>()!);
        ui.Input.Type(new string('w', 60));
        ui.Frame();
        ui.Canvases.Rebuild();

        // The field spans 490…790; 60 characters need 360 units, so the text slides left by 62.
        var clip = Assert.Single(ui.Canvases.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.PushClip);
        Assert.Equal(new Rect(490, 340, 300, 40), clip.Clip);
        var caret = ui.Canvases.DrawList.Vertices[4].Position.X;
        // The slid text ends at 490 - 62 + 360 = 788, so the caret stands just inside the right
        // edge at 790.
        Assert.InRange(caret, 780f, 790f);
        Assert.Equal(490 - 62, field.TextComponent!.RectTransform.WorldBounds.XMin, 3);

        ui.Input.Key(UiKey.Home);
        ui.Frame();
        // With the caret back at the start, the text returns to the left edge of the field.
        Assert.Equal(490, field.TextComponent.RectTransform.WorldBounds.XMin, 3);
    }
}
