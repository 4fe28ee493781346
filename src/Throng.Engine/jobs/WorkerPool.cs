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

    /// <summary>
    /// Threads a pass uses unless told otherwise (the caller included): half the machine's processors, leaving the
    /// rest to the path workers, the job threads, the window and the system; at least four where the machine has
    /// them, at most eight. A runtime made after it is set uses the new count in all its
    /// passes (a benchmark measures at a fixed one); runtimes made before keep theirs.
    /// </summary>
    public static int DefaultThreads
    {
        get => defaultThreads;
        set => defaultThreads = Math.Clamp(value, 1, MaxThreads);
    }
    static int defaultThreads = Math.Clamp(Environment.ProcessorCount / 2, Math.Min(Environment.ProcessorCount, 4), 8);
    // How long an idle helper keeps spinning for the next pass before it sleeps: long enough to bridge the gaps
    // between the passes of a busy frame, which come a millisecond or so apart (waking a sleeping helper takes
    // longer than many a pass). Pools that see no large passes never wake their helpers at all.
    static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 500;

    // A slim semaphore that never hands out its wait handle holds nothing to dispose; a helper thread may still
    // be waking on it after the pool is disposed.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "See above")]
    sealed class Helper
    {
        public int assigned, sleeping;
        public readonly SemaphoreSlim wake = new(0);
    }

    volatile bool stopping;
    readonly List<Helper> helpers = [];
    Action<int, int> job = (_, _) => { };
    ExceptionDispatchInfo? error;
    int items;
    int done;
    long next; // the pass in the high half, the next item to claim in the low half
    int pass;
    bool running;

    /// <summary>
    /// Most threads any pass of this pool uses, the caller included; 1 runs every pass on the caller (a runtime
    /// among many sharing the machine's cores, as in the tuning lab).
    /// </summary>
    public int ThreadLimit { get; set; } = MaxThreads;

    /// <summary>The pool of the calling thread's runtime.</summary>
    public static WorkerPool Current => Runtime.Current.GetService<WorkerPool>();

    /// <summary>
    /// Runs work(item, worker) for every item and returns when all are done; worker numbers the thread (0 = the
    /// caller), for per-thread scratch. An exception thrown by any item is rethrown here once all are done.
    /// The caller waits for the items, not for the helpers: one that comes late (descheduled, say) finds the
    /// pass over and takes nothing.
    /// </summary>
    public void Run(Action<int, int> work, int itemCount, int threadCount)
    {
        if (running) throw new InvalidOperationException("A worker pool pass is already running: passes run one at a time.");
        running = true;
        try
        {
            var count = Math.Min(Math.Min(threadCount, Math.Min(MaxThreads, ThreadLimit)) - 1, itemCount - 1);
            if (count <= 0 || stopping)
            {
                for (var k = 0; k < itemCount; k++) work(k, 0);
                return;
            }
            Wake(count + 1);
            var p = pass == int.MaxValue ? 1 : pass + 1;
            // No item can be claimed while the pass is set up: a helper late for the last pass may still be
            // reading the claim word, and would otherwise claim an item of this one against the last one's word
            // (an item that then runs twice, and a done count that ends the pass before its items do).
            Interlocked.Exchange(ref next, (long)p << 32 | int.MaxValue);
            job = work;
            items = itemCount;
            done = 0;
            pass = p;
            Volatile.Write(ref next, (long)p << 32);
            for (var h = 0; h < count; h++)
            {
                var helper = helpers[h];
                Volatile.Write(ref helper.assigned, p);
                if (Interlocked.Exchange(ref helper.sleeping, 0) == 1) helper.wake.Release();
            }
            Work(0, p);
            var spin = new SpinWait();
            while (Volatile.Read(ref done) < itemCount) spin.SpinOnce(-1);
        }
        finally { running = false; }
        if (error is { } e)
        {
            error = null;
            e.Throw();
        }
    }

    Action<int, int, int> rangeJob = (_, _, _) => { };
    int rangeCount, rangeSize;
    Action<int, int>? rangeItem;

    /// <summary>
    /// Runs range(from, to, worker) over 0..count in consecutive ranges of rangeSize, on up to threadCount threads;
    /// a small count (a single range) runs on the caller alone. Pass a cached delegate to allocate nothing.
    /// </summary>
    public void RunRanges(Action<int, int, int> range, int count, int rangeSize, int threadCount)
    {
        if (count <= 0) return;
        if (running) throw new InvalidOperationException("A worker pool pass is already running: passes run one at a time.");
        rangeJob = range;
        rangeCount = count;
        this.rangeSize = rangeSize;
        Run(rangeItem ??= (k, worker) => rangeJob(k * this.rangeSize, Math.Min(rangeCount, (k + 1) * this.rangeSize), worker),
            (count + rangeSize - 1) / rangeSize, threadCount);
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
            var spinner = new SpinWait();
            while (Volatile.Read(ref helper.assigned) == seen)
            {
                if (stopping) return;
                if (System.Diagnostics.Stopwatch.GetTimestamp() - since < SpinTicks)
                {
                    // Spins that soon yield: a busy machine's other threads (the caller among them) get the core.
                    spinner.SpinOnce(sleep1Threshold: -1);
                    continue;
                }
                Interlocked.Exchange(ref helper.sleeping, 1);
                if (Volatile.Read(ref helper.assigned) == seen && !stopping) helper.wake.Wait();
                Interlocked.Exchange(ref helper.sleeping, 0);
                since = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            if (stopping) return;
            seen = Volatile.Read(ref helper.assigned);
            Work(index, seen);
        }
    }

    /// <summary>Claims and runs items of the given pass until none is left or the pass is no longer the current one.</summary>
    void Work(int worker, int forPass)
    {
        while (true)
        {
            var v = Volatile.Read(ref next);
            if ((int)(v >> 32) != forPass || (int)v >= items) return;
            if (Interlocked.CompareExchange(ref next, v + 1, v) != v) continue;
            // The pass cannot end while this item is claimed, so the job and its items are the pass's own.
            try { job((int)v, worker); }
            catch (Exception e) { Interlocked.CompareExchange(ref error, ExceptionDispatchInfo.Capture(e), null); }
            finally { Interlocked.Increment(ref done); }
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        foreach (var helper in helpers) helper.wake.Release();
    }
}
