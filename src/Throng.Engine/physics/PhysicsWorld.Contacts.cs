using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Throng.Engine.Physics;

// The contact passes between bodies: the grid, the plan of items in phases, and the pairwise corrections.
public sealed partial class PhysicsWorld
{
    void BuildGrid()
    {
        if (step.cellRow.Length < count)
        {
            step.cellRow = new int[bodies.Length];
            step.cellCol = new int[bodies.Length];
            step.byCol = new int[bodies.Length];
            step.bigBodies = new int[bodies.Length];
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, sumR = 0f;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            if (!Collides(b.Flags)) continue;
            n++;
            if (b.X < minX) minX = b.X;
            if (b.X > maxX) maxX = b.X;
            if (b.Z < minZ) minZ = b.Z;
            if (b.Z > maxZ) maxZ = b.Z;
            sumR += b.Radius;
        }
        step.bigCount = 0;
        if (n == 0) { step.gridW = step.gridH = 0; step.smallCount = step.workCount = 0; return; }
        // Cells as wide as the largest contact distance among bodies up to twice the mean radius; bodies larger
        // than that are kept apart and checked against every cell they reach (the few leaders among many
        // members). Only rows and columns are counted, never cells, so the grid may be fine and mostly empty.
        var typical = 2f * sumR / n;
        var largest = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            if (Collides(b.Flags) && b.Radius <= typical && b.Radius > largest) largest = b.Radius;
        }
        var cell = MathF.Max(2f * largest, 0.05f) * 1.001f;
        var w = (maxX - minX) / cell + 1f;
        var h = (maxZ - minZ) / cell + 1f;
        var limit = Math.Max(256f * n, 65536f);
        while (w + h > limit)
        {
            cell *= (w + h) / limit * 1.01f;
            w = (maxX - minX) / cell + 1f;
            h = (maxZ - minZ) / cell + 1f;
        }
        step.gridW = Math.Max(1, (int)w);
        step.gridH = Math.Max(1, (int)h);
        step.gridX0 = minX;
        step.gridZ0 = minZ;
        step.gridInv = 1f / cell;
        // Room for a few kilometres of rows and columns at once: spreading crowds do not grow these step by step.
        if (step.rowStart.Length < step.gridH + 2) step.rowStart = new int[Math.Max(2 * step.gridH + 2, 4096)];
        if (step.colStart.Length < step.gridW + 1) step.colStart = new int[Math.Max(2 * step.gridW + 1, 4096)];
        var rows = step.rowStart.AsSpan(0, step.gridH + 2);
        var cols = step.colStart.AsSpan(0, step.gridW + 1);
        rows.Clear();
        cols.Clear();
        var half = cell * 0.5f;
        step.maxSmallRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            if (!Collides(b.Flags)) { step.cellRow[i] = -1; continue; }
            if (b.Radius > half) { step.cellRow[i] = -1; step.bigBodies[step.bigCount++] = i; continue; }
            if (b.Radius > step.maxSmallRadius) step.maxSmallRadius = b.Radius;
            var cx = Math.Min(step.gridW - 1, (int)((b.X - minX) * step.gridInv));
            var cz = Math.Min(step.gridH - 1, (int)((b.Z - minZ) * step.gridInv));
            step.cellRow[i] = cz;
            step.cellCol[i] = cx;
            rows[cz + 1]++;
            cols[cx + 1]++;
        }
        for (var r = 0; r <= step.gridH; r++) rows[r + 1] += rows[r];
        for (var c = 0; c < step.gridW; c++) cols[c + 1] += cols[c];
        step.smallCount = rows[step.gridH];
        step.workCount = step.smallCount + step.bigCount;
        if (step.work.Length < step.workCount)
        {
            step.work = new Body[bodies.Length];
            step.workSlot = new int[bodies.Length];
            step.workCol = new int[bodies.Length];
            step.ownEnd = new int[bodies.Length];
            step.upFrom = new int[bodies.Length];
            step.upTo = new int[bodies.Length];
            step.boxClearance = new float[bodies.Length];
            step.workRow = new int[bodies.Length];
        }
        // Two stable counting sorts, by column and then by row, lay the bodies out cell by cell in slot order
        // within a cell: neighbours sit next to each other in memory. The cursors are shifted back afterwards.
        for (var i = 0; i < count; i++)
            if (step.cellRow[i] >= 0) step.byCol[cols[step.cellCol[i]]++] = i;
        // Only the order is found here; the bodies are copied, with their neighbours and clearances, by the
        // first phase of the contact passes.
        for (var k = 0; k < step.smallCount; k++)
        {
            var slot = step.byCol[k];
            var at = rows[step.cellRow[slot]]++;
            step.workSlot[at] = slot;
            step.workRow[at] = step.cellRow[slot];
            step.workCol[at] = step.cellCol[slot];
        }
        for (var r = step.gridH; r > 0; r--) rows[r] = rows[r - 1];
        rows[0] = 0;
        for (var q = 0; q < step.bigCount; q++) step.workSlot[step.smallCount + q] = step.bigBodies[q];
    }

    /// <summary>Copies bodies from..to−1 into the solver's layout and finds what stays fixed for the step.</summary>
    void Prepare(int from, int to)
    {
        for (var k = from; k < to; k++) step.work[k] = bodies[step.workSlot[k]];
        FindNeighbours(from, Math.Min(to, step.smallCount));
        if (boxGridW > 0) FindClearance(from, to);
    }



    void StoreWork()
    {
        // Each solved body goes back to its own slot: large worlds copy on the worker pool.
        if (PoolFor(count) is { } p) p.RunRanges(storePass ??= StoreRange, step.workCount, FinishChunk, solverThreads);
        else StoreRange(0, step.workCount, 0);
        step.workCount = 0;
    }

    Action<int, int, int>? storePass;

    void StoreRange(int from, int to, int worker)
    {
        for (var k = from; k < to; k++) bodies[step.workSlot[k]] = step.work[k];
    }


    const int ParallelMinimum = 1024;

    // One iteration of the contact passes as numbered items in phases; the items of one phase touch disjoint
    // bodies. First the big bodies against everything. Then blocks of a row (8 cells wide), each solving its
    // bodies against the rest of their row and the row above, in four phases by row and block parity: blocks of
    // one phase are two rows or two blocks apart. Last the box pass in chunks of bodies. The order within an item
    // is fixed, so the result is the same whatever the number of threads that take the items.
    const int BlockShift = 3;
    const int BoxChunk = 128;
    const int ItemBig = -1, ItemBoxes = -2;

    void PlanItems()
    {
        // Every block item has a body of its own: sized by the body arrays, the items and their sort buffers grow only with them.
        var most = 2 + step.workCount + step.workCount / BoxChunk;
        if (step.items.Length < most)
        {
            step.items = new Item[bodies.Length + bodies.Length / BoxChunk + 2];
            step.sortKeys = new long[step.items.Length];
            step.sortItems = new Item[step.items.Length];
        }
        var k = 0;
        step.phasesPerIteration = 0;
        if (step.bigCount > 0)
        {
            BeginPhase(k);
            AddItem(ref k, ItemBig, step.smallCount, step.workCount);
        }
        var cols = step.workCol;
        for (var parity = 0; parity < 4; parity++)
        {
            var first = k;
            for (var r = parity >> 1; r < step.gridH; r += 2)
            {
                var end = step.rowStart[r + 1];
                for (var from = step.rowStart[r]; from < end;)
                {
                    var block = cols[from] >> BlockShift;
                    var to = from + 1;
                    while (to < end && cols[to] >> BlockShift == block) to++;
                    if ((block & 1) == (parity & 1)) AddItem(ref k, r, from, to);
                    from = to;
                }
            }
            if (k > first) BeginPhase(first);
        }
        if (boxGridW > 0)
        {
            BeginPhase(k);
            for (var from = 0; from < step.workCount; from += BoxChunk)
                AddItem(ref k, ItemBoxes, from, Math.Min(step.workCount, from + BoxChunk));
        }
        step.itemsPerIteration = k;
        step.phaseFirst[step.phasesPerIteration] = k;
    }

    /// <summary>A block of a row (Row ≥ 0), the big bodies or a chunk for the box pass, over work bodies From..To−1.</summary>
    readonly record struct Item(int Row, int From, int To)
    {
        public int Count => To - From;
    }

    void BeginPhase(int first) => step.phaseFirst[step.phasesPerIteration++] = first;

    void AddItem(ref int k, int row, int from, int to)
    {
        step.items[k++] = new Item(row, from, to);
    }

    void SolveContacts(int iterations)
    {
        if (step.workCount == 0) return;
        PlanItems();
        step.prepareItems = (step.workCount + PrepareChunk - 1) / PrepareChunk;
        if (PoolFor(step.workCount) is { } p)
        {
            PlanChunks(solverThreads);
            (stepJob ??= new StepJob(this)).Run(p, 1 + iterations * step.phasesPerIteration, solverThreads);
            return;
        }
        Prepare(0, step.workCount);
        for (var it = 0; it < iterations; it++)
            for (var k = 0; k < step.itemsPerIteration; k++) RunItem(it, k);
    }


    /// <summary>
    /// Cuts every phase into one share per thread by bodies: a thread takes its own share first, then helps with
    /// the others. The same thread keeps the same part of the world from phase to phase, and its bodies stay in
    /// its cache.
    /// </summary>
    void PlanChunks(int threads)
    {
        var need = (step.phasesPerIteration + 1) * (threads + 1);
        if (step.chunkFirst.Length < need) step.chunkFirst = new int[need * 2];
        // The first phase (copies and fixed ranges) goes last in the table, split by chunks.
        var prepare = step.phasesPerIteration * (threads + 1);
        for (var c = 0; c <= threads; c++) step.chunkFirst[prepare + c] = (int)((long)step.prepareItems * c / threads);
        for (var p = 0; p < step.phasesPerIteration; p++)
        {
            int first = step.phaseFirst[p], end = step.phaseFirst[p + 1];
            var bodiesInPhase = 0;
            for (var k = first; k < end; k++) bodiesInPhase += step.items[k].Count;
            var at = p * (threads + 1);
            var k2 = first;
            var sum = 0;
            for (var c = 0; c < threads; c++)
            {
                step.chunkFirst[at + c] = k2;
                var goal = (long)bodiesInPhase * (c + 1) / threads;
                while (k2 < end && sum < goal) sum += step.items[k2++].Count;
            }
            step.chunkFirst[at + threads] = end;
            // A dense block can cost as much as the rest of a share: each share starts with its largest blocks,
            // so that the last items of a phase, which the other threads wait on, are small ones. Blocks of a
            // phase touch disjoint bodies, so their order does not change the result.
            if (step.items[first].Row < 0) continue;
            for (var c = 0; c < threads; c++) LargestFirst(step.chunkFirst[at + c], step.chunkFirst[at + c + 1]);
        }
    }


    /// <summary>Orders items from..to−1 by falling body count.</summary>
    void LargestFirst(int from, int to)
    {
        var n = to - from;
        if (n < 2) return;
        var keys = step.sortKeys.AsSpan(0, n);
        var span = step.items.AsSpan(from, n);
        for (var i = 0; i < n; i++) keys[i] = ((long)-span[i].Count << 32) | (uint)i;
        keys.Sort();
        span.CopyTo(step.sortItems);
        for (var i = 0; i < n; i++) span[i] = step.sortItems[(int)(uint)keys[i]];
    }

    /// <summary>Runs an item of an iteration, or with iteration −1 a chunk of the first phase.</summary>
    void RunItem(int iteration, int item)
    {
        if (iteration < 0)
        {
            Prepare(item * PrepareChunk, Math.Min(step.workCount, (item + 1) * PrepareChunk));
            return;
        }
        ref readonly var x = ref step.items[item];
        if (x.Row >= 0) SolveBlock(x.From, x.To);
        else if (x.Row == ItemBig) SolveBigBodies();
        else SolveBoxRange(x.From, x.To);
    }

    const int PrepareChunk = 256;

    void SolveBigBodies()
    {
        for (var k = 0; k < step.bigCount; k++)
        {
            var i = step.smallCount + k;
            for (var k2 = k + 1; k2 < step.bigCount; k2++) ContactsInRange(i, step.smallCount + k2, step.smallCount + k2 + 1);
            ref var b = ref step.work[i];
            var reach = b.Radius + step.maxSmallRadius;
            var c0 = Math.Clamp((int)MathF.Floor((b.X - reach - step.gridX0) * step.gridInv), 0, step.gridW - 1);
            var c1 = Math.Clamp((int)MathF.Floor((b.X + reach - step.gridX0) * step.gridInv), 0, step.gridW - 1);
            var r0 = Math.Clamp((int)MathF.Floor((b.Z - reach - step.gridZ0) * step.gridInv), 0, step.gridH - 1);
            var r1 = Math.Clamp((int)MathF.Floor((b.Z + reach - step.gridZ0) * step.gridInv), 0, step.gridH - 1);
            for (var r = r0; r <= r1; r++)
            {
                var from = FirstAtColumn(step.rowStart[r], step.rowStart[r + 1], c0);
                ContactsInRange(i, from, FirstAtColumn(from, step.rowStart[r + 1], c1 + 1));
            }
        }
    }

    /// <summary>The first body from..to−1 (of one row, by column) at column col or beyond.</summary>
    int FirstAtColumn(int from, int to, int col)
    {
        var cols = step.workCol;
        while (from < to)
        {
            var mid = (from + to) >>> 1;
            if (cols[mid] < col) from = mid + 1;
            else to = mid;
        }
        return from;
    }

    /// <summary>
    /// Contacts of the bodies from..to−1 of a row with the rest of their cell, the next cell and the three cells
    /// above. Columns only grow along a row, so the neighbour ranges only move forward.
    /// </summary>
    void SolveBlock(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ContactsInRange(i, i + 1, step.ownEnd[i]);
            ContactsInRange(i, step.upFrom[i], step.upTo[i]);
        }
    }

    /// <summary>
    /// For grid bodies from..to−1, the end of the rest of their cell and the next cell, and the range of the three
    /// cells above: fixed for the step, found once. Columns only grow along a row, so the ranges only move forward.
    /// </summary>
    void FindNeighbours(int from, int to)
    {
        var cols = step.workCol;
        int row = -1, rowEnd = 0, upEnd = 0, lo = 0, hi = 0, own = 0;
        for (var i = from; i < to; i++)
        {
            var cx = cols[i];
            if (step.workRow[i] != row)
            {
                row = step.workRow[i];
                rowEnd = step.rowStart[row + 1];
                upEnd = step.rowStart[row + 2];
                lo = hi = FirstAtColumn(rowEnd, upEnd, cx - 1);
                own = i + 1;
            }
            if (own <= i) own = i + 1;
            while (own < rowEnd && cols[own] <= cx + 1) own++;
            step.ownEnd[i] = own;
            while (lo < upEnd && cols[lo] < cx - 1) lo++;
            if (hi < lo) hi = lo;
            while (hi < upEnd && cols[hi] <= cx + 1) hi++;
            step.upFrom[i] = lo;
            step.upTo[i] = hi;
        }
    }

    void ContactsInRange(int i, int from, int to)
    {
        ref var w0 = ref MemoryMarshal.GetArrayDataReference(step.work);
        ref var a = ref Unsafe.Add(ref w0, i);
        float ax = a.X, az = a.Z, ar = a.Radius;
        for (var j = from; j < to; j++)
        {
            ref var b = ref Unsafe.Add(ref w0, j);
            var dx = b.X - ax;
            var dz = b.Z - az;
            var rs = ar + b.Radius;
            var d2 = dx * dx + dz * dz;
            if (d2 >= rs * rs) continue;
            Contact(ref a, ref b, dx, dz, d2, rs);
            ax = a.X;
            az = a.Z;
        }
    }

    // Kept out of line: the candidate loop around it stays small; most candidates are rejected before it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Contact(ref Body a, ref Body b, float dx, float dz, float d2, float rs)
    {
        var wsum = a.InvMass + b.InvMass;
        if (wsum <= 0f) return;
        if (MathF.Abs(a.CenterY - b.CenterY) >= a.HalfY + b.HalfY) return;
        if ((collisionMatrix[a.Layer] & (1 << b.Layer)) == 0) return;
        float nx, nz, d;
        if (d2 > 1e-12f)
        {
            d = MathF.Sqrt(d2);
            var inv = 1f / d;
            nx = dx * inv;
            nz = dz * inv;
        }
        else
        {
            // Coincident centres: separate along x, the earlier body to the negative side.
            d = 0f;
            nx = 1f;
            nz = 0f;
        }
        var pen = rs - d;
        // Overlap made by this step's moves is taken back in full (bodies do not walk into each other); overlap
        // the pair already had when the step began comes apart no faster than each body's depenetration speed.
        // That limit holds per contact, not per body: a body pressed on from many sides is pushed out of each.
        var sx = b.SX - a.SX;
        var sz = b.SZ - a.SZ;
        var s2 = sx * sx + sz * sz;
        var old = s2 < rs * rs ? MathF.Min(pen, rs - MathF.Sqrt(s2)) : 0f;
        var fresh = pen - old;
        if (fresh <= 0f && a.Budget <= 0f && b.Budget <= 0f) return;
        var invW = 1f / wsum;
        var ka = a.InvMass * invW;
        var kb = b.InvMass * invW;
        var sa = (fresh > 0f ? fresh * ka : 0f) + Share(in a, old * ka);
        var sb = (fresh > 0f ? fresh * kb : 0f) + Share(in b, old * kb);
        if ((a.Flags & FlagFreezeX) == 0) a.X -= nx * sa;
        if ((a.Flags & FlagFreezeZ) == 0) a.Z -= nz * sa;
        if ((b.Flags & FlagFreezeX) == 0) b.X += nx * sb;
        if ((b.Flags & FlagFreezeZ) == 0) b.Z += nz * sb;
    }

    static float Share(in Body b, float share) => share <= 0f ? 0f : MathF.Min(share, b.Budget);
}
