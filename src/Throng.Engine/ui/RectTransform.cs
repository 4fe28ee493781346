using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object inside its parent's rectangle. Anchors are fractions of the parent's
/// rectangle (min, max); the pivot is the fraction of the own rectangle that sits at the anchor reference point
/// plus <see cref="AnchoredPosition"/>; <see cref="SizeDelta"/> is the size beyond the anchors' span.
/// The layout pass of <see cref="CanvasSystem"/> writes the result into the object's transform (local position of
/// the pivot), so world space is the screen in pixels with y up and the origin at the bottom-left corner.
/// Moving the transform directly (a tween, a flying coin) moves the anchored position by the same amount.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    Vector2 written;
    bool hasWritten;
    Rect rect;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Version++; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Version++; } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Version++; } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Version++; } }

    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return anchoredPosition; }
        set { SyncFromTransform(); anchoredPosition = value; Version++; }
    }

    /// <summary>The rectangle in the object's own space (origin at the pivot), as of the last layout.</summary>
    public Rect Rect => rect;

    /// <summary>Bumped when a layout setting changes; widgets use it to know their size may have changed.</summary>
    public int Version { get; private set; }

    public RectTransform? Parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Makes a child object with a rect transform under the parent (or a root when none).</summary>
    public static RectTransform Create(string name, RectTransform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent.Transform);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>Anchors stretched over the whole parent with no offsets.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Stretches between two anchor fractions with pixel insets (left, bottom) and (right, top).</summary>
    public RectTransform Span(Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        anchorMin = min;
        anchorMax = max;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            AnchoredPosition += offset * pivot;
        }
    }

    /// <summary>Sets the size along one axis by changing the size delta (anchors unchanged).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = Parent?.rect.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>The size this rectangle takes inside a parent rectangle.</summary>
    public Vector2 SizeIn(Rect parentRect) => parentRect.Size * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>Computes this rectangle from the parent's and places the transform. Called by the layout pass.</summary>
    internal void Layout(Rect parentRect)
    {
        SyncFromTransform();
        var parentSize = parentRect.Size;
        var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var reference = parentRect.Min + parentSize * (anchorMin + (anchorMax - anchorMin) * pivot);
        var local = reference + anchoredPosition;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        Place(local);
    }

    /// <summary>Sets the rectangle directly (canvas roots sized from the screen).</summary>
    internal void SetRootRect(Vector2 size, Vector2 screenCenter, float scale)
    {
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var t = Transform;
        var position = new Vector3(screenCenter.X + (pivot.X - 0.5f) * size.X * scale, screenCenter.Y + (pivot.Y - 0.5f) * size.Y * scale, t.LocalPosition.Z);
        if (t.LocalPosition != position) t.LocalPosition = position;
        var s = new Vector3(scale, scale, 1f);
        if (t.LocalScale != s) t.LocalScale = s;
        written = new Vector2(position.X, position.Y);
        hasWritten = true;
        anchoredPosition = Vector2.Zero;
    }

    void Place(Vector2 local)
    {
        var t = Transform;
        var current = t.LocalPosition;
        if (current.X != local.X || current.Y != local.Y) t.LocalPosition = new Vector3(local, current.Z);
        written = local;
        hasWritten = true;
    }

    void SyncFromTransform()
    {
        if (!hasWritten) return;
        var current = Transform.LocalPosition;
        if (current.X == written.X && current.Y == written.Y) return;
        anchoredPosition += new Vector2(current.X, current.Y) - written;
        written = new Vector2(current.X, current.Y);
    }

    /// <summary>World-space corners (screen pixels, y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = Transform.LocalToWorld;
        corners[0] = Transform2(new Vector2(rect.XMin, rect.YMin), m);
        corners[1] = Transform2(new Vector2(rect.XMin, rect.YMax), m);
        corners[2] = Transform2(new Vector2(rect.XMax, rect.YMax), m);
        corners[3] = Transform2(new Vector2(rect.XMax, rect.YMin), m);
    }

    /// <summary>Axis-aligned bounds of the rectangle in screen pixels (y up).</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Centre of the rectangle in screen pixels (y up).</summary>
    public Vector2 WorldCenter => Transform2(rect.Center, Transform.LocalToWorld);

    /// <summary>A screen point (y up) in the object's own space; false when the transform cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }
        local = Transform2(screen, inverse);
        return true;
    }

    /// <summary>Whether a screen point (y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && rect.Contains(local);

    internal static Vector2 Transform2(Vector2 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
}
