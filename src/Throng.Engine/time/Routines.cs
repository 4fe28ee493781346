namespace Throng.Engine;

/// <summary>Yield from a routine to resume after this many game seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume after this many wall-clock seconds (unaffected by time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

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
            if (!IsRunning) return false;
            if (!more)
            {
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
                    Waiting = top.Current;
                    break;
            }
            return true;
        }
        IsRunning = false;
        return false;
    }

    bool Fail(Exception e)
    {
        Log.Error($"Routine on '{Owner?.SceneObject.Name ?? "engine"}' threw: {e}", "routine");
        IsRunning = false;
        return false;
    }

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

/// <summary>A call scheduled for a later time; cancel to drop it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(double dueAt, Action action, Behaviour? owner)
    {
        DueAt = dueAt;
        Action = action;
        Owner = owner;
    }

    internal double DueAt { get; }
    internal Action Action { get; }
    public Behaviour? Owner { get; }
    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

/// <summary>Runs routines and delayed calls once per frame, after Update.</summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> routines = [];
    readonly List<DelayedCall> calls = [];
    readonly Runtime runtime;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => routines.Count;

    /// <summary>Starts a routine: it runs to its first wait now, then resumes once per frame.</summary>
    public Routine Start(IEnumerator<object?> body, Behaviour? owner = null)
    {
        var routine = new Routine(body, owner) { StartFrame = runtime.FrameTime.FrameCount };
        if (routine.Advance(runtime.FrameTime, runtime.WallClock)) routines.Add(routine);
        return routine;
    }

    public DelayedCall Delay(float seconds, Action action, Behaviour? owner = null)
    {
        var call = new DelayedCall(runtime.FrameTime.GameSeconds + Math.Max(0f, seconds), action, owner);
        calls.Add(call);
        return call;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
        foreach (var c in calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    internal void Step()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.StartFrame == runtime.FrameTime.FrameCount) continue; // started this frame: first resume is next frame
            r.Advance(runtime.FrameTime, runtime.WallClock);
        }
        routines.RemoveAll(static r => !r.IsRunning);

        count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (!c.IsPending || c.DueAt > runtime.FrameTime.GameSeconds + 1e-9) continue;
            c.IsPending = false;
            try { c.Action(); }
            catch (Exception e) { Log.Error($"Delayed call threw: {e}", "routine"); }
        }
        calls.RemoveAll(static c => !c.IsPending);
    }
}
