using System.Numerics;
using Throng.Engine.Jobs;

namespace Throng.Engine.Tests;

[Collection(SerialCollection.Name)]
public class JobTests
{
    /// <summary>Pairs each point with the first later point closer than the range (one worker, no split).</summary>
    struct PairJob : IJob
    {
        public NativeList<Vector2> Points;
        public NativeList<int> First;
        public NativeList<int> Second;
        public float Range;

        public void Execute()
        {
            for (var i = 0; i < Points.Count; i++)
                for (var j = i + 1; j < Points.Count; j++)
                    if (Vector2.Distance(Points[i], Points[j]) < Range)
                    {
                        First.Add(i);
                        Second.Add(j);
                        break;
                    }
        }
    }

    struct GateJob : IJob
    {
        public ManualResetEventSlim Gate;
        public NativeList<int> Output;
        public void Execute()
        {
            Gate.Wait();
            Output.Add(7);
        }
    }

    struct FailingJob : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    [Fact]
    public void Struct_job_runs_on_a_worker_and_its_results_are_read_after_complete()
    {
        using var points = new NativeList<Vector2>(8);
        using var first = new NativeList<int>(8);
        using var second = new NativeList<int>(8);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(5, 5), new Vector2(0.5f, 0), new Vector2(5, 5.2f) }) points.Add(p);
        var handle = new PairJob { Points = points, First = first, Second = second, Range = 1f }.Schedule();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.Equal([0, 1], first.AsSpan().ToArray());
        Assert.Equal([2, 3], second.AsSpan().ToArray());

        // Given time, a worker takes the job; completing it then only collects it.
        var caller = Environment.CurrentManagedThreadId;
        var worker = caller;
        var later = JobScheduler.Schedule(() => worker = Environment.CurrentManagedThreadId);
        SpinWait.SpinUntil(() => later.IsCompleted, 5000);
        later.Complete();
        Assert.NotEqual(caller, worker);
    }

    [Fact]
    public void Every_job_runs_exactly_once_whether_a_worker_or_the_completing_thread_takes_it()
    {
        // Completed at once, after a short spin or after the worker is done: each way the job is run by
        // whichever thread starts it first, never by both, and reusing its work item never runs it again.
        var runs = new int[3000];
        for (var i = 0; i < runs.Length; i++)
        {
            var k = i;
            var handle = JobScheduler.Schedule(() => Interlocked.Increment(ref runs[k]));
            if (i % 3 == 1) Thread.SpinWait(2000);
            if (i % 3 == 2) SpinWait.SpinUntil(() => handle.IsCompleted, 5000);
            handle.Complete();
            Assert.Equal(1, runs[k]);
        }
        Thread.Sleep(50); // work items still queued find their job taken
        Assert.All(runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void Is_completed_stays_false_until_the_job_has_run()
    {
        using var gate = new ManualResetEventSlim(false);
        using var output = new NativeList<int>();
        var handle = new GateJob { Gate = gate, Output = output }.Schedule();
        Thread.Sleep(20);
        Assert.False(handle.IsCompleted);
        Assert.Equal(0, output.Count);
        gate.Set();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.Equal(7, output[0]);
        handle.Complete(); // a spent handle does nothing
        Assert.True(default(JobHandle).IsCompleted);
        default(JobHandle).Complete();
    }

    [Fact]
    public void Complete_rethrows_the_jobs_exception_once_and_the_pool_keeps_working()
    {
        var handle = new FailingJob().Schedule();
        var error = Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Equal("job failed", error.Message);
        handle.Complete(); // spent: no second throw

        var again = new FailingJob().Schedule(); // reuses the returned work item
        Assert.Throws<InvalidOperationException>(again.Complete);
        var ran = false;
        JobScheduler.Schedule(() => ran = true).Complete();
        Assert.True(ran);
    }

    [Fact]
    public void Steady_scheduling_allocates_nothing_on_the_scheduling_thread()
    {
        using var points = new NativeList<Vector2>(64);
        using var first = new NativeList<int>(64);
        using var second = new NativeList<int>(64);
        for (var i = 0; i < 64; i++) points.Add(new Vector2(i * 0.3f, 0));
        var job = new PairJob { Points = points, First = first, Second = second, Range = 1f };
        Action work = () => { };
        for (var i = 0; i < 50; i++)
        {
            first.Clear();
            second.Clear();
            job.Schedule().Complete();
            JobScheduler.Schedule(work).Complete();
        }
        // Many jobs, completed faster than thread pool threads come for them: most run on this thread, and the
        // work items they leave behind must not pile up in the pool's queue (which would grow it).
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20000; i++)
        {
            first.Clear();
            second.Clear();
            job.Schedule().Complete();
            JobScheduler.Schedule(work).Complete();
        }
        // The thread pool may start a worker thread from here when it asks for one (a few hundred bytes, once);
        // anything the scheduling itself allocated per job would come to tens of kilobytes over these jobs.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"{allocated} B allocated over 40,000 jobs");
        Assert.Equal(63, first.Count);
    }

    [Fact]
    public void Native_list_grows_keeps_capacity_on_clear_and_guards_its_bounds()
    {
        var list = new NativeList<int>(2);
        for (var i = 0; i < 5; i++) list.Add(i * 10);
        Assert.Equal(5, list.Count);
        Assert.True(list.Capacity >= 5);
        var capacity = list.Capacity;
        list[1] += 1;
        Assert.Equal(11, list[1]);
        list.RemoveAtSwapBack(0);
        Assert.Equal([40, 11, 20, 30], list.AsSpan().ToArray());

        list.Clear();
        Assert.Equal((0, capacity), (list.Count, list.Capacity));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeList<int>(-1));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < capacity; i++) list.Add(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        list.Dispose();
        Assert.False(list.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => list.Add(1));
        Assert.Throws<ObjectDisposedException>(list.Clear);
    }
}

[Collection(SerialCollection.Name)]
public class WorkerPoolTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_pass_runs_every_item_once_on_at_most_the_threads_asked_for(int threads)
    {
        using var pool = new WorkerPool();
        for (var pass = 0; pass < 20; pass++)
        {
            var runs = new int[500 + pass];
            var workers = new int[WorkerPool.MaxThreads];
            pool.Run((item, worker) =>
            {
                Interlocked.Increment(ref runs[item]);
                Interlocked.Increment(ref workers[worker]);
            }, runs.Length, threads);
            Assert.All(runs, r => Assert.Equal(1, r));
            Assert.All(workers.Skip(threads), w => Assert.Equal(0, w));
        }
    }

    [Fact]
    public void A_helper_late_for_a_small_pass_runs_nothing_of_the_larger_pass_after_it()
    {
        // A helper that wakes for a pass after its items are gone may look at the pool while the caller is already
        // setting up the next, larger pass; it must take none of that pass's items (which would then run twice).
        // The race is rare: this second of it is a smoke test, the bench's "workerpool" suite runs it for 15 s.
        using var pool = new WorkerPool();
        using var busy = new BusyCores();
        var runs = new int[64];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var round = 0; clock.ElapsedMilliseconds < 1000; round++)
        {
            pool.Run((_, _) => { }, 2, WorkerPool.MaxThreads);
            Array.Clear(runs);
            pool.Run((item, _) => Interlocked.Increment(ref runs[item]), runs.Length, WorkerPool.MaxThreads);
            for (var k = 0; k < runs.Length; k++)
                if (Volatile.Read(ref runs[k]) != 1) Assert.Fail($"round {round}: item {k} ran {runs[k]} times");
        }
    }

    /// <summary>Threads that keep every core busy, so the pool's threads are descheduled at any point.</summary>
    sealed class BusyCores : IDisposable
    {
        volatile bool stop;
        readonly Thread[] threads;

        public BusyCores()
        {
            threads = new Thread[Environment.ProcessorCount * 2];
            for (var i = 0; i < threads.Length; i++)
            {
                threads[i] = new Thread(() =>
                {
                    while (!stop) Thread.SpinWait(50);
                })
                { IsBackground = true };
                threads[i].Start();
            }
        }

        public void Dispose()
        {
            stop = true;
            foreach (var t in threads) t.Join();
        }
    }

    [Fact]
    public void An_items_exception_reaches_the_caller_after_the_pass_and_the_pool_keeps_working()
    {
        using var pool = new WorkerPool();
        var done = 0;
        var error = Assert.Throws<InvalidOperationException>(() => pool.Run((item, _) =>
        {
            if (item == 37) throw new InvalidOperationException("item failed");
            Interlocked.Increment(ref done);
        }, 200, 4));
        Assert.Equal("item failed", error.Message);
        Assert.Equal(199, done);
        var again = 0;
        pool.Run((_, _) => Interlocked.Increment(ref again), 100, 4);
        Assert.Equal(100, again);
    }
}
