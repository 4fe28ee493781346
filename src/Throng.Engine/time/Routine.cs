/*
 * Drives a stack of nested enumerators, the innermost on top, from one wait to the next. Advance
 * first asks Ready whether the stored wait is over, then steps the top enumerator until it yields
 * something to wait for or the stack empties. Once IsRunning is false, it stays so.
 */
namespace Throng.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator<object?>> stack = new();
    internal object? Waiting;
    internal double WakeAt;
    internal int StartFrame;

    internal Routine(IEnumerator<object?> body, Behaviour? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine until its next wait; false when finished.</summary>
    internal bool Advance(FrameTime time, IClock wall)
    {
        if (!IsRunning) return false;
        // A wait condition is the routine's own code: when it throws, the routine ends like a throwing step.
        try
        {
            if (!Ready(time, wall)) return true;
        }
        catch (Exception e) { return Fail(e); }
        Waiting = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { return Fail(e); }
            // The step may have called Stop on its own routine; whatever it yielded is then
            // dropped.
            if (!IsRunning) return false;
            if (!more)
            {
                // The parent enumerator resumes within this same call, so a finished nested body
                // costs no extra frame.
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator<object?> nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    Waiting = w;
                    WakeAt = time.GameSeconds + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    Waiting = r;
                    WakeAt = wall.Seconds + r.Seconds;
                    break;
                default:
                    // Null, or an object Ready has no case for, holds the routine only until the
                    // next Advance.
                    Waiting = top.Current;
                    break;
            }
            return true;
        }
        IsRunning = false;
        return false;
    }

    /// <summary>
    /// An exception in a nested body ends the whole stack; the parent enumerator gets no chance to
    /// catch it.
    /// </summary>
    bool Fail(Exception e)
    {
        Log.Error($"Routine on '{Owner?.SceneObject.Name ?? "engine"}' threw: {e}", "routine");
        IsRunning = false;
        return false;
    }

    /// <summary>
    /// The 1e-9 slack keeps rounding in summed frame times from delaying a wake-up by a frame.
    /// </summary>
    bool Ready(FrameTime time, IClock wall) => Waiting switch
    {
        null => true,
        WaitForSeconds => time.GameSeconds >= WakeAt - 1e-9,
        WaitForSecondsRealtime => wall.Seconds >= WakeAt - 1e-9,
        AsyncOperation op => op.IsDone,
        WaitUntil u => u.Condition(),
        Routine r => !r.IsRunning,
        _ => true,
    };
}
