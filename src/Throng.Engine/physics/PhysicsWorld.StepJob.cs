using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Throng.Engine.Jobs;

namespace Throng.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One step's contact passes as a job on the worker pool. A job is a row of phases; each share of it waits
    /// until the phases before have completed, then takes items of the phase from its own part and then from the
    /// others'. Any share can finish the whole job alone, so a helper that comes late only finds less to do.
    /// Between phases threads spin.
    /// <para>
    /// A thread descheduled in the middle of an item would hold every other thread at the next phase for as long
    /// as the system keeps it off its core (milliseconds on a busy machine). So block and box items run on a copy
    /// of the bodies they touch and are written back by whoever finishes first: a thread that waits too long for
    /// a phase runs the missing items itself, and the late one's copy is dropped. Each item is counted as it is
    /// written back, and the job is over once every item is, whether or not every thread has returned.
    /// </para>
    /// </summary>
    sealed class StepJob
    {
        const int Pad = 8; // longs per claim counter: one cache line each
        // How long a thread waits for a phase before it runs the items still missing: far longer than an item
        // takes, far shorter than a thread the system has descheduled stays off its core.
        static readonly long Patience = Stopwatch.Frequency / 5000;
        const int Unsolved = 0, Writing = 1, Solved = 2;

        readonly PhysicsWorld world;
        readonly Action<int, int> share;
        readonly Func<bool> over;
        int tag, phases, threads;
        long from;              // completed items before this job
        long end;               // completed items once this job is over
        long completed;         // items completed over the world's life
        int sequence;           // odd while a job's figures above are being set
        long[] claims = new long[Pad];
        int claimWords;         // counters used by any job so far
        long[] states = [];     // per item of every iteration: the job's tag in the high half, its state in the low
        readonly PhysicsWorld.Body[][] copies = new PhysicsWorld.Body[WorkerPool.MaxThreads + 1][];
        ExceptionDispatchInfo? error;

        public StepJob(PhysicsWorld world)
        {
            this.world = world;
            share = Work;
            over = () => Volatile.Read(ref completed) >= Volatile.Read(ref end);
        }

        public void Run(WorkerPool pool, int phases, int threadCount)
        {
            var need = phases * threadCount * Pad;
            var items = world.step.itemsPerIteration * world.step.solveIterations;
            Interlocked.Increment(ref sequence);
            if (claims.Length < need)
            {
                claims = new long[need * 2];
                claimWords = 0;
            }
            // Sized by the plan's room for items, which grows only with the body arrays.
            if (states.Length < items) states = new long[world.step.items.Length * world.step.solveIterations];
            // A copy holds at most two neighbouring rows of the grid, or a box chunk; made here, on the caller,
            // and grown with the world, so steady steps allocate nothing.
            var most = BoxChunk;
            for (var r = 0; r < world.step.gridH; r++) most = Math.Max(most, world.step.rowStart[Math.Min(r + 2, world.step.gridH)] - world.step.rowStart[r]);
            for (var w = 0; w < Math.Min(threadCount, copies.Length); w++)
                if (copies[w] is not { } c || c.Length < most) copies[w] = new PhysicsWorld.Body[most * 2];
            tag = tag == int.MaxValue ? 1 : tag + 1;
            claimWords = Math.Max(claimWords, phases * threadCount);
            for (var q = 0; q < claimWords; q++) Volatile.Write(ref claims[q * Pad], (long)tag << 32);
            // Every item starts unsolved under this job's tag: a thread left over from an earlier job, whose tag
            // differs, can never write an item of this one back.
            for (var q = 0; q < items; q++) Volatile.Write(ref states[q], (long)tag << 32 | Unsolved);
            this.phases = phases;
            threads = threadCount;
            from = completed;
            end = from + world.step.prepareItems + items;
            Interlocked.Increment(ref sequence);
            pool.Run(share, threadCount, threadCount, over);
            // Closed: a thread still inside this job, descheduled, say, claims nothing more of it once it wakes,
            // whatever the world's plan says by then (tag 0 is no job's).
            for (var q = 0; q < claimWords; q++) Volatile.Write(ref claims[q * Pad], 0L);
            Interlocked.MemoryBarrier();
            if (error is { } e)
            {
                error = null;
                e.Throw();
            }
        }

        void Work(int index, int worker)
        {
            // A helper may come so late that the job it was called for is over and the next one is being set up:
            // it takes the figures of whichever job they consistently describe, and leaves when the tags say it
            // holds an old one.
            var seq = Volatile.Read(ref sequence);
            if ((seq & 1) != 0) return;
            var (myTag, myFrom, myPhases, count) = (tag, from, phases, threads);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref sequence) != seq) return;
            var spin = new SpinWait();
            var perIteration = world.step.phasesPerIteration;
            var items = world.step.itemsPerIteration;
            var prepare = world.step.prepareItems;
            for (var gp = 0; gp <= myPhases; gp++)
            {
                // Phase 0 prepares the bodies; then come the phases of each iteration; the last round only
                // waits for the last phase.
                var it = gp == 0 ? -1 : (gp - 1) / perIteration;
                var p = gp == 0 ? perIteration : gp - 1 - it * perIteration;
                var phaseStart = gp == 0 ? myFrom
                    : gp == myPhases ? myFrom + prepare + (long)world.step.solveIterations * items
                    : myFrom + prepare + (long)it * items + world.step.phaseFirst[p];
                if (gp > 0 && !AwaitPhase(gp - 1, phaseStart, myTag, worker, ref spin)) return;
                if (gp == myPhases) return;
                var copyable = it >= 0 && Copyable(in world.step.items[world.step.phaseFirst[p]]);
                for (var step = 0; step < count; step++)
                {
                    var c = (index + step) % count;
                    ref var claim = ref claims[(gp * count + c) * Pad];
                    var first = world.step.chunkFirst[p * (count + 1) + c];
                    var last = world.step.chunkFirst[p * (count + 1) + c + 1];
                    while (true)
                    {
                        var v = Volatile.Read(ref claim);
                        if ((int)(v >> 32) != myTag) return;
                        var k = first + (int)v;
                        if (k >= last) break;
                        if (Interlocked.CompareExchange(ref claim, v + 1, v) != v) continue;
                        if (copyable)
                        {
                            world.CopyItemClaimed?.Invoke(worker);
                            SolveOnCopy(it, k, myTag, worker);
                        }
                        else
                        {
                            // A failed item still counts as done, so that no share waits for it forever.
                            try { world.RunItem(it, k); }
                            catch (Exception e) { Interlocked.CompareExchange(ref error, ExceptionDispatchInfo.Capture(e), null); }
                            Interlocked.Increment(ref completed);
                        }
                    }
                }
            }
        }

        /// <summary>
        /// Waits until the items before <paramref name="phaseStart"/> are complete; past the patience, runs the
        /// missing items of phase <paramref name="gp"/> itself when they can run on a copy. False when the job is over.
        /// </summary>
        bool AwaitPhase(int gp, long phaseStart, int myTag, int worker, ref SpinWait spin)
        {
            spin.Reset();
            var since = 0L;
            while (Volatile.Read(ref completed) < phaseStart)
            {
                if (Volatile.Read(ref tag) != myTag) return false;
                if (since == 0) since = Stopwatch.GetTimestamp();
                else if (gp > 0 && Stopwatch.GetTimestamp() - since > Patience)
                {
                    var perIteration = world.step.phasesPerIteration;
                    var it = (gp - 1) / perIteration;
                    var p = gp - 1 - it * perIteration;
                    int first = world.step.phaseFirst[p], last = world.step.phaseFirst[p + 1];
                    if (!Copyable(in world.step.items[first])) { spin.SpinOnce(-1); continue; }
                    // Threads that wait start from different items, so that two stalled items are taken by two.
                    var n = last - first;
                    for (var q = 0; q < n && Volatile.Read(ref completed) < phaseStart; q++)
                    {
                        var k = first + (q + worker * 7) % n;
                        if (Volatile.Read(ref states[it * world.step.itemsPerIteration + k]) != ((long)myTag << 32 | Unsolved)) continue;
                        SolveOnCopy(it, k, myTag, worker);
                    }
                    since = Stopwatch.GetTimestamp();
                }
                spin.SpinOnce(-1);
            }
            return true;
        }

        /// <summary>Solves an item on this thread's copy and writes it back unless another thread already has.</summary>
        void SolveOnCopy(int it, int k, int myTag, int worker)
        {
            ref var state = ref states[it * world.step.itemsPerIteration + k];
            var before = (long)myTag << 32 | Unsolved;
            if (Volatile.Read(ref state) != before) return;
            var length = world.CopyLength(k);
            var copy = copies[worker];
            if (copy is null || copy.Length < length) copies[worker] = copy = new PhysicsWorld.Body[Math.Max(256, length * 2)];
            try
            {
                world.SolveCopy(k, copy.AsSpan(0, length));
            }
            catch (Exception e)
            {
                // A copy read while another thread wrote the item back may be anything; only a thread that
                // could still write it back reports what it threw.
                if (Volatile.Read(ref state) == before) Interlocked.CompareExchange(ref error, ExceptionDispatchInfo.Capture(e), null);
                if (Interlocked.CompareExchange(ref state, (long)myTag << 32 | Solved, before) == before) Interlocked.Increment(ref completed);
                return;
            }
            if (Interlocked.CompareExchange(ref state, (long)myTag << 32 | Writing, before) != before) return;
            world.CommitCopy(k, copy.AsSpan(0, length));
            Volatile.Write(ref state, (long)myTag << 32 | Solved);
            Interlocked.Increment(ref completed);
        }
    }
}
