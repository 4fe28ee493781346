using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>What a pointer is doing. Positions are screen pixels with y up (the user interface's world space).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The raycast target under the pointer when it went down; null over the world.</summary>
    public SceneObject? PressRaycast { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A widget that takes keyboard focus when pressed (input fields).</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
    void OnKeyDown(UiKey key, KeyModifiers modifiers);
    void OnTextInput(int codepoint);
}

/// <summary>A screen that reacts to the back key; return true when handled (handlers above it then get nothing).</summary>
public interface IBackHandler { bool OnBack(); }

/// <summary>Receives drags that start where no user-interface element takes the pointer (the player's steering).</summary>
public interface IWorldDragHandler
{
    void OnWorldBeginDrag(PointerEventData e);
    void OnWorldDrag(PointerEventData e);
    void OnWorldEndDrag(PointerEventData e);
}

public enum UiKey { Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab, A, C, V, X }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2 }
