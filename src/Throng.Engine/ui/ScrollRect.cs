using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>) moves by dragging and by the wheel and
/// keeps covering the viewport (clamped; content smaller than the viewport stays at the top-left). The viewport
/// should carry a <see cref="RectMask"/> so content outside it is clipped and cannot be clicked.
/// After a drag the content keeps gliding with <see cref="Inertia"/>.
/// </summary>
public sealed class ScrollRect : Behaviour, IUpdatable, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    UiEvent<Vector2> onValueChanged = new();
    Vector2 dragStartContent, dragStartPointer, velocity, lastNormalized = new(float.NaN);
    bool dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged => onValueChanged;
    public Vector2 Velocity => velocity;

    RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    /// <summary>0 at the left, 1 at the right edge; 0 at the bottom, 1 at the top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return new Vector2(0, 1);
            return new Vector2(Fraction(view.XMin - content.XMin, content.Width - view.Width),
                               Fraction(view.YMin - content.YMin, content.Height - view.Height));
        }
        set
        {
            if (Content is not { } c || !Bounds(out var view, out var content)) return;
            var offset = Vector2.Zero;
            if (content.Width > view.Width) offset.X = (view.XMin - content.XMin) - Math.Clamp(value.X, 0, 1) * (content.Width - view.Width);
            if (content.Height > view.Height) offset.Y = (view.YMin - content.YMin) - Math.Clamp(value.Y, 0, 1) * (content.Height - view.Height);
            c.AnchoredPosition += offset;
            ClampNow();
            Notify();
        }
    }

    static float Fraction(float a, float range) => range <= 0 ? 0 : Math.Clamp(a / range, 0, 1);

    /// <summary>Viewport and content rectangles in the viewport's space, from the last layout.</summary>
    bool Bounds(out Rect view, out Rect content)
    {
        view = content = default;
        if (Content is not { } c || View is not { } v) return false;
        view = v.Rect;
        var corners = (Span<Vector2>)stackalloc Vector2[4];
        c.GetWorldCorners(corners);
        if (!v.ScreenToLocal(corners[0], out var min) || !v.ScreenToLocal(corners[2], out var max)) return false;
        content = Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        return true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || View is not { } v || !v.ScreenToLocal(e.PressPosition, out dragStartPointer)) return;
        dragStartContent = Content.AnchoredPosition;
        velocity = Vector2.Zero;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is not { } c || View is not { } v || !v.ScreenToLocal(e.Position, out var local)) return;
        var before = c.AnchoredPosition;
        var delta = local - dragStartPointer;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        c.AnchoredPosition = dragStartContent + delta;
        ClampNow();
        var dt = Runtime.CurrentOrNull?.FrameTime.UnscaledDeltaTime ?? 0f;
        if (dt > 0) velocity = Vector2.Lerp(velocity, (c.AnchoredPosition - before) / dt, 0.5f);
        Notify();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is not { } c) return;
        var d = e.ScrollDelta;
        // A vertical-only view also scrolls with a horizontal wheel, and the other way round.
        if (Vertical && !Horizontal) d = new Vector2(0, d.Y != 0 ? d.Y : d.X);
        if (Horizontal && !Vertical) d = new Vector2(d.X != 0 ? d.X : d.Y, 0);
        // Wheel up (positive) shows what is above: content moves down.
        c.AnchoredPosition += new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        velocity = Vector2.Zero;
        ClampNow();
        Notify();
    }

    public void Update()
    {
        if (dragging || !Inertia || velocity == Vector2.Zero || Content is not { } c) return;
        var dt = Time.UnscaledDeltaTime;
        c.AnchoredPosition += velocity * dt;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        if (ClampNow()) velocity = Vector2.Zero;
        Notify();
    }

    void Notify()
    {
        var n = NormalizedPosition;
        if (n == lastNormalized) return;
        lastNormalized = n;
        onValueChanged.Invoke(n);
    }

    /// <summary>Moves the content back inside its limits; true when it had to move. Also run after each layout.</summary>
    internal bool ClampNow()
    {
        if (Content is not { } c) return false;
        if (c.Parent is { } holder) c.Layout(holder.Rect);
        if (!Bounds(out var view, out var content)) return false;
        var offset = new Vector2(Axis(view.XMin, view.XMax, content.XMin, content.XMax, fromMax: false),
                                 Axis(view.YMin, view.YMax, content.YMin, content.YMax, fromMax: true));
        if (offset == Vector2.Zero) return false;
        c.AnchoredPosition += offset;
        // Re-place the content at once so hit tests and drawing this frame see the clamped position.
        if (c.Parent is { } parent) c.Layout(parent.Rect);
        return true;
    }

    /// <summary>Offset that keeps content covering the view on one axis, or pins short content to the start edge.</summary>
    static float Axis(float viewMin, float viewMax, float contentMin, float contentMax, bool fromMax)
    {
        if (contentMax - contentMin <= viewMax - viewMin + 0.001f)
            return fromMax ? viewMax - contentMax : viewMin - contentMin;
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    protected internal override void OnCloned(Component source) => onValueChanged = ((ScrollRect)source).onValueChanged.Copy();
}
