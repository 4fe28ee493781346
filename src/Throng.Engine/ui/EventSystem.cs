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
        Send(down, data, static (h, d) => h.OnPointerDown(d));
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
            if (p.OverWorld) Send(WorldDragHandler, data, static (h, d) => h.OnWorldBeginDrag(d));
            else if (Alive(p.DragTarget)) Send(Get<IBeginDragHandler>(p.DragTarget!), data, static (h, d) => h.OnBeginDrag(d));
        }
        if (!data.Dragging) return;
        if (p.OverWorld) Send(WorldDragHandler, data, static (h, d) => h.OnWorldDrag(d));
        else if (Alive(p.DragTarget)) Send(Get<IDragHandler>(p.DragTarget!), data, static (h, d) => h.OnDrag(d));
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
            if (data.Dragging) Send(WorldDragHandler, data, static (h, d) => h.OnWorldEndDrag(d));
        }
        else
        {
            if (Alive(p.Press)) Send(Get<IPointerUpHandler>(p.Press!), data, static (h, d) => h.OnPointerUp(d));
            if (!data.Dragging && Alive(p.ClickTarget) && hit is not null && hit.Transform.IsChildOf(p.ClickTarget!.Transform))
                Send(Get<IPointerClickHandler>(p.ClickTarget), data, static (h, d) => h.OnPointerClick(d));
            if (data.Dragging && Alive(p.DragTarget)) Send(Get<IEndDragHandler>(p.DragTarget!), data, static (h, d) => h.OnEndDrag(d));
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
        if (hit is not null && Find<IScrollHandler>(hit, out var handler) is not null) Send(handler, data, static (h, d) => h.OnScroll(d));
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
        if (Alive(p.Hovered)) Send(Get<IPointerExitHandler>(p.Hovered!), p.Data, static (h, d) => h.OnPointerExit(d));
        p.Hovered = target;
        if (target is not null) Send(Get<IPointerEnterHandler>(target), p.Data, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>
    /// Hands an event to a handler. Handlers are game code and input arrives outside the frame's guarded phases: one
    /// that throws is logged and the input goes on, so it cannot end the window loop.
    /// </summary>
    static void Send<T>(T? handler, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (handler is null) return;
        try { call(handler, data); }
        catch (Exception e) { Log.Error($"{handler.GetType().Name} pointer handler threw: {e}", "ui"); }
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
