using System.Diagnostics;
using Throng.Engine.Jobs;

namespace Throng.Bench;

/// <summary>
/// Stress of the worker pool's hand-over between passes, for 15 s with every core kept busy so the pool's threads
/// are descheduled at any point: a small pass, then a larger one, over and over. A helper late for the small pass
/// must take none of the larger pass's items; the suite fails on the first item that runs other than once. The
/// race it looks for is rare (one descheduling in a window of a few instructions), so only a long run finds it;
/// the engine tests run the same loop for a second.
/// </summary>
public sealed class WorkerPoolSuite : ISuite
{
    const int Seconds = 15;

    public string Name => "workerpool";

    public bool Run(TextWriter output)
    {
        using var pool = new WorkerPool();
        using var busy = new BusyCores();
        var runs = new int[64];
        var clock = Stopwatch.StartNew();
        var rounds = 0L;
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            pool.Run((_, _) => { }, 2, WorkerPool.MaxThreads);
            Array.Clear(runs);
            pool.Run((item, _) => Interlocked.Increment(ref runs[item]), runs.Length, WorkerPool.MaxThreads);
            rounds++;
            for (var k = 0; k < runs.Length; k++)
            {
                if (Volatile.Read(ref runs[k]) == 1) continue;
                output.WriteLine($"round {rounds} after {clock.Elapsed.TotalSeconds:F1} s: item {k} ran {runs[k]} times  FAIL");
                return false;
            }
        }
        output.WriteLine($"{rounds} rounds of a small then a larger pass in {Seconds} s on {Environment.ProcessorCount} busy cores: every item ran once  ok");
        return true;
    }

    /// <summary>Threads that keep every core busy, two per core.</summary>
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
}
