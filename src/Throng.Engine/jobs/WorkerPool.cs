using System.Runtime.ExceptionServices;

namespace Throng.Engine.Jobs;

/// <summary>
/// Persistent helper threads for passes over many independent items (path routes, agent steps): a pass is split
/// into numbered items that the caller and the helpers take in turn. Helpers spin a little after a pass, since a
/// frame's passes come back to back, then sleep until woken. One pool per runtime serves every such pass, so
/// the helpers are shared rather than multiplied; passes run one at a time, from the main thread.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    public const int MaxThreads = 16;
    // How long an idle helper keeps spinning for the next pass before it sleeps: long enough to bridge the gaps
    // between the passes of a busy frame, which come a millisecond or so apart (waking a sleeping helper takes
    // longer than many a pass). Pools that see no large passes never wake their helpers at all.
    static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 500;

    sealed class Helper
    {
        public int assigned, finished, sleeping;
        public readonly SemaphoreSlim wake = new(0);
    }

    volatile bool stopping;
    readonly List<Helper> helpers = [];
    Action<int, int> job = (_, _) => { };
    ExceptionDispatchInfo? error;
    int items;
    int next;
    int pass;

    /// <summary>The pool of the calling thread's runtime.</summary>
    public static WorkerPool Current => Runtime.Current.GetService<WorkerPool>();

    /// <summary>
    /// Runs work(item, worker) for every item and returns when all are done; worker numbers the thread (0 = the
    /// caller), for per-thread scratch. An exception thrown by any item is rethrown here.
    /// </summary>
    public void Run(Action<int, int> work, int itemCount, int threadCount)
    {
        var count = Math.Min(Math.Min(threadCount, MaxThreads) - 1, itemCount - 1);
        if (count <= 0 || stopping)
        {
            for (var k = 0; k < itemCount; k++) work(k, 0);
            return;
        }
        Wake(count + 1);
        job = work;
        items = itemCount;
        next = 0;
        var p = ++pass;
        for (var h = 0; h < count; h++)
        {
            var helper = helpers[h];
            Volatile.Write(ref helper.assigned, p);
            if (Interlocked.Exchange(ref helper.sleeping, 0) == 1) helper.wake.Release();
        }
        try { Work(0); }
        finally
        {
            for (var h = 0; h < count; h++)
            {
                var spin = new SpinWait();
                while (Volatile.Read(ref helpers[h].finished) != p) spin.SpinOnce(-1);
            }
        }
        if (error is { } e)
        {
            error = null;
            e.Throw();
        }
    }

    /// <summary>Gets threadCount - 1 helpers spinning ahead of a pass, so their wake-up overlaps the caller's work.</summary>
    public void Wake(int threadCount)
    {
        var count = Math.Min(threadCount - 1, MaxThreads - 1);
        if (stopping) return;
        while (helpers.Count < count)
        {
            var helper = new Helper();
            var index = helpers.Count + 1;
            helpers.Add(helper);
            new Thread(() => Loop(helper, index)) { IsBackground = true, Name = "engine-worker" }.Start();
        }
        for (var h = 0; h < count; h++)
            if (Interlocked.Exchange(ref helpers[h].sleeping, 0) == 1) helpers[h].wake.Release();
    }

    void Loop(Helper helper, int index)
    {
        var seen = 0;
        while (true)
        {
            var since = System.Diagnostics.Stopwatch.GetTimestamp();
            while (Volatile.Read(ref helper.assigned) == seen)
            {
                if (stopping) return;
                if (System.Diagnostics.Stopwatch.GetTimestamp() - since < SpinTicks)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                Interlocked.Exchange(ref helper.sleeping, 1);
                if (Volatile.Read(ref helper.assigned) == seen && !stopping) helper.wake.Wait();
                Interlocked.Exchange(ref helper.sleeping, 0);
                since = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            if (stopping) return;
            seen = Volatile.Read(ref helper.assigned);
            try { Work(index); }
            catch (Exception e) { Interlocked.CompareExchange(ref error, ExceptionDispatchInfo.Capture(e), null); }
            Volatile.Write(ref helper.finished, seen);
        }
    }

    void Work(int worker)
    {
        while (true)
        {
            var k = Interlocked.Increment(ref next) - 1;
            if (k >= items) return;
            job(k, worker);
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        foreach (var helper in helpers) helper.wake.Release();
    }
}
