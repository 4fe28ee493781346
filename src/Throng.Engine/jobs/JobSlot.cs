using System.Runtime.ExceptionServices;

namespace Throng.Engine.Jobs;

abstract class JobSlot : IThreadPoolWorkItem
{
    // A plain monitor rather than an event type that allocates its lock on the first blocking wait.
    readonly object gate = new();
    volatile bool done;
    ExceptionDispatchInfo? error;
    int generation;
    // 1 once a worker or the waiting thread has started the job. A work item left queued after the waiting
    // thread ran the job finds it taken, or, once the slot is queued again, runs the slot's next job.
    int taken = 1;
    // 1 while a work item for this slot is in the thread pool's queue. A slot queued again meanwhile adds no
    // second item, so items left behind by jobs run on the waiting thread never pile up in the queue.
    int queued;

    public int Generation => Volatile.Read(ref generation);
    public bool IsDone => done;

    public JobHandle Queue()
    {
        var handle = new JobHandle(this, Generation);
        // The job is offered before the item is looked for: an item about to run either sees it or is followed by a new one.
        Volatile.Write(ref taken, 0);
        if (Interlocked.Exchange(ref queued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return handle;
    }

    public void Execute()
    {
        Volatile.Write(ref queued, 0);
        if (Interlocked.Exchange(ref taken, 1) == 0) RunAndSignal();
    }

    void RunAndSignal()
    {
        try { Run(); }
        catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
        lock (gate)
        {
            done = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits for the job. One that no worker has started yet runs here instead: a thread pool thread can take
    /// milliseconds to wake, far longer than the short jobs a frame waits for.
    /// </summary>
    public void Wait()
    {
        if (done) return;
        if (Interlocked.Exchange(ref taken, 1) == 0)
        {
            RunAndSignal();
            return;
        }
        var spin = new SpinWait();
        while (!done && !spin.NextSpinWillYield) spin.SpinOnce();
        if (done) return;
        lock (gate)
            while (!done) Monitor.Wait(gate);
    }

    /// <summary>Spends the handle of this generation and returns the slot to its pool; only one caller wins.</summary>
    public ExceptionDispatchInfo? Release(int expected)
    {
        if (Interlocked.CompareExchange(ref generation, expected + 1, expected) != expected) return null;
        var e = error;
        error = null;
        done = false;
        Clear();
        Return();
        return e;
    }

    protected abstract void Run();
    protected abstract void Clear();
    protected abstract void Return();
}
