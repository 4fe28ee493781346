/*
 * Keeps a number within two bounds and mirrors it in the anchors of a fill and a handle. Writes to
 * the value, its bounds or its normalised form all end in the private Set, which clamps, stores,
 * refreshes the anchors and then may raise the event. Pointer presses and drags are turned into a
 * fraction of the track and take the same route.
 */
using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle (anchored over the
/// filled fraction) and a handle (anchored at it). Pressing or dragging over the slider sets the value when it is
/// interactable; progress bars set <see cref="Interactable"/> off and just write <see cref="Value"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    UiEvent<float> onValueChanged = new();
    float value, minValue, maxValue = 1f;

    public UiEvent<float> OnValueChanged => onValueChanged;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// Assigning this moves nothing by itself; the anchors follow at the next Set or OnEnable.
    /// </summary>
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Re-applies the current value, so raising the minimum from 0 to 5 with the value at 2 lifts
    /// it to 5 and notifies.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(minValue, maxValue, value);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Bounds may be given in reverse, but Math.Clamp throws when its minimum exceeds its
        // maximum, so they are ordered first.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        // NaN would pass through Math.Clamp unchanged.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        // Runs even when the value is unchanged, because a moved bound alters the fraction.
        // Storing and redrawing come before the event, so listeners read the new state.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// With bounds 0 and 200 and value 50, n is 0.25: left to right the fill spans 0 to 0.25, while
    /// right to left it spans 0.75 to 1 with the handle at 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        var n = NormalizedValue;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is { } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = reverse ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Nothing to prepare, since OnDrag uses the absolute pointer position rather than a distance
    /// from the start.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // The track is the area the handle (or fill) moves in.
        var track = HandleRect?.Parent ?? FillRect?.Parent ?? GetComponent<RectTransform>();
        if (track is null || !track.ScreenToLocal(screen, out var local)) return;
        var r = track.Rect;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var t = axis == 0 ? MathUtil.InverseLerp(r.XMin, r.XMax, local.X) : MathUtil.InverseLerp(r.YMin, r.YMax, local.Y);
        // Mirrors the flip in UpdateVisuals; both must agree or the handle would run away from the
        // pointer.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        // The setter limits t to 0–1, so dragging past the track's end holds the value at that
        // bound.
        NormalizedValue = t;
    }

    protected internal override void OnCloned(Component source) => onValueChanged = ((Slider)source).onValueChanged.Copy();
}
