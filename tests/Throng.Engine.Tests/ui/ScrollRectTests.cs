/*
 * Drives a clipped, vertically scrolling list with simulated pointer, wheel and frame input, and
 * checks its position, clipping and clicks. List builds the same view for each case: 500 units of
 * rows in a 200-unit window, leaving 300 to scroll. NormalizedPosition.Y is 1 at the top and 0 at
 * the bottom, so scrolling by d units lowers it by d / 300. Pointer positions here count y
 * downwards from the top of the window, so row 0 is centred at y 285.
 */
using System.Numerics;
using Throng.Engine.UI;
using static Throng.Engine.Tests.UI.UiFixture;

namespace Throng.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200×200 list at the screen centre (540…740, 260…460 in window pixels) with ten 50-unit rows.</summary>
    static (ScrollRect, RectTransform content, Button[] rows) List(UiFixture ui)
    {
        var view = RectTransform.Create("view", ui.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the position is final as soon as a drag ends, so it can be asserted
        // without running frames. The gliding case turns it on again.
        scroll.Inertia = false;
        var content = RectTransform.Create("content", view).Span(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        // Pinning the content by its top edge makes the fitted height extend downwards, so the
        // list starts out scrolled to row 0.
        content.Pivot = new Vector2(0, 1);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitContent = true;
        layout.ControlChildCrossSize = true;
        scroll.Content = content;
        var rows = Enumerable.Range(0, 10).Select(i => ButtonBox(content, $"row{i}", Vector2.Zero, new Vector2(10, 50))).ToArray();
        // Rebuild lays the rows out and fills the draw list, so callers can read both at once.
        ui.Canvases.Rebuild();
        return (scroll, content, rows);
    }

    [Fact]
    public void Content_is_clipped_to_the_viewport_for_drawing_and_for_the_pointer()
    {
        using var ui = new UiFixture();
        var (_, content, rows) = List(ui);
        var clicked = new List<int>();
        for (var i = 0; i < rows.Length; i++)
        {
            // The listener needs its own copy. Capturing i would make each listener record the
            // loop's final value of 10.
            var index = i;
            rows[i].OnClick.AddListener(() => clicked.Add(index));
        }

        var commands = ui.Canvases.DrawList.Commands.ToArray();
        var clip = Assert.Single(commands, c => c.Kind == DrawCommandKind.PushClip);
        // Rows 0 to 3 fill these 200 pixels exactly. Row 4 only touches the lower edge, which does
        // not count as reaching into the view.
        Assert.Equal(new Rect(540, 260, 200, 200), clip.Clip);
        // Background plus the four rows that reach into the view; the rest are culled.
        Assert.Equal(4 * 5, ui.Canvases.DrawList.VertexCount);

        // Row 5 lies below the view at y 510…560: the click lands on nothing.
        Near(new Vector2(640, 360 + 175), ui.Input.CenterOf(rows[5].GetComponent<RectTransform>()!));
        ui.Input.Click(new Vector2(640, 535));
        Assert.Empty(clicked);
        ui.Input.Click(new Vector2(640, 285));
        Assert.Equal([0], clicked);
        Assert.Equal(500, content.Rect.Height, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_limits_without_clicking()
    {
        using var ui = new UiFixture();
        var (scroll, _, rows) = List(ui);
        var clicks = 0;
        // The drag below starts at y 400, on row 2 (360…410), so a press that turns into a drag
        // must not count as that row's click.
        foreach (var r in rows) r.OnClick.AddListener(() => clicks++);
        Assert.Equal(1f, scroll.NormalizedPosition.Y);

        // Drag up by 150 pixels: 150 of 300 scrollable units.
        ui.Input.Drag(new Vector2(640, 400), new Vector2(640, 250));
        Assert.Equal(0, clicks);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 3);
        // After 150 units of scrolling, 150 / 50 = 3 rows have left at the top and row 3 is where
        // row 0 was. The click also shows that the drag does not swallow the next press.
        ui.Input.Click(new Vector2(640, 285));
        Assert.Equal(1, clicks);
        Near(new Vector2(640, 285), ui.Input.CenterOf(rows[3].GetComponent<RectTransform>()!));

        // This asks for 450 units with 150 left, and the drag after it for 430 with 300 available.
        // Both must stop at the ends, even though the pointer leaves the view.
        ui.Input.Drag(new Vector2(640, 450), new Vector2(640, 0));
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        ui.Input.Drag(new Vector2(640, 270), new Vector2(640, 700));
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_mouse()
    {
        using var ui = new UiFixture();
        var (scroll, _, _) = List(ui);
        ui.Input.ScrollAt(new Vector2(640, 360), new Vector2(0, -3));
        // Three wheel steps move 120 units, 40 a step. The second scroll is outside the view and
        // changes nothing; the last asks for 400 units and stops at the top.
        Assert.Equal(1f - 120f / 300f, scroll.NormalizedPosition.Y, 3);
        ui.Input.ScrollAt(new Vector2(10, 10), new Vector2(0, -3));
        Assert.Equal(1f - 120f / 300f, scroll.NormalizedPosition.Y, 3);
        ui.Input.ScrollAt(new Vector2(640, 360), new Vector2(0, 10));
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Glides_after_a_fast_drag_and_stops_at_the_end()
    {
        using var ui = new UiFixture();
        var (scroll, _, _) = List(ui);
        scroll.Inertia = true;
        ui.Frame();
        ui.Events.PointerDown(0, new Vector2(640, 450));
        // Running a frame before each move lets time pass between them: 10 pixels per 1/30 s, or
        // about 300 pixels a second at release.
        for (var y = 440; y >= 400; y -= 10)
        {
            ui.Frame();
            ui.Events.PointerMove(0, new Vector2(640, y));
        }
        ui.Events.PointerUp(0, new Vector2(640, 400));
        var released = scroll.NormalizedPosition.Y;
        ui.Frame();
        // No pointer is down any more, so a further drop can come only from the glide.
        Assert.True(scroll.NormalizedPosition.Y < released);
        // Four seconds of frames. The velocity must then be exactly zero, not merely small.
        for (var i = 0; i < 120; i++) ui.Frame();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
