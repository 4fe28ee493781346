using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>Padding inside a layout group: left, right, top, bottom.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Arranges the active children of its object during layout: it sets their anchors and pivot to the top-left
/// corner and their positions (and, when asked, sizes). With <see cref="FitContent"/> the group also sizes its own
/// rectangle along its main axis to fit the children (the content of a scroll view).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool FitContent { get; set; }

    internal abstract void Arrange(RectTransform self);

    /// <summary>Places a child with its top-left corner at (x, y) from the group's top-left (y down), at the given size.</summary>
    protected static void PlaceChild(RectTransform child, RectTransform self, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x, -y);
    }

    /// <summary>Resizes own rectangle on one axis (0 = x, 1 = y) and recomputes it from the parent's rectangle.</summary>
    protected static void FitOwnSize(RectTransform self, int axis, float size)
    {
        var parentSize = self.Parent?.Rect.Size ?? self.Rect.Size;
        var span = self.AnchorMax - self.AnchorMin;
        var delta = self.SizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * span.X;
        else delta.Y = size - parentSize.Y * span.Y;
        if (delta == self.SizeDelta) return;
        self.SizeDelta = delta;
        if (self.Parent is { } parent) self.Layout(parent.Rect);
    }

    protected static int ActiveChildren(RectTransform self, Span<int> indices)
    {
        var n = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count && n < indices.Length; i++)
            if (children[i].SceneObject.ActiveInHierarchy && children[i].SceneObject.GetComponent<RectTransform>() is not null) indices[n++] = i;
        return n;
    }

    protected static RectTransform Child(RectTransform self, int index) => self.Transform.GetChild(index).SceneObject.GetComponent<RectTransform>()!;

    protected const int MaxChildren = 1024;
}

/// <summary>Children side by side (horizontal) or stacked (vertical), each at its own size unless the group controls it.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>Stretches children across the cross axis.</summary>
    public bool ControlChildCrossSize { get; set; }
    /// <summary>Shares spare main-axis space among the children (their sizes grow to fill).</summary>
    public bool ChildForceExpand { get; set; }

    protected abstract int Axis { get; }

    internal override void Arrange(RectTransform self)
    {
        Span<int> indices = stackalloc int[MaxChildren];
        var n = ActiveChildren(self, indices);
        var axis = Axis;
        var pad = Padding;
        float total = 0;
        for (var i = 0; i < n; i++) total += Main(Child(self, indices[i]).SizeIn(self.Rect), axis);
        total += Spacing * Math.Max(0, n - 1);
        var padMain = axis == 0 ? pad.Left + pad.Right : pad.Top + pad.Bottom;
        if (FitContent) FitOwnSize(self, axis, total + padMain);

        var size = self.Rect.Size;
        var inner = new Vector2(size.X - pad.Left - pad.Right, size.Y - pad.Top - pad.Bottom);
        var spare = Main(inner, axis) - total;
        var grow = ChildForceExpand && n > 0 && spare > 0 ? spare / n : 0f;
        if (grow > 0) spare = 0;
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var align = axis == 0 ? column : row;
        var cursor = align switch { 0 => 0f, 1 => spare / 2, _ => spare };
        if (spare < 0) cursor = 0;
        for (var i = 0; i < n; i++)
        {
            var child = Child(self, indices[i]);
            var childSize = child.SizeIn(self.Rect);
            var main = Main(childSize, axis) + grow;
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

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in a grid of equal cells, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    internal override void Arrange(RectTransform self)
    {
        Span<int> indices = stackalloc int[MaxChildren];
        var n = ActiveChildren(self, indices);
        var pad = Padding;
        var size = self.Rect.Size;
        var innerW = size.X - pad.Left - pad.Right;
        var innerH = size.Y - pad.Top - pad.Bottom;
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                columns = Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
                break;
            default:
                columns = Math.Max(1, (int)MathF.Floor((innerW + CellSpacing.X + 0.001f) / (CellSize.X + CellSpacing.X)));
                break;
        }
        var rows = n == 0 ? 0 : (n + columns - 1) / columns;
        var usedColumns = Math.Min(columns, n);
        var gridW = usedColumns * CellSize.X + Math.Max(0, usedColumns - 1) * CellSpacing.X;
        var gridH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        if (FitContent)
        {
            FitOwnSize(self, 1, gridH + pad.Top + pad.Bottom);
            innerH = self.Rect.Height - pad.Top - pad.Bottom;
        }
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var startX = column switch { 0 => 0f, 1 => (innerW - gridW) / 2, _ => innerW - gridW };
        var startY = row switch { 0 => 0f, 1 => (innerH - gridH) / 2, _ => innerH - gridH };
        for (var i = 0; i < n; i++)
        {
            var cx = i % columns;
            var cy = i / columns;
            PlaceChild(Child(self, indices[i]), self,
                pad.Left + startX + cx * (CellSize.X + CellSpacing.X),
                pad.Top + startY + cy * (CellSize.Y + CellSpacing.Y), CellSize);
        }
    }
}
