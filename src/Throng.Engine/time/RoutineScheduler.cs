/*
 * Keeps routines and delayed calls in two lists that Step walks in turn, dropping ended entries
 * after each walk. Code run during a walk may call Start or Delay and grow a list, so Step fixes
 * the count beforehand and goes by index.
 */
namespace Throng.Engine;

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
        // A body that ends or throws before its first wait is never listed; the caller gets a
        // routine already not running.
        if (routine.Advance(runtime.FrameTime, runtime.WallClock)) routines.Add(routine);
        return routine;
    }

    public DelayedCall Delay(float seconds, Action action, Behaviour? owner = null)
    {
        var call = new DelayedCall(runtime.FrameTime.GameSeconds + Math.Max(0f, seconds), action, owner);
        calls.Add(call);
        return call;
    }

    /// <summary>
    /// Only flags entries and leaves removal to Step, so a routine or delayed call may trigger it
    /// during a walk.
    /// </summary>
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

        // Counted after the routines ran, so a zero delay they schedule runs in this Step; one
        // scheduled by a delayed call waits for the next.
        count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (!c.IsPending || c.DueAt > runtime.FrameTime.GameSeconds + 1e-9) continue;
            // Cleared before the call, so an action that throws is still removed and does not run
            // again.
            c.IsPending = false;
            try { c.Action(); }
            catch (Exception e) { Log.Error($"Delayed call threw: {e}", "routine"); }
        }
        calls.RemoveAll(static c => !c.IsPending);
    }
}
