/*
 * Checks that canvases are drawn by sorting order and that pointer input follows the same
 * stacking. Each test builds its own UiFixture, whose own canvas sorts along with the ones from
 * NewCanvas, then changes orders or activity. DrawOrder is read only after a Rebuild, so that it
 * reflects those changes.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Tests.UI;

public class CanvasSortingTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_and_overriding_nested_canvases_join_the_roots()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortingOrder = 5;
        var (low, lowRoot) = ui.NewCanvas("Low", -1);
        var (mid, _) = ui.NewCanvas("Mid", 2);
        var popup = RectTransform.Create("Popup", lowRoot).Stretch();
        var popupCanvas = popup.SceneObject.AddComponent<Canvas>();
        popupCanvas.SortingOrder = 10;
        var inline = RectTransform.Create("Inline", lowRoot).Stretch().SceneObject.AddComponent<Canvas>();
        // The 99 would put this canvas last if it counted, but a nested canvas without
        // OverrideSorting stays out of DrawOrder.
        inline.SortingOrder = 99;

        ui.Canvases.Rebuild();
        Assert.Equal(new[] { low, mid, ui.Canvas }, ui.Canvases.DrawOrder);

        // Overriding makes the popup sort by its own 10, after the fixture canvas at 5, instead of
        // staying within Low at -1.
        popupCanvas.OverrideSorting = true;
        ui.Canvases.Rebuild();
        Assert.Equal(new[] { low, mid, ui.Canvas, popupCanvas }, ui.Canvases.DrawOrder);
    }

    [Fact]
    public void Equal_orders_keep_the_order_canvases_were_enabled_in()
    {
        using var ui = new UiFixture();
        var (second, _) = ui.NewCanvas("Second", 0);
        var (third, _) = ui.NewCanvas("Third", 0);
        ui.Canvases.Rebuild();
        Assert.Equal(new[] { ui.Canvas, second, third }, ui.Canvases.DrawOrder);

        // Re-enabling moves a canvas to the top of its order, as a reopened screen should be.
        ui.Canvas.SceneObject.SetActive(false);
        ui.Canvas.SceneObject.SetActive(true);
        ui.Canvases.Rebuild();
        Assert.Equal(new[] { second, third, ui.Canvas }, ui.Canvases.DrawOrder);
    }

    [Fact]
    public void The_pointer_goes_to_the_canvas_drawn_on_top()
    {
        using var ui = new UiFixture();
        var (over, overRoot) = ui.NewCanvas("Over", 1);
        var below = UiFixture.ButtonBox(ui.Root, "below", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var above = UiFixture.ButtonBox(overRoot, "above", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        // The point is the centre of both boxes, so only the canvas order decides which one is
        // hit.
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // At -1 Over sinks beneath the fixture canvas, so the same point now reaches the other
        // button.
        over.SortingOrder = -1;
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }
}
