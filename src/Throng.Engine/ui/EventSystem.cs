using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Routes platform-neutral input to widgets. The window host (or a test) calls the input methods with window
/// pixels (origin top-left, y down); handlers see <see cref="PointerEventData"/> in the user interface's space
/// (y up). A press goes to the topmost raycast target under the pointer and bubbles up to the nearest object that
/// handles it; a press where nothing takes the pointer belongs to the world, and its drag goes to
/// <see cref="WorldDragHandler"/>. Escape and <see cref="Back"/> offer the back key to screens from the top down.
/// </summary>
public sealed class EventSystem : IRuntimeService
{
    const int MaxPointers = 10;
    readonly PointerState[] pointers = new PointerState[MaxPointers];
    CanvasSystem canvases = null!;
    IFocusHandler? focused;

    sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Down, OverWorld;
        public SceneObject? Press;      // object whose down handler took the press
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public SceneObject? Hovered;
    }

    public EventSystem()
    {
        for (var i = 0; i < MaxPointers; i++) pointers[i] = new PointerState();
    }

    /// <summary>Pixels a pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>Where drags that start over no widget go; null drops them.</summary>
    public IWorldDragHandler? WorldDragHandler { get; set; }

    /// <summary>Raised when the back key reached no screen that handled it.</summary>
    public event Action? BackUnhandled;

    /// <summary>Text the copy, cut and paste keys use; the window host may mirror the system clipboard here.</summary>
    public string Clipboard { get; set; } = "";

    public IFocusHandler? Focused => focused;

    /// <summary>True while the pointer is pressed over a widget (not the world).</summary>
    public bool IsPointerOverUi(int pointerId = 0) => Valid(pointerId) && pointers[pointerId].Down && !pointers[pointerId].OverWorld;

    public void Attach(Runtime runtime) => canvases = runtime.GetService<CanvasSystem>();

    Vector2 ToUi(Vector2 window) => new(window.X, canvases.ScreenSize.Y - window.Y);

    static bool Valid(int id) => (uint)id < MaxPointers;

    /// <summary>The topmost raycast target under a window point, after laying out the current state of the screens.</summary>
    public Graphic? RaycastAt(Vector2 windowPosition)
    {
        canvases.Rebuild();
        return canvases.Raycast(ToUi(windowPosition));
    }

    public void PointerDown(int pointerId, Vector2 windowPosition)
    {
        if (!Valid(pointerId)) return;
        var p = pointers[pointerId];
        if (p.Down) PointerUp(pointerId, windowPosition);
        var position = ToUi(windowPosition);
        var hit = RaycastAt(windowPosition)?.SceneObject;
        var data = p.Data;
        data.PointerId = pointerId;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressRaycast = hit;
        p.Down = true;
        p.OverWorld = hit is null;
        p.Press = p.ClickTarget = p.DragTarget = null;
        UpdateHover(p, hit);
        if (hit is null)
        {
            SetFocus(null);
            return;
        }
        p.Press = Find<IPointerDownHandler>(hit, out var down);
        p.ClickTarget = Find<IPointerClickHandler>(hit, out _);
        p.DragTarget = FindDrag(hit);
        var focus = Find<IFocusHandler>(hit, out var focusHandler);
        SetFocus(focus is null ? null : focusHandler);
        down?.OnPointerDown(data);
    }

    public void PointerMove(int pointerId, Vector2 windowPosition)
    {
        if (!Valid(pointerId)) return;
        var p = pointers[pointerId];
        var position = ToUi(windowPosition);
        var data = p.Data;
        data.PointerId = pointerId;
        data.Delta = position - data.Position;
        data.Position = position;
        if (!p.Down)
        {
            UpdateHover(p, RaycastAt(windowPosition)?.SceneObject);
            return;
        }
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            if (p.OverWorld) WorldDragHandler?.OnWorldBeginDrag(data);
            else if (Alive(p.DragTarget)) Get<IBeginDragHandler>(p.DragTarget!)?.OnBeginDrag(data);
        }
        if (!data.Dragging) return;
        if (p.OverWorld) WorldDragHandler?.OnWorldDrag(data);
        else if (Alive(p.DragTarget)) Get<IDragHandler>(p.DragTarget!)?.OnDrag(data);
    }

    public void PointerUp(int pointerId, Vector2 windowPosition)
    {
        if (!Valid(pointerId)) return;
        var p = pointers[pointerId];
        if (!p.Down) return;
        if (ToUi(windowPosition) != p.Data.Position) PointerMove(pointerId, windowPosition);
        var data = p.Data;
        p.Down = false;
        var hit = RaycastAt(windowPosition)?.SceneObject;
        if (p.OverWorld)
        {
            if (data.Dragging) WorldDragHandler?.OnWorldEndDrag(data);
        }
        else
        {
            if (Alive(p.Press)) Get<IPointerUpHandler>(p.Press!)?.OnPointerUp(data);
            if (!data.Dragging && Alive(p.ClickTarget) && hit is not null && hit.Transform.IsChildOf(p.ClickTarget!.Transform))
                Get<IPointerClickHandler>(p.ClickTarget)?.OnPointerClick(data);
            if (data.Dragging && Alive(p.DragTarget)) Get<IEndDragHandler>(p.DragTarget!)?.OnEndDrag(data);
        }
        data.Dragging = false;
        p.OverWorld = false;
        p.Press = p.ClickTarget = p.DragTarget = null;
        UpdateHover(p, hit);
    }

    /// <summary>A wheel turn at the mouse pointer's last position (pointer 0); positive y scrolls content down into view from above.</summary>
    public void Scroll(Vector2 delta)
    {
        var data = pointers[0].Data;
        data.ScrollDelta = delta;
        canvases.Rebuild();
        var hit = canvases.Raycast(data.Position)?.SceneObject;
        if (hit is not null && Find<IScrollHandler>(hit, out var handler) is not null) handler!.OnScroll(data);
        data.ScrollDelta = Vector2.Zero;
    }

    public void KeyDown(UiKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (key == UiKey.Escape)
        {
            Back();
            return;
        }
        if (focused is Behaviour { IsActiveAndEnabled: false }) SetFocus(null);
        focused?.OnKeyDown(key, modifiers);
    }

    /// <summary>A typed character (after keyboard layout and shift), for the focused widget.</summary>
    public void TextInput(int codepoint)
    {
        if (focused is Behaviour { IsActiveAndEnabled: false }) SetFocus(null);
        focused?.OnTextInput(codepoint);
    }

    /// <summary>
    /// The back key: first leaves a focused input field; otherwise offers it to back handlers from the topmost screen
    /// down until one takes it; when none does, raises <see cref="BackUnhandled"/>.
    /// </summary>
    public void Back()
    {
        if (focused is not null)
        {
            SetFocus(null);
            return;
        }
        canvases.Rebuild();
        var handlers = canvases.BackHandlers;
        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            bool handled;
            try { handled = handlers[i].OnBack(); }
            catch (Exception e)
            {
                Log.Error($"Back handler threw: {e}", "ui");
                handled = true;
            }
            if (handled) return;
        }
        BackUnhandled?.Invoke();
    }

    /// <summary>Gives keyboard focus to a widget (null clears it).</summary>
    public void SetFocus(IFocusHandler? handler)
    {
        if (handler == focused) return;
        var previous = focused;
        focused = handler;
        previous?.OnBlur();
        handler?.OnFocus();
    }

    void UpdateHover(PointerState p, SceneObject? hit)
    {
        var target = hit is null ? null : Find<IPointerEnterHandler>(hit, out _);
        if (target == p.Hovered) return;
        if (Alive(p.Hovered)) Get<IPointerExitHandler>(p.Hovered!)?.OnPointerExit(p.Data);
        p.Hovered = target;
        if (target is not null) Get<IPointerEnterHandler>(target)?.OnPointerEnter(p.Data);
    }

    static bool Alive(SceneObject? obj) => obj is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The nearest object from start upward with an active handler of type T.</summary>
    static SceneObject? Find<T>(SceneObject start, out T? handler) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            handler = Get<T>(t.SceneObject);
            if (handler is not null) return t.SceneObject;
        }
        handler = null;
        return null;
    }

    static SceneObject? FindDrag(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            if (Get<IDragHandler>(t.SceneObject) is not null || Get<IBeginDragHandler>(t.SceneObject) is not null) return t.SceneObject;
        return null;
    }

    static T? Get<T>(SceneObject obj) where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return t;
        }
        return null;
    }
}
