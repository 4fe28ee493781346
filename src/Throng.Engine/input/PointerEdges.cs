using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Input;

/// <summary>
/// The mouse button's changes between two frames, in order, each with where it happened (window pixels, y down).
/// A window that reads the mouse a few times a frame can see a press and its release in one frame (a short click
/// in a slow frame); both go on, in order, to the event system, so the widget under the pointer still gets its
/// down-then-up and counts one click, and a quick flick over open ground still steers.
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
    /// Hands the recorded changes, then the pointer's current position and button state, to the event system as
    /// pointer 0. A change that repeats the state already handed on is skipped, and a change the recording missed is
    /// made up from the current state.
    /// </summary>
    public void Deliver(EventSystem events, Vector2 pointer, bool held)
    {
        for (var i = 0; i < count; i++)
        {
            var (down, at) = edges[i];
            if (down == delivered) continue;
            Apply(events, down, at);
        }
        count = 0;
        Move(events, pointer);
        if (held != delivered) Apply(events, held, pointer);
    }

    void Apply(EventSystem events, bool down, Vector2 at)
    {
        Move(events, at);
        delivered = down;
        if (down) events.PointerDown(0, at);
        else events.PointerUp(0, at);
    }

    void Move(EventSystem events, Vector2 at)
    {
        if (at == lastMove) return;
        lastMove = at;
        events.PointerMove(0, at);
    }
}
