/*
 * Checks which object receives pointer, back and widget input, and that nothing else reacts to it.
 * Tests send input through ui.Input, or call ui.Events directly when they need to look at the
 * state between a press and its release. Small handlers nested in the class record the calls they
 * get, throw, or decline them, while listeners count clicks and value changes. Positions are
 * window pixels in a 1280 × 720 window, so (640, 360) is the centre where many boxes are stacked.
 */
using System.Numerics;
using Throng.Engine.UI;
using static Throng.Engine.Tests.UI.UiFixture;

namespace Throng.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Records the callbacks in the order they arrive, so a test can compare a whole drag as one
    /// list.
    /// </summary>
    sealed class WorldDrags : IWorldDragHandler
    {
        public readonly List<string> Calls = [];
        public Vector2 Begin;
        /// <summary>
        /// Keeps where the press happened, not where the pointer was once the movement counted as a
        /// drag.
        /// </summary>
        public void OnWorldBeginDrag(PointerEventData e) { Calls.Add("begin"); Begin = e.PressPosition; }
        public void OnWorldDrag(PointerEventData e) => Calls.Add("drag");
        public void OnWorldEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// The button's changes as the window delivers them between frames: "d"/"u" record a press/release at the
    /// button, "|" delivers them (pointer held or not, as the last change left it) and runs a frame.
    /// </summary>
    [Theory]
    [InlineData("du|", 1)]         // a short click in one slow frame
    [InlineData("d|u|", 1)]        // press and release in consecutive frames
    [InlineData("d|||u|", 1)]      // held over frames
    [InlineData("du|du|", 2)]      // two short clicks, two frames
    [InlineData("dudu|", 2)]       // two short clicks in one frame
    [InlineData("d|ud|u|", 2)]     // release and the next press in one frame
    public void Presses_and_releases_between_frames_click_the_button_under_them_once_each(string script, int expected)
    {
        using var ui = new UiFixture();
        var button = ButtonBox(ui.Root, "close", new Vector2(0.5f, 0.5f), new Vector2(120, 60));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = ui.Input.CenterOf(button.SceneObject.GetComponent<RectTransform>()!);
        // Carries the state left by the last edge into the next frame, so a press with no release
        // yet is delivered as held.
        var held = false;
        foreach (var c in script)
        {
            // In "d|ud|u|" the first frame delivers a press, the second ends that click and starts
            // another, and the third ends it, which makes two clicks.
            if (c == '|') ui.Input.DeliverFrame(at, held);
            else ui.Input.PointerEdge(held = c == 'd', at);
        }
        Assert.Equal(expected, clicks);
        // One more frame with no new edges must not replay a click or leave the button pressed.
        // The pointer position is still on the button, yet with nothing held it no longer counts
        // as over the UI.
        ui.Input.DeliverFrame(at, held);
        Assert.False(ui.Events.IsPointerOverUi());
        Assert.Equal(expected, clicks);
        Assert.NotEqual(SelectionState.Pressed, button.State);
    }

    [Fact]
    public void A_drag_delivered_frame_by_frame_still_drags_the_world_and_clicks_nothing()
    {
        using var ui = new UiFixture();
        var button = ButtonBox(ui.Root, "play", new Vector2(0.5f, 0.5f), new Vector2(120, 60));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var world = new WorldDrags();
        ui.Events.WorldDragHandler = world;

        // The button spans 580…700 by 330…390, so this press and the moves up to x = 180 stay on
        // empty space.
        var from = new Vector2(100, 100);
        ui.Input.PointerEdge(true, from);
        ui.Input.DeliverFrame(from, held: true);
        for (var i = 1; i <= 4; i++) ui.Input.DeliverFrame(from + new Vector2(20 * i, 0), held: true);
        // Begin arrives in the same frame as the first drag, so four moves give five calls.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag"], world.Calls);
        ui.Input.PointerEdge(false, from + new Vector2(80, 0));
        ui.Input.DeliverFrame(from + new Vector2(80, 0), held: false);

        Assert.Equal("begin", world.Calls[0]);
        Assert.Equal("end", world.Calls[^1]);
        Assert.Contains("drag", world.Calls);
        // The drag begins at the press position, x = 100, although the first move was already at
        // 120.
        Assert.Equal(from.X, world.Begin.X);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Click_goes_to_the_topmost_target_and_passes_through_images_that_are_not_targets()
    {
        // The three boxes share a centre, and later siblings lie on top: back, then front, then
        // the decoration.
        using var ui = new UiFixture();
        var back = ButtonBox(ui.Root, "back", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var front = ButtonBox(ui.Root, "front", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var label = ImageBox(ui.Root, "decor", new Vector2(0.5f, 0.5f), new Vector2(50, 50));
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        // The decoration on top is a raycast target: it swallows the click.
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((0, 0), (backClicks, frontClicks));

        label.RaycastTarget = false;
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // Outside the front button but inside the back one.
        ui.Input.Click(new Vector2(640 + 150, 360));
        // x = 790 is within 200 of the centre but not within 50, so only the back button covers
        // it.
        Assert.Equal((1, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void A_press_on_a_child_graphic_clicks_the_button_above_it_and_release_elsewhere_cancels()
    {
        using var ui = new UiFixture();
        var button = ButtonBox(ui.Root, "play", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var icon = ImageBox(button.SceneObject.GetComponent<RectTransform>()!, "icon", new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The icon has no click handling of its own, so the click passes up the hierarchy to the
        // button that contains it.
        ui.Input.Click(icon.RectTransform);
        Assert.Equal(1, clicks);

        var centre = ui.Input.CenterOf(icon.RectTransform);
        // Press and release are sent separately so that the Pressed state can be seen in between.
        ui.Events.PointerDown(0, centre);
        Assert.Equal(SelectionState.Pressed, button.State);
        // (10, 10) is outside the button: the release must end the press without a click.
        ui.Events.PointerUp(0, new Vector2(10, 10));
        Assert.Equal(1, clicks);
        Assert.NotEqual(SelectionState.Pressed, button.State);
    }

    [Fact]
    public void Disabled_buttons_and_closed_canvas_groups_give_no_clicks()
    {
        using var ui = new UiFixture();
        var panel = RectTransform.Create("panel", ui.Root).Stretch();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = ButtonBox(panel, "ok", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var underneath = ButtonBox(ui.Root, "under", new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        // It was created after the panel and would cover it; moving it to first sibling puts it
        // behind.
        underneath.Transform.SetAsFirstSibling();
        int clicks = 0, underClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        underneath.OnClick.AddListener(() => underClicks++);

        // A disabled button still takes the hit, so the larger button behind it must not be
        // clicked either.
        button.Interactable = false;
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((0, 0), (clicks, underClicks));
        Assert.Equal(SelectionState.Disabled, button.State);

        // Not interactable but still blocking: the button below gets nothing either.
        button.Interactable = true;
        group.Interactable = false;
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((0, 0), (clicks, underClicks));

        // A fading panel that does not block lets the pointer through to what is below.
        group.Interactable = true;
        group.BlocksRaycasts = false;
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (clicks, underClicks));

        // With both flags back on, the panel's button gets the click and the one below keeps its
        // earlier count of 1.
        group.BlocksRaycasts = true;
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal((1, 1), (clicks, underClicks));
    }

    [Fact]
    public void Drags_that_start_on_empty_space_reach_the_world_and_drags_on_widgets_do_not()
    {
        using var ui = new UiFixture();
        var world = new WorldDrags();
        ui.Events.WorldDragHandler = world;
        ButtonBox(ui.Root, "button", new Vector2(0.5f, 0.5f), new Vector2(100, 100));

        // The drag ends on empty space, but the press was on a button, and it is the press that
        // decides who owns the drag.
        ui.Input.Drag(new Vector2(640, 360), new Vector2(900, 360));
        Assert.Empty(world.Calls);

        ui.Input.Drag(new Vector2(100, 600), new Vector2(300, 500), steps: 4);
        // Each of the four steps gives one drag call, between a single begin and a single end.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "end"], world.Calls);
        // World drags count y up from the bottom of the window, so a press at window y = 600
        // arrives as 720 - 600 = 120.
        Assert.Equal(new Vector2(100, 720 - 600), world.Begin);

        // A tap on empty space is not a drag.
        world.Calls.Clear();
        ui.Input.Click(new Vector2(100, 600));
        Assert.Empty(world.Calls);
    }

    /// <summary>
    /// Throws from each callback, so a drag meets the failure at whichever stage it reaches.
    /// </summary>
    sealed class ThrowingWorld : IWorldDragHandler
    {
        public void OnWorldBeginDrag(PointerEventData e) => throw new InvalidOperationException("steer failed");
        public void OnWorldDrag(PointerEventData e) => throw new InvalidOperationException("steer failed");
        public void OnWorldEndDrag(PointerEventData e) => throw new InvalidOperationException("steer failed");
    }

    [Fact]
    public void A_throwing_drag_handler_is_logged_and_the_next_drag_is_routed_as_usual()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        ui.Events.WorldDragHandler = new ThrowingWorld();
        // The exception must end up in the log and not escape from this call, or the test would
        // fail here.
        ui.Input.Drag(new Vector2(100, 600), new Vector2(300, 500), steps: 2);
        Assert.True(log.Contains("steer failed", LogLevel.Error));

        var world = new WorldDrags();
        ui.Events.WorldDragHandler = world;
        ui.Input.Drag(new Vector2(100, 600), new Vector2(300, 500), steps: 2);
        // A full sequence for the second handler shows that the failed drag left no half-finished
        // state behind.
        Assert.Equal(["begin", "drag", "drag", "end"], world.Calls);
    }

    [Fact]
    public void Hover_tints_the_target_graphic_until_the_pointer_leaves()
    {
        using var ui = new UiFixture();
        var button = ButtonBox(ui.Root, "b", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var image = button.SceneObject.GetComponent<Image>()!;
        ui.Events.PointerMove(0, new Vector2(640, 360));
        // The button writes its state colour to the image's StateTint; no press is needed, only a
        // pointer over it.
        Assert.Equal(button.Colors.Highlighted, image.StateTint);
        ui.Events.PointerMove(0, new Vector2(10, 10));
        Assert.Equal(button.Colors.Normal, image.StateTint);
    }

    /// <summary>
    /// Counts each request before answering. Returning true ends the search; returning false passes
    /// the request on to the next screen below.
    /// </summary>
    sealed class BackScreen : Behaviour, IBackHandler
    {
        public bool Handles = true;
        public int Calls;
        public bool OnBack() { Calls++; return Handles; }
    }

    [Fact]
    public void Back_goes_to_the_topmost_screen_that_handles_it()
    {
        using var ui = new UiFixture();
        var home = RectTransform.Create("home", ui.Root).Stretch().SceneObject.AddComponent<BackScreen>();
        // Order 3 puts the popup's canvas above the one holding home, so the popup is asked first.
        var (_, popupRoot) = ui.NewCanvas("Popup", 3);
        var popup = RectTransform.Create("shop", popupRoot).Stretch().SceneObject.AddComponent<BackScreen>();
        var unhandled = 0;
        ui.Events.BackUnhandled += () => unhandled++;

        // The popup handles it, so home is not asked and the unhandled event stays silent.
        ui.Input.Key(UiKey.Escape);
        Assert.Equal((0, 1, 0), (home.Calls, popup.Calls, unhandled));

        // Now the popup is asked and declines, so the same request goes on to home, which handles
        // it.
        popup.Handles = false;
        ui.Events.Back();
        Assert.Equal((1, 2, 0), (home.Calls, popup.Calls, unhandled));

        // Both decline, which brings the counts to 2 and 3 and raises BackUnhandled once.
        home.Handles = false;
        ui.Events.Back();
        Assert.Equal(1, unhandled);

        popup.SceneObject.SetActive(false);
        home.SceneObject.SetActive(false);
        ui.Events.Back();
        // Inactive screens are not asked: their counts stay at 2 and 3, while the unhandled count
        // rises to 2.
        Assert.Equal((2, 3, 2), (home.Calls, popup.Calls, unhandled));
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off()
    {
        using var ui = new UiFixture();
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The anchors put the centres at x = 320, 640 and 960, far enough apart that a click
            // hits just one 50-pixel box.
            var t = ImageBox(ui.Root, $"t{i}", new Vector2(0.25f * (i + 1), 0.5f), new Vector2(50, 50)).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            // The lambda captures the variable, not its value. Without this copy each listener
            // would report 3, the value of i after the loop.
            var index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add((index, on)));
        }

        ui.Input.Click(toggles[0].GetComponent<RectTransform>()!);
        ui.Input.Click(toggles[2].GetComponent<RectTransform>()!);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The order matters: the old toggle reports off before the new one reports on.
        Assert.Equal([(0, true), (0, false), (2, true)], changes);

        // The one that is on stays on when clicked again unless the group allows switching off.
        ui.Input.Click(toggles[2].GetComponent<RectTransform>()!);
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        ui.Input.Click(toggles[2].GetComponent<RectTransform>()!);
        // With switching off allowed, the same click that was refused before now leaves the group
        // with no active toggle.
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void Slider_follows_presses_and_drags_along_its_track()
    {
        using var ui = new UiFixture();
        var track = RectTransform.Create("slider", ui.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 20), Vector2.Zero);
        // The track's image is what presses hit; the fill lying over it is not a raycast target.
        track.SceneObject.AddComponent<Image>();
        var fill = RectTransform.Create("fill", track).Stretch();
        fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        // Added after the range is set, so the list holds only changes made by the pointer.
        slider.OnValueChanged.AddListener(values.Add);

        ui.Events.PointerDown(0, new Vector2(640 - 40, 360));   // 30% along
        Assert.Equal(3f, slider.Value);
        // The track spans 540…740, so x = 700 is 160 / 200 = 0.8 of the way, which gives 8.
        ui.Events.PointerMove(0, new Vector2(640 + 60, 360));
        ui.Events.PointerMove(0, new Vector2(640 + 500, 360));  // beyond the end clamps
        ui.Events.PointerUp(0, new Vector2(640 + 500, 360));
        Assert.Equal(10f, slider.Value);
        // The release at the same far position adds no fourth entry, since the value is already
        // 10.
        Assert.Equal([3f, 8f, 10f], values);
        // Bounds follow the new value only after a layout pass. At the maximum the fill covers the
        // whole track.
        ui.Canvases.Layout();
        Near(track.WorldBounds, fill.WorldBounds);

        slider.Value = 5;
        ui.Canvases.Layout();
        // 5 of 10 is half of the 200-unit track.
        Assert.Equal(100f, fill.WorldBounds.Width, 3);
    }
}
