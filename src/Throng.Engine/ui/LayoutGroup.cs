using System.Numerics;

namespace Throng.Engine.UI;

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
