using System.Numerics;
using Throng.Engine.Input;

namespace Throng.Desktop;

/// <summary>
/// Records the left button's changes of one window read: those of the device queue, when there is one, then those
/// the window's state comparison saw. The queue is read just before the window reads its own events, so the window
/// has seen at least what the queue holds; what both saw is recorded twice, and the pointer's edges skip a change
/// that repeats the state already handed on. A press counts only while the pointer is over the window, so a click
/// in another program does not reach the game.
/// </summary>
sealed class ButtonFeed(IButtonEvents? queue)
{
    readonly List<bool> pending = new(16);

    /// <summary>Takes what the device queue holds; called right before the window reads its events.</summary>
    public void BeforeWindowRead()
    {
        pending.Clear();
        queue?.Read(pending);
    }

    /// <summary>Records this read's changes at the pointer's position after the window's read.</summary>
    public void AfterWindowRead(PointerEdges edges, Vector2 at, bool overWindow, bool pressed, bool released)
    {
        foreach (var down in pending)
            if (!down || overWindow) edges.Record(down, at);
        pending.Clear();
        if (pressed) edges.Record(true, at);
        if (released) edges.Record(false, at);
    }
}
