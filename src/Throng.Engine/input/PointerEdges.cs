using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Input;

/// <summary>
/// The mouse button's changes between two frames, in order, each with where it happened (window pixels, y down).
/// A window that reads the mouse a few times a frame can see a press and its release in one frame (a short click
/// in a slow frame); both go on, in order, to the input state and to the widgets, so the widget under the pointer
/// still gets its down-then-up and counts one click.
/// </summary>
public sealed class PointerEdges
{
    const int MaxEdges = 16;
    readonly (bool Down, Vector2 At)[] edges = new (bool, Vector2)[MaxEdges];
    int count;
    bool delivered;
    Vector2 lastMove = new(float.NaN);

    /// <summary>Changes recorded since the last delivery.</summary>
    public int Count => count;

    /// <summary>The button went down (or up) at a window point; changes past a frame's capacity are dropped.</summary>
    public void Record(bool down, Vector2 at)
    {
        if (count < MaxEdges) edges[count++] = (down, at);
    }

    /// <summary>
    /// Hands the recorded changes, then the pointer's current position and button state, to the input state (y up,
    /// so it needs the screen height) and to the event system; either may be null. A change that repeats the state
    /// already handed on is skipped, and a change the recording missed is made up from the current state.
    /// </summary>
    public void Deliver(InputState? input, EventSystem? events, Vector2 pointer, bool held, float screenHeight)
    {
        for (var i = 0; i < count; i++)
        {
            var (down, at) = edges[i];
            if (down == delivered) continue;
            Apply(input, events, down, at, screenHeight);
        }
        count = 0;
        Move(input, events, pointer, screenHeight);
        if (held != delivered) Apply(input, events, held, pointer, screenHeight);
    }

    void Apply(InputState? input, EventSystem? events, bool down, Vector2 at, float screenHeight)
    {
        Move(input, events, at, screenHeight);
        delivered = down;
        input?.SetPointerButton(down);
        if (events is null) return;
        if (down) events.PointerDown(0, at);
        else events.PointerUp(0, at);
    }

    void Move(InputState? input, EventSystem? events, Vector2 at, float screenHeight)
    {
        input?.SetPointerPosition(new Vector2(at.X, screenHeight - at.Y));
        if (at == lastMove) return;
        lastMove = at;
        events?.PointerMove(0, at);
    }
}
