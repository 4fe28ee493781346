using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Input;

/// <summary>
/// Drives a runtime's input the way a player would, for tests and scripted runs, through the two doors the window
/// uses: the input state the game reads each frame (keys, stick, text; these calls run frames of the runtime so the
/// game sees the same frame-by-frame edges as in the window), and the event system that takes every pointer event
/// (the widgets first, then the world's drags), so a press goes through the same hit testing and routing as a real
/// one. Positions are window pixels (y down).
/// </summary>
public sealed class InputFeeder(Runtime runtime, float frameSeconds = 1f / 30f)
{
    InputState? state;
    EventSystem? events;
    CanvasSystem? canvases;
    readonly PointerEdges edges = new();
    Vector2 pointer;
    bool held, pending, hooked;

    public InputState State => state ??= runtime.GetService<InputState>();
    public EventSystem Events => events ??= runtime.GetService<EventSystem>();
    public CanvasSystem Canvases => canvases ??= runtime.GetService<CanvasSystem>();

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) runtime.Tick(frameSeconds);
    }

    // ---- the mouse, handed on at the start of the next frame as the window does ----

    /// <summary>Moves the mouse (button held or not); the next frame hands the move on.</summary>
    public void MoveTo(Vector2 window)
    {
        pointer = window;
        Pending();
    }

    /// <summary>Presses the mouse button at a window point, then runs a frame.</summary>
    public void Press(Vector2 window)
    {
        held = true;
        MoveTo(window);
        Frame();
    }

    /// <summary>Releases the mouse button where it is, then runs a frame.</summary>
    public void Release()
    {
        held = false;
        MoveTo(pointer);
        Frame();
    }

    /// <summary>Press at from, move to to in the given number of frames, and release unless asked to hold.</summary>
    public void DragPointer(Vector2 from, Vector2 to, int frames = 5, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / frames));
            Frame();
        }
        if (release) Release();
    }

    /// <summary>
    /// The mouse button went down (or up) at a window point since the last frame, as the window records it; the next
    /// frame hands it on.
    /// </summary>
    public void PointerEdge(bool down, Vector2 window)
    {
        edges.Record(down, window);
        Pending();
    }

    /// <summary>
    /// What the window does at the start of a frame: the button's changes since the last frame go, in order, to the
    /// event system, then the pointer's current position and state; then the frame runs.
    /// </summary>
    public void DeliverFrame(Vector2 window, bool held)
    {
        pointer = window;
        this.held = held;
        Pending();
        Frame();
    }

    void Pending()
    {
        pending = true;
        if (hooked) return;
        hooked = true;
        runtime.AddSystem(FramePhase.Input, DeliverPointer);
    }

    void DeliverPointer()
    {
        if (!pending) return;
        pending = false;
        edges.Deliver(Events, pointer, held);
    }

    // ---- keys and stick, frame by frame ----

    public void TapKey(Key key)
    {
        State.SetKey(key, true);
        Frame();
        State.SetKey(key, false);
        Frame();
    }

    public void HoldKey(Key key, bool down) => State.SetKey(key, down);

    /// <summary>Text typed on the keyboard, as the game reads it in the next frame.</summary>
    public void TypeKeys(string text)
    {
        foreach (var c in text) State.AddText(c);
        Frame();
    }

    public void Stick(Vector2 left) => State.SetSticks(left, Vector2.Zero);

    // ---- the widgets, through the event system ----

    /// <summary>Window position of a widget's centre, after laying out the screens.</summary>
    public Vector2 CenterOf(RectTransform rt)
    {
        Canvases.Rebuild();
        var c = rt.WorldCenter;
        return new Vector2(c.X, Canvases.ScreenSize.Y - c.Y);
    }

    public void Click(RectTransform rt) => Click(CenterOf(rt));

    public void Click(Vector2 window, int pointerId = 0)
    {
        Events.PointerMove(pointerId, window);
        Events.PointerDown(pointerId, window);
        Events.PointerUp(pointerId, window);
    }

    /// <summary>Presses at one point, moves in even steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int pointerId = 0)
    {
        Events.PointerDown(pointerId, from);
        for (var i = 1; i <= steps; i++) Events.PointerMove(pointerId, Vector2.Lerp(from, to, i / (float)steps));
        Events.PointerUp(pointerId, to);
    }

    /// <summary>Text into the focused field.</summary>
    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            Events.TextInput(cp);
        }
    }

    public void Key(UiKey key, KeyModifiers modifiers = KeyModifiers.None) => Events.KeyDown(key, modifiers);

    public void ScrollAt(Vector2 window, Vector2 delta)
    {
        Events.PointerMove(0, window);
        Events.Scroll(delta);
    }
}
