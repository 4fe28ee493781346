using System.Numerics;
using Throng.Engine.Jobs;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Throng.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Grid of boxes, rebuilt when a box changes.
    int[] boxCellStart = new int[1];
    int[] boxCellItems = new int[16];
    int boxGridW, boxGridH;
    float boxGridX0, boxGridZ0, boxGridInv;
    const float BoxCellSize = 4f;

    float stepDt;
    StepJob? stepJob;

    /// <summary>Advances the world by dt seconds: integrate, resolve contacts, derive velocities, write transforms.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || float.IsInfinity(dt)) return;
        stepDt = dt;
        // Helpers wake while the transforms, integration and grid are done here.
        PoolFor(count)?.Wake(solverThreads);
        var profile = Profile;
        var mark = profile is null ? default : FrameProfile.Mark();
        SyncTransforms();
        profile?.Lap("physics: sync", ref mark);
        if (boxesDirty) BuildBoxGrid();
        solveIterations = Math.Max(1, Iterations);
        Integrate(dt);
        profile?.Lap("physics: integrate", ref mark);
        // The grid is binned once per step: corrections within a step are small next to a cell.
        BuildGrid();
        profile?.Lap("physics: grid", ref mark);
        SolveContacts(solveIterations);
        profile?.Lap("physics: contacts", ref mark);
        StoreWork();
        Finish(dt);
        profile?.Lap("physics: finish", ref mark);
    }

    /// <summary>When set, the parts of each step and the transform syncs of queries are timed into it.</summary>
    public FrameProfile? Profile { get; set; }

    void Integrate(float dt)
    {
        // Each body moves on its own: large worlds integrate on the worker pool.
        if (PoolFor(count) is { } p) p.RunRanges(integratePass ??= (from, to, _) => IntegrateRange(from, to), count, FinishChunk, solverThreads);
        else IntegrateRange(0, count);
    }

    Action<int, int, int>? integratePass;

    void IntegrateRange(int from, int to)
    {
        var dt = stepDt;
        var gravity = Gravity;
        for (var i = from; i < to; i++)
        {
            ref var b = ref bodies[i];
            ref var m = ref motion[i];
            m.StartPivot = m.Pivot;
            b.SX = b.X;
            b.SZ = b.Z;
            b.PushX = 0f;
            b.PushZ = 0f;
            b.InvMass = 0f;
            b.Budget = 0f;
            var flags = b.Flags;
            if ((flags & (FlagDynamic | FlagKinematic)) == 0) continue;

            if ((flags & FlagKinematic) != 0)
            {
                if ((flags & FlagMove) != 0)
                {
                    m.Velocity = (m.MoveTarget - m.Pivot) / dt;
                    m.Pivot = m.MoveTarget;
                }
                if ((flags & FlagTurn) != 0)
                {
                    m.Rotation = Quaternion.Normalize(m.TurnTarget);
                    b.Flags |= FlagRotated;
                }
                b.Flags &= ~(FlagMove | FlagTurn);
                PlaceCentre(ref b, in m);
                continue;
            }
            if ((flags & FlagSleeping) != 0) continue;

            var v = m.Velocity + m.Acceleration * dt;
            if ((flags & FlagGravity) != 0) v += gravity * dt;
            m.Acceleration = Vector3.Zero;
            v *= MathF.Max(0f, 1f - m.Drag * dt);
            var c = m.Constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) v = Vector3.Zero;
            m.Velocity = v;

            if ((flags & FlagMove) != 0) m.Pivot = m.MoveTarget;
            else m.Pivot += v * dt;
            if ((flags & FlagTurn) != 0)
            {
                m.Rotation = Quaternion.Normalize(m.TurnTarget);
                b.Flags |= FlagRotated;
            }
            b.Flags &= ~(FlagMove | FlagTurn);

            var w = m.AngularVelocity * MathF.Max(0f, 1f - m.AngularDrag * dt);
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
            m.AngularVelocity = w;
            var angle = w.Length() * dt;
            if (angle > 1e-9f)
            {
                m.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * m.Rotation);
                b.Flags |= FlagRotated;
            }

            if ((flags & FlagGravity) != 0)
            {
                var bottom = m.Pivot.Y + m.Offset.Y - b.HalfY;
                if (bottom < GroundHeight)
                {
                    m.Pivot.Y += GroundHeight - bottom;
                    if (m.Velocity.Y < 0f) m.Velocity.Y = 0f;
                }
            }
            PlaceCentre(ref b, in m);

            // A body whose drag stops it within this step, or that cannot move on the ground, holds its place.
            var pinned = m.Drag * dt >= 1f || (flags & (FlagFreezeX | FlagFreezeZ)) == (FlagFreezeX | FlagFreezeZ);
            if (!pinned && (flags & FlagCollider) != 0)
            {
                b.InvMass = 1f / m.Mass;
                // Each pass may take back this much of each old overlap: over the step, a pair comes apart
                // no faster than the depenetration speed, and every overlap of a body gets that speed.
                b.Budget = m.MaxDepenetration * dt / solveIterations;
            }
        }
    }

    static void PlaceCentre(ref Body b, in Motion m)
    {
        b.X = m.Pivot.X + m.Offset.X;
        b.Z = m.Pivot.Z + m.Offset.Z;
        b.CenterY = m.Pivot.Y + m.Offset.Y;
    }

    static bool Collides(int flags) => (flags & (FlagCollider | FlagTrigger)) == FlagCollider;

    void BuildGrid()
    {
        if (cellRow.Length < count)
        {
            cellRow = new int[bodies.Length];
            cellCol = new int[bodies.Length];
            byCol = new int[bodies.Length];
            bigBodies = new int[bodies.Length];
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
        bigCount = 0;
        if (n == 0) { gridW = gridH = 0; smallCount = workCount = 0; return; }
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
        gridW = Math.Max(1, (int)w);
        gridH = Math.Max(1, (int)h);
        gridX0 = minX;
        gridZ0 = minZ;
        gridInv = 1f / cell;
        // Room for a few kilometres of rows and columns at once: spreading crowds do not grow these step by step.
        if (rowStart.Length < gridH + 2) rowStart = new int[Math.Max(2 * gridH + 2, 4096)];
        if (colStart.Length < gridW + 1) colStart = new int[Math.Max(2 * gridW + 1, 4096)];
        var rows = rowStart.AsSpan(0, gridH + 2);
        var cols = colStart.AsSpan(0, gridW + 1);
        rows.Clear();
        cols.Clear();
        var half = cell * 0.5f;
        maxSmallRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            if (!Collides(b.Flags)) { cellRow[i] = -1; continue; }
            if (b.Radius > half) { cellRow[i] = -1; bigBodies[bigCount++] = i; continue; }
            if (b.Radius > maxSmallRadius) maxSmallRadius = b.Radius;
            var cx = Math.Min(gridW - 1, (int)((b.X - minX) * gridInv));
            var cz = Math.Min(gridH - 1, (int)((b.Z - minZ) * gridInv));
            cellRow[i] = cz;
            cellCol[i] = cx;
            rows[cz + 1]++;
            cols[cx + 1]++;
        }
        for (var r = 0; r <= gridH; r++) rows[r + 1] += rows[r];
        for (var c = 0; c < gridW; c++) cols[c + 1] += cols[c];
        smallCount = rows[gridH];
        workCount = smallCount + bigCount;
        if (work.Length < workCount)
        {
            work = new Body[bodies.Length];
            workSlot = new int[bodies.Length];
            workCol = new int[bodies.Length];
            ownEnd = new int[bodies.Length];
            upFrom = new int[bodies.Length];
            upTo = new int[bodies.Length];
            boxClearance = new float[bodies.Length];
            workRow = new int[bodies.Length];
        }
        // Two stable counting sorts, by column and then by row, lay the bodies out cell by cell in slot order
        // within a cell: neighbours sit next to each other in memory. The cursors are shifted back afterwards.
        for (var i = 0; i < count; i++)
            if (cellRow[i] >= 0) byCol[cols[cellCol[i]]++] = i;
        // Only the order is found here; the bodies are copied, with their neighbours and clearances, by the
        // first phase of the contact passes.
        for (var k = 0; k < smallCount; k++)
        {
            var slot = byCol[k];
            var at = rows[cellRow[slot]]++;
            workSlot[at] = slot;
            workRow[at] = cellRow[slot];
            workCol[at] = cellCol[slot];
        }
        for (var r = gridH; r > 0; r--) rows[r] = rows[r - 1];
        rows[0] = 0;
        for (var q = 0; q < bigCount; q++) workSlot[smallCount + q] = bigBodies[q];
    }

    /// <summary>Copies bodies from..to−1 into the solver's layout and finds what stays fixed for the step.</summary>
    void Prepare(int from, int to)
    {
        for (var k = from; k < to; k++) work[k] = bodies[workSlot[k]];
        FindNeighbours(from, Math.Min(to, smallCount));
        if (boxGridW > 0) FindClearance(from, to);
    }

    // The uniform grid of colliding bodies, binned once per step: corrections within a step are small next to a
    // cell. The bodies of a row lie together, by column; rowStart[r] is the first of row r.
    int[] cellRow = new int[64];
    int[] cellCol = new int[64];
    int[] byCol = new int[64];
    int[] rowStart = [];
    int[] colStart = [];
    int gridW, gridH;
    float gridX0, gridZ0, gridInv;

    Body[] work = new Body[64];
    int[] workSlot = new int[64];
    int[] workCol = new int[64];
    int[] workRow = new int[64];
    int[] ownEnd = new int[64], upFrom = new int[64], upTo = new int[64];
    int smallCount, workCount;

    void StoreWork()
    {
        // Each solved body goes back to its own slot: large worlds copy on the worker pool.
        if (PoolFor(count) is { } p) p.RunRanges(storePass ??= StoreRange, workCount, FinishChunk, solverThreads);
        else StoreRange(0, workCount, 0);
        workCount = 0;
    }

    Action<int, int, int>? storePass;

    void StoreRange(int from, int to, int worker)
    {
        for (var k = from; k < to; k++) bodies[workSlot[k]] = work[k];
    }

    int[] bigBodies = new int[64];
    int bigCount;
    float maxSmallRadius;

    const int ParallelMinimum = 1024;

    // One iteration of the contact passes as numbered items in phases; the items of one phase touch disjoint
    // bodies. First the big bodies against everything. Then blocks of a row (8 cells wide), each solving its
    // bodies against the rest of their row and the row above, in four phases by row and block parity: blocks of
    // one phase are two rows or two blocks apart. Last the box pass in chunks of bodies. The order within an item
    // is fixed, so the result is the same whatever the number of threads that take the items.
    const int BlockShift = 3;
    const int BoxChunk = 128;
    const int ItemBig = -1, ItemBoxes = -2;
    Item[] items = new Item[16];
    readonly int[] phaseFirst = new int[7]; // first item of each phase of an iteration, and the end
    int phasesPerIteration, itemsPerIteration;

    void PlanItems()
    {
        // Every block item has a body of its own: sized by the body arrays, the items and their sort buffers grow only with them.
        var most = 2 + workCount + workCount / BoxChunk;
        if (items.Length < most)
        {
            items = new Item[bodies.Length + bodies.Length / BoxChunk + 2];
            sortKeys = new long[items.Length];
            sortItems = new Item[items.Length];
        }
        var k = 0;
        phasesPerIteration = 0;
        if (bigCount > 0)
        {
            BeginPhase(k);
            AddItem(ref k, ItemBig, smallCount, workCount);
        }
        var cols = workCol;
        for (var parity = 0; parity < 4; parity++)
        {
            var first = k;
            for (var r = parity >> 1; r < gridH; r += 2)
            {
                var end = rowStart[r + 1];
                for (var from = rowStart[r]; from < end;)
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
            for (var from = 0; from < workCount; from += BoxChunk)
                AddItem(ref k, ItemBoxes, from, Math.Min(workCount, from + BoxChunk));
        }
        itemsPerIteration = k;
        phaseFirst[phasesPerIteration] = k;
    }

    /// <summary>A block of a row (Row ≥ 0), the big bodies or a chunk for the box pass, over work bodies From..To−1.</summary>
    readonly record struct Item(int Row, int From, int To)
    {
        public int Count => To - From;
    }

    void BeginPhase(int first) => phaseFirst[phasesPerIteration++] = first;

    void AddItem(ref int k, int row, int from, int to)
    {
        items[k++] = new Item(row, from, to);
    }

    void SolveContacts(int iterations)
    {
        if (workCount == 0) return;
        PlanItems();
        prepareItems = (workCount + PrepareChunk - 1) / PrepareChunk;
        if (PoolFor(workCount) is { } p)
        {
            PlanChunks(solverThreads);
            (stepJob ??= new StepJob(this)).Run(p, 1 + iterations * phasesPerIteration, solverThreads);
            return;
        }
        Prepare(0, workCount);
        for (var it = 0; it < iterations; it++)
            for (var k = 0; k < itemsPerIteration; k++) RunItem(it, k);
    }

    int solveIterations = 1; // contact passes of the current step
    int[] chunkFirst = new int[64]; // per phase of an iteration, the first item of each thread's share, and the end

    /// <summary>
    /// Cuts every phase into one share per thread by bodies: a thread takes its own share first, then helps with
    /// the others. The same thread keeps the same part of the world from phase to phase, and its bodies stay in
    /// its cache.
    /// </summary>
    void PlanChunks(int threads)
    {
        var need = (phasesPerIteration + 1) * (threads + 1);
        if (chunkFirst.Length < need) chunkFirst = new int[need * 2];
        // The first phase (copies and fixed ranges) goes last in the table, split by chunks.
        var prepare = phasesPerIteration * (threads + 1);
        for (var c = 0; c <= threads; c++) chunkFirst[prepare + c] = (int)((long)prepareItems * c / threads);
        for (var p = 0; p < phasesPerIteration; p++)
        {
            int first = phaseFirst[p], end = phaseFirst[p + 1];
            var bodiesInPhase = 0;
            for (var k = first; k < end; k++) bodiesInPhase += items[k].Count;
            var at = p * (threads + 1);
            var k2 = first;
            var sum = 0;
            for (var c = 0; c < threads; c++)
            {
                chunkFirst[at + c] = k2;
                var goal = (long)bodiesInPhase * (c + 1) / threads;
                while (k2 < end && sum < goal) sum += items[k2++].Count;
            }
            chunkFirst[at + threads] = end;
            // A dense block can cost as much as the rest of a share: each share starts with its largest blocks,
            // so that the last items of a phase, which the other threads wait on, are small ones. Blocks of a
            // phase touch disjoint bodies, so their order does not change the result.
            if (items[first].Row < 0) continue;
            for (var c = 0; c < threads; c++) LargestFirst(chunkFirst[at + c], chunkFirst[at + c + 1]);
        }
    }

    long[] sortKeys = new long[16];  // sized with the items
    Item[] sortItems = new Item[16];

    /// <summary>Orders items from..to−1 by falling body count.</summary>
    void LargestFirst(int from, int to)
    {
        var n = to - from;
        if (n < 2) return;
        var keys = sortKeys.AsSpan(0, n);
        var span = items.AsSpan(from, n);
        for (var i = 0; i < n; i++) keys[i] = ((long)-span[i].Count << 32) | (uint)i;
        keys.Sort();
        span.CopyTo(sortItems);
        for (var i = 0; i < n; i++) span[i] = sortItems[(int)(uint)keys[i]];
    }

    /// <summary>Runs an item of an iteration, or with iteration −1 a chunk of the first phase.</summary>
    void RunItem(int iteration, int item)
    {
        if (iteration < 0)
        {
            Prepare(item * PrepareChunk, Math.Min(workCount, (item + 1) * PrepareChunk));
            return;
        }
        ref readonly var x = ref items[item];
        if (x.Row >= 0) SolveBlock(x.From, x.To);
        else if (x.Row == ItemBig) SolveBigBodies();
        else SolveBoxRange(x.From, x.To);
    }

    const int PrepareChunk = 256;
    int prepareItems;

    void SolveBigBodies()
    {
        for (var k = 0; k < bigCount; k++)
        {
            var i = smallCount + k;
            for (var k2 = k + 1; k2 < bigCount; k2++) ContactsInRange(i, smallCount + k2, smallCount + k2 + 1);
            ref var b = ref work[i];
            var reach = b.Radius + maxSmallRadius;
            var c0 = Math.Clamp((int)MathF.Floor((b.X - reach - gridX0) * gridInv), 0, gridW - 1);
            var c1 = Math.Clamp((int)MathF.Floor((b.X + reach - gridX0) * gridInv), 0, gridW - 1);
            var r0 = Math.Clamp((int)MathF.Floor((b.Z - reach - gridZ0) * gridInv), 0, gridH - 1);
            var r1 = Math.Clamp((int)MathF.Floor((b.Z + reach - gridZ0) * gridInv), 0, gridH - 1);
            for (var r = r0; r <= r1; r++)
            {
                var from = FirstAtColumn(rowStart[r], rowStart[r + 1], c0);
                ContactsInRange(i, from, FirstAtColumn(from, rowStart[r + 1], c1 + 1));
            }
        }
    }

    /// <summary>The first body from..to−1 (of one row, by column) at column col or beyond.</summary>
    int FirstAtColumn(int from, int to, int col)
    {
        var cols = workCol;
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
            ContactsInRange(i, i + 1, ownEnd[i]);
            ContactsInRange(i, upFrom[i], upTo[i]);
        }
    }

    /// <summary>
    /// For grid bodies from..to−1, the end of the rest of their cell and the next cell, and the range of the three
    /// cells above: fixed for the step, found once. Columns only grow along a row, so the ranges only move forward.
    /// </summary>
    void FindNeighbours(int from, int to)
    {
        var cols = workCol;
        int row = -1, rowEnd = 0, upEnd = 0, lo = 0, hi = 0, own = 0;
        for (var i = from; i < to; i++)
        {
            var cx = cols[i];
            if (workRow[i] != row)
            {
                row = workRow[i];
                rowEnd = rowStart[row + 1];
                upEnd = rowStart[row + 2];
                lo = hi = FirstAtColumn(rowEnd, upEnd, cx - 1);
                own = i + 1;
            }
            if (own <= i) own = i + 1;
            while (own < rowEnd && cols[own] <= cx + 1) own++;
            ownEnd[i] = own;
            while (lo < upEnd && cols[lo] < cx - 1) lo++;
            if (hi < lo) hi = lo;
            while (hi < upEnd && cols[hi] <= cx + 1) hi++;
            upFrom[i] = lo;
            upTo[i] = hi;
        }
    }

    void ContactsInRange(int i, int from, int to)
    {
        ref var w0 = ref MemoryMarshal.GetArrayDataReference(work);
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

    void BuildBoxGrid()
    {
        boxesDirty = false;
        var active = 0;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < boxCount; i++)
        {
            ref var x = ref boxes[i];
            if (x.Trigger) continue;
            active++;
            BoxExtent(in x, out var ex, out var ez);
            minX = MathF.Min(minX, x.X - ex);
            maxX = MathF.Max(maxX, x.X + ex);
            minZ = MathF.Min(minZ, x.Z - ez);
            maxZ = MathF.Max(maxZ, x.Z + ez);
        }
        if (active == 0) { boxGridW = boxGridH = 0; return; }
        var cell = BoxCellSize;
        var w = (maxX - minX) / cell + 1f;
        var h = (maxZ - minZ) / cell + 1f;
        const float limit = 1 << 16;
        if (w * h > limit)
        {
            cell *= MathF.Sqrt(w * h / limit);
            w = (maxX - minX) / cell + 1f;
            h = (maxZ - minZ) / cell + 1f;
        }
        boxGridW = Math.Max(1, (int)w);
        boxGridH = Math.Max(1, (int)h);
        boxGridX0 = minX;
        boxGridZ0 = minZ;
        boxGridInv = 1f / cell;
        var cells = boxGridW * boxGridH;
        boxCellStart = new int[cells + 1];
        // Two passes: count the cells each box covers, then fill.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < boxCount; i++)
            {
                ref var x = ref boxes[i];
                if (x.Trigger) continue;
                BoxExtent(in x, out var ex, out var ez);
                BoxCells(x.X - ex, x.Z - ez, x.X + ex, x.Z + ez, out var c0, out var r0, out var c1, out var r1);
                for (var r = r0; r <= r1; r++)
                    for (var c = c0; c <= c1; c++)
                    {
                        var cellIndex = r * boxGridW + c;
                        if (pass == 0) boxCellStart[cellIndex + 1]++;
                        else boxCellItems[boxCellStart[cellIndex]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (var c = 0; c < cells; c++) boxCellStart[c + 1] += boxCellStart[c];
                if (boxCellItems.Length < boxCellStart[cells]) boxCellItems = new int[boxCellStart[cells]];
            }
        }
        for (var c = cells; c > 0; c--) boxCellStart[c] = boxCellStart[c - 1];
        boxCellStart[0] = 0;
    }

    static void BoxExtent(in Box x, out float ex, out float ez)
    {
        ex = MathF.Abs(x.AxX) * x.HalfX + MathF.Abs(x.AxZ) * x.HalfZ;
        ez = MathF.Abs(x.AxZ) * x.HalfX + MathF.Abs(x.AxX) * x.HalfZ;
    }

    void BoxCells(float x0, float z0, float x1, float z1, out int c0, out int r0, out int c1, out int r1)
    {
        // Truncation clamped at 0 is the floor clamped at 0.
        c0 = Math.Clamp((int)((x0 - boxGridX0) * boxGridInv), 0, boxGridW - 1);
        c1 = Math.Clamp((int)((x1 - boxGridX0) * boxGridInv), 0, boxGridW - 1);
        r0 = Math.Clamp((int)((z0 - boxGridZ0) * boxGridInv), 0, boxGridH - 1);
        r1 = Math.Clamp((int)((z1 - boxGridZ0) * boxGridInv), 0, boxGridH - 1);
    }

    // How far a body's start lies from every box, searched this far: a body that stays closer to its start
    // than that to every box (by the larger of x and z) skips the box pass.
    const float ClearanceSearch = 2f;
    float[] boxClearance = new float[64];

    void FindClearance(int from, int to)
    {
        var cap = ClearanceSearch - 0.01f;
        for (var k = from; k < to; k++)
        {
            ref var b = ref work[k];
            var clear = cap;
            foreach (var i in BoxesNear(b.SX - ClearanceSearch, b.SZ - ClearanceSearch, b.SX + ClearanceSearch, b.SZ + ClearanceSearch))
            {
                ref var x = ref boxes[i];
                // Boxes the body cannot touch this step: above or below it (or under its feet, as the
                // ground is), or on a layer it ignores.
                if (MathF.Abs(b.CenterY - x.CenterY) >= b.HalfY + x.HalfY - RestingTolerance) continue;
                if ((collisionMatrix[b.Layer] & (1 << x.Layer)) == 0) continue;
                var gap = MathF.Max(MathF.Max(x.MinX - b.SX, b.SX - x.MaxX), MathF.Max(x.MinZ - b.SZ, b.SZ - x.MaxZ));
                if (gap < clear) clear = gap;
            }
            boxClearance[k] = clear;
        }
    }

    void SolveBoxRange(int from, int to)
    {
        if (boxGridW == 0) return;
        var gx1 = boxGridX0 + boxGridW / boxGridInv;
        var gz1 = boxGridZ0 + boxGridH / boxGridInv;
        for (var k = from; k < to; k++)
        {
            ref var b = ref work[k];
            if (b.InvMass <= 0f) continue;
            if (MathF.Max(MathF.Abs(b.X - b.SX), MathF.Abs(b.Z - b.SZ)) + b.Radius < boxClearance[k]) continue;
            // Cover the whole move of this step so fast bodies cannot pass through a box.
            var x0 = MathF.Min(b.X, b.SX) - b.Radius;
            var x1 = MathF.Max(b.X, b.SX) + b.Radius;
            var z0 = MathF.Min(b.Z, b.SZ) - b.Radius;
            var z1 = MathF.Max(b.Z, b.SZ) + b.Radius;
            if (x1 < boxGridX0 || z1 < boxGridZ0 || x0 > gx1 || z0 > gz1) continue;
            foreach (var i in BoxesNear(x0, z0, x1, z1))
            {
                ref var x = ref boxes[i];
                if (x1 < x.MinX || x0 > x.MaxX || z1 < x.MinZ || z0 > x.MaxZ) continue;
                ResolveBox(ref b, in x);
            }
        }
    }

    /// <summary>The boxes listed in the grid cells that the rectangle reaches, cell by cell: a box in several of them comes once per cell.</summary>
    BoxWalk BoxesNear(float x0, float z0, float x1, float z1)
    {
        BoxCells(x0, z0, x1, z1, out var c0, out var r0, out var c1, out var r1);
        return new BoxWalk(boxCellStart, boxCellItems, boxGridW, c0, r0, c1, r1);
    }

    /// <summary>Walks the box indices of a block of grid cells, row by row; foreach over it allocates nothing.</summary>
    ref struct BoxWalk(int[] cellStart, int[] cellItems, int width, int c0, int r0, int c1, int r1)
    {
        int r = r0, c = c0 - 1, q, end;

        public readonly BoxWalk GetEnumerator() => this;
        public readonly int Current => cellItems[q];

        public bool MoveNext()
        {
            if (++q < end) return true;
            while (true)
            {
                if (++c > c1)
                {
                    c = c0;
                    if (++r > r1) return false;
                }
                var cell = r * width + c;
                q = cellStart[cell];
                end = cellStart[cell + 1];
                if (q < end) return true;
            }
        }
    }

    const float RestingTolerance = 1e-3f;

    void ResolveBox(ref Body b, in Box x)
    {
        // A body standing on a box (the ground, a roof) is not in it: rounding must not count a touch as an
        // overlap, which would push the body out through the nearest side face, however far away that is.
        if (MathF.Abs(b.CenterY - x.CenterY) >= b.HalfY + x.HalfY - RestingTolerance) return;
        if ((collisionMatrix[b.Layer] & (1 << x.Layer)) == 0) return;
        var r = b.Radius;
        var ex = x.HalfX + r;
        var ez = x.HalfZ + r;
        // Into the box's frame: local x along (AxX, AxZ), local z along (−AxZ, AxX).
        var dx = b.X - x.X;
        var dz = b.Z - x.Z;
        var lx = dx * x.AxX + dz * x.AxZ;
        var lz = -dx * x.AxZ + dz * x.AxX;
        var px = (b.SX - x.X) * x.AxX + (b.SZ - x.Z) * x.AxZ;
        var pz = -(b.SX - x.X) * x.AxZ + (b.SZ - x.Z) * x.AxX;
        var nowInside = MathF.Abs(lx) < ex && MathF.Abs(lz) < ez;
        // A move that started with the centre outside the box and passed through it is stopped at the face it
        // entered by, whatever the step length; touching bodies start on the inflated face, outside the box proper.
        var crossed = (MathF.Abs(px) > x.HalfX || MathF.Abs(pz) > x.HalfZ) && CrossesBox(px, pz, lx, lz, x.HalfX, x.HalfZ);
        if (!nowInside && !crossed) return;

        float nlx = lx, nlz = lz;
        if (crossed)
        {
            var tx = EntryTime(px, lx, x.HalfX);
            var tz = EntryTime(pz, lz, x.HalfZ);
            if (tx >= tz) nlx = px >= 0f ? ex : -ex;
            else nlz = pz >= 0f ? ez : -ez;
        }
        else
        {
            if (MathF.Abs(lx) <= x.HalfX && MathF.Abs(lz) <= x.HalfZ)
            {
                // Centre inside the box from the start: out through the nearest face.
                if (ex - MathF.Abs(lx) < ez - MathF.Abs(lz)) nlx = lx >= 0f ? ex : -ex;
                else nlz = lz >= 0f ? ez : -ez;
            }
            else
            {
                var qx = Math.Clamp(lx, -x.HalfX, x.HalfX);
                var qz = Math.Clamp(lz, -x.HalfZ, x.HalfZ);
                var ox = lx - qx;
                var oz = lz - qz;
                var d2 = ox * ox + oz * oz;
                if (d2 >= r * r) return;
                var d = MathF.Sqrt(d2);
                nlx = qx + ox / d * r;
                nlz = qz + oz / d * r;
            }
        }

        var wx = x.X + nlx * x.AxX - nlz * x.AxZ;
        var wz = x.Z + nlx * x.AxZ + nlz * x.AxX;
        b.PushX += wx - b.X;
        b.PushZ += wz - b.Z;
        b.X = wx;
        b.Z = wz;
    }

    static float EntryTime(float from, float to, float e)
    {
        if (MathF.Abs(from) < e) return -1f;
        var face = from >= 0f ? e : -e;
        var delta = to - from;
        return MathF.Abs(delta) < 1e-12f ? -1f : (face - from) / delta;
    }

    /// <summary>Whether the segment from (px, pz) to (lx, lz) meets the rectangle |x| ≤ hx, |z| ≤ hz.</summary>
    static bool CrossesBox(float px, float pz, float lx, float lz, float hx, float hz)
    {
        float t0 = 0f, t1 = 1f;
        return Clip(px, lx - px, hx, ref t0, ref t1) && Clip(pz, lz - pz, hz, ref t0, ref t1);
    }

    static bool Clip(float p, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(p) <= h;
        var a = (-h - p) / d;
        var c = (h - p) / d;
        if (a > c) (a, c) = (c, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, c);
        return t0 <= t1;
    }

    void Finish(float dt)
    {
        finishInv = 1f / dt;
        if (PoolFor(count) is { } p)
        {
            // Bodies write their own transforms in parallel.
            if (deferred.Length < count) deferred = new bool[bodies.Length];
            BeginConcurrentMoves();
            try { p.RunRanges(finishPass ??= (from, to, _) => FinishRange(from, to, parallel: true), count, FinishChunk, solverThreads); }
            finally { EndConcurrentMoves(); }
            for (var i = 0; i < count; i++)
            {
                if (!deferred[i]) continue;
                deferred[i] = false;
                WriteBack(i);
            }
            return;
        }
        FinishRange(0, count, parallel: false);
    }

    const int FinishChunk = 256;
    /// <summary>The runtime's worker pool when a pass over this many bodies is worth sharing out, else null.</summary>
    WorkerPool? PoolFor(int bodies) =>
        solverThreads > 1 && bodies >= ParallelMinimum ? pool ??= Runtime.CurrentOrNull?.GetService<WorkerPool>() : null;
    float finishInv;
    bool[] deferred = new bool[64];
    WorkerPool? pool;
    Action<int, int, int>? finishPass;

    void FinishRange(int from, int to, bool parallel)
    {
        var inv = finishInv;
        for (var i = from; i < to; i++)
        {
            if (i + 8 < to) Prefetch.Object(transforms[i + 8]);
            ref var b = ref bodies[i];
            ref var m = ref motion[i];
            var flags = b.Flags;
            if ((flags & (FlagDynamic | FlagKinematic)) == 0) continue;
            if ((flags & FlagDynamic) != 0 && (flags & FlagSleeping) == 0)
            {
                var c = m.Constraints;
                var nx = (c & RigidbodyConstraints.FreezePositionX) != 0 ? m.StartPivot.X : b.X - m.Offset.X;
                var nz = (c & RigidbodyConstraints.FreezePositionZ) != 0 ? m.StartPivot.Z : b.Z - m.Offset.Z;
                // Velocity from the move, without what boxes pushed; motion into a box is taken away.
                var vx = (nx - m.StartPivot.X - b.PushX) * inv;
                var vz = (nz - m.StartPivot.Z - b.PushZ) * inv;
                var push2 = b.PushX * b.PushX + b.PushZ * b.PushZ;
                if (push2 > 1e-14f)
                {
                    var pl = MathF.Sqrt(push2);
                    var pnx = b.PushX / pl;
                    var pnz = b.PushZ / pl;
                    var into = vx * pnx + vz * pnz;
                    if (into < 0f) { vx -= into * pnx; vz -= into * pnz; }
                }
                m.Velocity.X = vx;
                m.Velocity.Z = vz;
                m.Pivot.X = nx;
                m.Pivot.Z = nz;
                b.X = nx + m.Offset.X;
                b.Z = nz + m.Offset.Z;
            }
            // Written alone afterwards, in slot order as in a serial step: a transform shared with another slot, or
            // one with watched objects above or below it, whose write moves them or depends on their pose.
            if (parallel && ((flags & FlagPolled) != 0 || transforms[i].HasWatchedDescendants || transforms[i].HasWatchedAncestor)) deferred[i] = true;
            else WriteBack(i);
        }
    }

    /// <summary>Writes a body's new pose to its transform.</summary>
    void WriteBack(int i)
    {
        ref var b = ref bodies[i];
        ref var m = ref motion[i];
        var flags = b.Flags;
        var t = transforms[i];
        writingWorld = this;
        writingSlot = i;
        if (m.Pivot != m.StartPivot) t.Position = m.Pivot;
        // Only a rotation the step made is written: the transform still holds the one read before the step.
        if ((flags & FlagRotated) != 0)
        {
            b.Flags &= ~FlagRotated;
            if (m.Rotation != t.Rotation) t.Rotation = m.Rotation;
        }
        writingWorld = null;
        if ((flags & FlagPolled) != 0) versions[i] = t.Version;
    }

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
            var perIteration = world.phasesPerIteration;
            var items = world.itemsPerIteration;
            var prepare = world.prepareItems;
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
                    phaseStart = from + prepare + (long)it * items + world.phaseFirst[p];
                }
                spin.Reset();
                while (Volatile.Read(ref completed) < phaseStart) spin.SpinOnce(-1);
                var done = 0;
                for (var step = 0; step < count; step++)
                {
                    var c = (index + step) % count;
                    ref var claim = ref claims[(gp * count + c) * Pad];
                    var first = world.chunkFirst[p * (count + 1) + c];
                    var end = world.chunkFirst[p * (count + 1) + c + 1];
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
