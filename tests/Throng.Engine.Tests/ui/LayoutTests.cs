/*
 * Checks where boxes land on a scaled canvas: anchoring, window resizes, inherited rotation and
 * scale, and the vertical, horizontal and grid layout groups. Each case builds its own UiFixture,
 * hangs RectTransforms under its Root, calls Canvases.Layout and then compares WorldBounds or
 * WorldCenter, which are in window pixels with y counted upwards. Layout has to run before bounds
 * are read, and again after a size or setting changes.
 */
using System.Numerics;
using Throng.Engine.UI;
using static Throng.Engine.Tests.UI.UiFixture;

namespace Throng.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The reference size is 1280×720, and match blends the width ratio (0) with the height ratio
    /// (1). For a 720×1280 window these are 0.5625 and 1.77778. Halfway gives exactly 1, their
    /// geometric mean; a plain average would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(720, 1280, 0f, 0.5625f)]
    [InlineData(720, 1280, 1f, 1.77778f)]
    [InlineData(720, 1280, 0.5f, 1f)]
    public void Anchored_boxes_keep_their_corners_in_any_window(float w, float h, float match, float scale)
    {
        using var ui = new UiFixture(w, h, match);
        // With no pivotAt the pivot falls on the anchor, so the box's own top right corner sits 20
        // left of and 10 below the window's. Its left edge is therefore 20 + 200 = 220 units from
        // the right side.
        var topRight = RectTransform.Create("topRight", ui.Root).Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -10));
        // Span takes offsets from the two anchor corners, so the box loses 10 + 30 units of width
        // and 20 + 40 of height, whatever the window size.
        var inset = RectTransform.Create("inset", ui.Root).Span(Vector2.Zero, Vector2.One, new Vector2(10, 20), new Vector2(-30, -40));
        // The explicit pivot puts the lower left corner, not the middle, 30 units above the
        // window's centre.
        var centre = RectTransform.Create("centre", ui.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(0, 30), pivotAt: Vector2.Zero);
        ui.Canvases.Layout();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var s = scale;
        Near(new Rect(w - 220 * s, h - 110 * s, 200 * s, 100 * s), topRight.WorldBounds, 0.05f);
        Near(new Rect(10 * s, 20 * s, w - 40 * s, h - 60 * s), inset.WorldBounds, 0.05f);
        Near(new Rect(w / 2, h / 2 + 30 * s, 100 * s, 50 * s), centre.WorldBounds, 0.05f);
    }

    [Fact]
    public void Resizing_the_window_relayouts_the_same_tree()
    {
        using var ui = new UiFixture(1280, 720);
        // Both anchors lie on the top edge, so the width follows the window while the offset of
        // -80 fixes the height in canvas units.
        var bar = RectTransform.Create("bar", ui.Root).Span(new Vector2(0, 1), Vector2.One, new Vector2(0, -80), Vector2.Zero);
        ui.Canvases.Layout();
        Near(new Rect(0, 640, 1280, 80), bar.WorldBounds);

        // The scale drops to 640 / 1280 = 0.5, which turns the 80 units into 40 pixels below the
        // new top edge at 1136.
        ui.Canvases.ScreenSize = new Vector2(640, 1136);
        ui.Canvases.Layout();
        Near(new Rect(0, 1136 - 40, 640, 40), bar.WorldBounds);
    }

    [Fact]
    public void Children_follow_the_rotation_and_scale_of_their_parent()
    {
        using var ui = new UiFixture();
        var wheel = RectTransform.Create("wheel", ui.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        var slice = RectTransform.Create("slice", wheel).Place(new Vector2(0.5f, 0.5f), new Vector2(20, 20), new Vector2(50, 0));
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        wheel.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Canvases.Layout();

        // A quarter turn counter-clockwise (y up) carries +x to +y; the parent's scale doubles the offset.
        Near(new Vector2(640, 360 + 100), slice.WorldCenter, 0.01f);
        Assert.True(slice.ContainsScreenPoint(new Vector2(640, 460)));
        // This is where the slice would be if the parent's scale applied but its rotation did not:
        // 640 + 2 × 50.
        Assert.False(slice.ContainsScreenPoint(new Vector2(740, 360)));
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        using var ui = new UiFixture();
        var coin = RectTransform.Create("coin", ui.Root).Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 100));
        ui.Canvases.Layout();
        coin.Transform.Position += new Vector3(5, -20, 0);
        // The anchored position already shows the move before the next layout pass. That pass must
        // then keep it rather than put the coin back at (100, 100); the centre is (105, 80) plus
        // half the size of 10.
        Assert.Equal(new Vector2(105, 80), coin.AnchoredPosition);
        ui.Canvases.Layout();
        Near(new Vector2(110, 85), coin.WorldCenter);
    }

    [Fact]
    public void Vertical_group_stacks_children_and_fits_its_height()
    {
        using var ui = new UiFixture();
        var list = RectTransform.Create("list", ui.Root).Span(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        // The pivot at the top keeps the upper edge at 720 while the fitted height grows
        // downwards. The height starts at 0, so the 118 asserted below can come only from the
        // children.
        list.Pivot = new Vector2(0, 1);
        list.SizeDelta = new Vector2(300, 0);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 4;
        group.FitContent = true;
        group.ControlChildCrossSize = true;
        // The rows are 1 unit wide on purpose: the 280 they end up with is the list's 300 less 10
        // of padding on each side, set through ControlChildCrossSize.
        var rows = new[] { 30f, 50f, 20f }.Select((h, i) => RectTransform.Create($"row{i}", list).Place(Vector2.Zero, new Vector2(1, h), Vector2.Zero)).ToArray();
        var hidden = RectTransform.Create("hidden", list).Place(Vector2.Zero, new Vector2(1, 999), Vector2.Zero);
        // An inactive child must take neither space nor spacing. If it counted, the list would
        // grow by 999 + 4.
        hidden.SceneObject.SetActive(false);
        ui.Canvases.Layout();

        Assert.Equal(5 + 30 + 4 + 50 + 4 + 20 + 5, list.Rect.Height, 3);
        Near(new Rect(10, 720 - 5 - 30, 280, 30), rows[0].WorldBounds);
        Near(new Rect(10, 720 - 5 - 30 - 4 - 50, 280, 50), rows[1].WorldBounds);
        Near(new Rect(10, 720 - 5 - 30 - 4 - 50 - 4 - 20, 280, 20), rows[2].WorldBounds);
    }

    [Fact]
    public void Horizontal_group_centres_children_and_can_expand_them()
    {
        using var ui = new UiFixture();
        var bar = RectTransform.Create("bar", ui.Root).Place(new Vector2(0, 0), new Vector2(400, 100), Vector2.Zero);
        var group = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var a = RectTransform.Create("a", bar).Place(Vector2.Zero, new Vector2(100, 40), Vector2.Zero);
        var b = RectTransform.Create("b", bar).Place(Vector2.Zero, new Vector2(50, 60), Vector2.Zero);
        ui.Canvases.Layout();
        // 160 wide in 400: starts at 120; each child centred vertically.
        Near(new Rect(120, 30, 100, 40), a.WorldBounds);
        Near(new Rect(230, 20, 50, 60), b.WorldBounds);

        // The 400 - 160 = 240 spare units are split evenly, 120 for each child, giving widths of
        // 220 and 170. The second child starts at 220 + 10 = 230, and the heights stay as they
        // were.
        group.ChildForceExpand = true;
        a.SizeDelta = new Vector2(100, 40);
        b.SizeDelta = new Vector2(50, 60);
        ui.Canvases.Layout();
        Near(new Rect(0, 30, 220, 40), a.WorldBounds);
        Near(new Rect(230, 20, 170, 60), b.WorldBounds);
    }

    /// <summary>
    /// A width of 340 holds three cells (3 × 100 + 2 × 10 = 320) but not four (430). A fixed count
    /// overrides that fit: two rows for seven cells need four columns, even though they reach past
    /// the grid's width.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 4)]
    public void Grid_fills_rows_from_the_top_left(GridConstraint constraint, int count, int columns)
    {
        using var ui = new UiFixture();
        var grid = RectTransform.Create("grid", ui.Root).Place(new Vector2(0, 1), new Vector2(340, 10), Vector2.Zero);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 80);
        layout.CellSpacing = new Vector2(10, 5);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        layout.FitContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => RectTransform.Create($"cell{i}", grid)).ToArray();
        ui.Canvases.Layout();

        // Integer division rounded up: seven cells in three columns give 9 / 3 = 3 rows, and in
        // four columns 10 / 4 = 2.
        var rows = (7 + columns - 1) / columns;
        Assert.Equal(rows * 80 + (rows - 1) * 5, grid.Rect.Height, 3);
        // One step is cell plus spacing, 110 across and 85 down. In three columns, cell 5 has
        // column 2 and row 1, so it starts at x 220 and y 720 - 85 - 80 = 555.
        for (var i = 0; i < cells.Length; i++)
            Near(new Rect(i % columns * 110, 720 - (i / columns) * 85 - 80, 100, 80), cells[i].WorldBounds);
    }
}
