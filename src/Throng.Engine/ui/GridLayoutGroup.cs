/*
 * Lays out active children in equal cells, wrapping to a new row after a computed number of
 * columns. Arrange settles the columns first, derives the rows and block size from them,
 * optionally fits its own height, then aligns the whole block and places each child through the
 * LayoutGroup helpers.
 */
using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>Children in a grid of equal cells, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    internal override void Arrange(RectTransform self)
    {
        // These hold child positions, not a running count, because inactive children are skipped.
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
                // Rounds up: 7 children in 3 rows give (7 + 2) / 3 = 3 columns.
                columns = Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
                break;
            default:
                // One spacing is added because n cells need only n - 1 gaps: width 320, cell 100
                // and spacing 10 give 330 / 110 = 3. The small extra keeps an exact fit from
                // rounding down.
                columns = Math.Max(1, (int)MathF.Floor((innerW + CellSpacing.X + 0.001f) / (CellSize.X + CellSpacing.X)));
                break;
        }
        var rows = n == 0 ? 0 : (n + columns - 1) / columns;
        // A grid with fewer children than columns is aligned by the cells it really fills.
        var usedColumns = Math.Min(columns, n);
        var gridW = usedColumns * CellSize.X + Math.Max(0, usedColumns - 1) * CellSpacing.X;
        var gridH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        if (FitContent)
        {
            FitOwnSize(self, 1, gridH + pad.Top + pad.Bottom);
            // Fitting changed the height, so it must be read again before vertical alignment.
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
