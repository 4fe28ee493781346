using Throng.Engine.Jobs;

namespace Throng.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One step's contact passes as a job on the worker pool. A job is a row of phases; each share of it waits
    /// until the phases before have completed, then takes items of the phase from its own part and then from the
    /// others'. Any share can finish the whole job alone, so a helper that comes late only finds less to do, and
    /// the job is over when every share has returned. Between phases threads spin.
    /// </summary>
    sealed class StepJob
    {
        const int Pad = 8; // longs per claim counter: one cache line each
        readonly PhysicsWorld world;
        readonly Action<int, int> share;
        int tag, phases, threads;
        long from;              // completed items before this job
        long completed;         // items completed over the world's life
        long[] claims = new long[Pad];
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? error;

        public StepJob(PhysicsWorld world)
        {
            this.world = world;
            share = (index, _) => Work(index);
        }

        public void Run(WorkerPool pool, int phases, int threadCount)
        {
            var need = phases * threadCount * Pad;
            if (claims.Length < need) claims = new long[need * 2];
            tag = tag == int.MaxValue ? 1 : tag + 1;
            for (var q = 0; q < phases * threadCount; q++) claims[q * Pad] = (long)tag << 32;
            this.phases = phases;
            threads = threadCount;
            from = completed;
            pool.Run(share, threadCount, threadCount);
            if (error is { } e)
            {
                error = null;
                e.Throw();
            }
        }

        void Work(int index)
        {
            var spin = new SpinWait();
            var perIteration = world.step.phasesPerIteration;
            var items = world.step.itemsPerIteration;
            var prepare = world.step.prepareItems;
            var count = threads;
            for (var gp = 0; gp < phases; gp++)
            {
                // Phase 0 prepares the bodies; then come the phases of each iteration.
                int it, p;
                long phaseStart;
                if (gp == 0)
                {
                    it = -1;
                    p = perIteration;
                    phaseStart = from;
                }
                else
                {
                    it = (gp - 1) / perIteration;
                    p = gp - 1 - it * perIteration;
                    phaseStart = from + prepare + (long)it * items + world.step.phaseFirst[p];
                }
                spin.Reset();
                while (Volatile.Read(ref completed) < phaseStart) spin.SpinOnce(-1);
                var done = 0;
                for (var step = 0; step < count; step++)
                {
                    var c = (index + step) % count;
                    ref var claim = ref claims[(gp * count + c) * Pad];
                    var first = world.step.chunkFirst[p * (count + 1) + c];
                    var end = world.step.chunkFirst[p * (count + 1) + c + 1];
                    while (true)
                    {
                        var v = Volatile.Read(ref claim);
                        var k = first + (int)v;
                        if (k >= end) break;
                        if (Interlocked.CompareExchange(ref claim, v + 1, v) != v) continue;
                        // A failed item still counts as done, so that no share waits for it forever.
                        try { world.RunItem(it, k); }
                        catch (Exception e) { Interlocked.CompareExchange(ref error, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e), null); }
                        done++;
                    }
                }
                if (done > 0) Interlocked.Add(ref completed, done);
            }
        }
    }
}
