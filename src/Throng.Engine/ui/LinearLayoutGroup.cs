/*
 * Places active children one after another along a main axis chosen by the subclass. Arrange first
 * measures their total length, optionally fits its own size to it, then distributes or aligns the
 * spare space and places each child at a running cursor. Cross-axis size and alignment are worked
 * out per child.
 */
using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>Children side by side (horizontal) or stacked (vertical), each at its own size unless the group controls it.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>Stretches children across the cross axis.</summary>
    public bool ControlChildCrossSize { get; set; }
    /// <summary>Shares spare main-axis space among the children (their sizes grow to fill).</summary>
    public bool ChildForceExpand { get; set; }

    /// <summary>
    /// Must be 0 for x or 1 for y, since 1 - axis is used to reach the cross axis.
    /// </summary>
    protected abstract int Axis { get; }

    internal override void Arrange(RectTransform self)
    {
        Span<int> indices = stackalloc int[MaxChildren];
        var n = ActiveChildren(self, indices);
        var axis = Axis;
        var pad = Padding;
        float total = 0;
        for (var i = 0; i < n; i++) total += Main(Child(self, indices[i]).SizeIn(self.Rect), axis);
        // Gaps lie only between children: lengths 50, 70 and 30 with spacing 10 total 150 + 20 =
        // 170.
        total += Spacing * Math.Max(0, n - 1);
        var padMain = axis == 0 ? pad.Left + pad.Right : pad.Top + pad.Bottom;
        if (FitContent) FitOwnSize(self, axis, total + padMain);

        // Read after fitting, which may have changed the rectangle.
        var size = self.Rect.Size;
        var inner = new Vector2(size.X - pad.Left - pad.Right, size.Y - pad.Top - pad.Bottom);
        var spare = Main(inner, axis) - total;
        // Spare space is split evenly, so 60 over 3 children adds 20 to each. It is then used up,
        // and main-axis alignment has no effect.
        var grow = ChildForceExpand && n > 0 && spare > 0 ? spare / n : 0f;
        if (grow > 0) spare = 0;
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var align = axis == 0 ? column : row;
        var cursor = align switch { 0 => 0f, 1 => spare / 2, _ => spare };
        // Overflowing children start at the leading edge whatever the alignment, so the overflow
        // runs off the far end.
        if (spare < 0) cursor = 0;
        for (var i = 0; i < n; i++)
        {
            var child = Child(self, indices[i]);
            var childSize = child.SizeIn(self.Rect);
            var main = Main(childSize, axis) + grow;
            // When controlled, the child takes the full inner cross size, which leaves its cross
            // offset at zero.
            var cross = ControlChildCrossSize ? Main(inner, 1 - axis) : Main(childSize, 1 - axis);
            var crossAlign = axis == 0 ? row : column;
            var crossOffset = crossAlign switch { 0 => 0f, 1 => (Main(inner, 1 - axis) - cross) / 2, _ => Main(inner, 1 - axis) - cross };
            if (axis == 0) PlaceChild(child, self, pad.Left + cursor, pad.Top + crossOffset, new Vector2(main, cross));
            else PlaceChild(child, self, pad.Left + crossOffset, pad.Top + cursor, new Vector2(cross, main));
            cursor += main + Spacing;
        }
    }

    static float Main(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
