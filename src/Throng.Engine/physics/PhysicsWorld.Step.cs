using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Throng.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Uniform grid of colliding bodies, rebuilt by counting sort before every iteration.
    int[] cellOf = new int[64];
    int[] cellStart = new int[1];
    int[] cellBodies = new int[64];
    int gridW, gridH;
    float gridX0, gridZ0, gridInv;

    // Grid of boxes, rebuilt when a box changes.
    int[] boxCellStart = new int[1];
    int[] boxCellItems = new int[16];
    int boxGridW, boxGridH;
    float boxGridX0, boxGridZ0, boxGridInv;
    const float BoxCellSize = 4f;

    float stepDt;
    BandWorker? workers;

    /// <summary>Advances the world by dt seconds: integrate, resolve contacts, derive velocities, write transforms.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || float.IsInfinity(dt)) return;
        stepDt = dt;
        var profile = Profile;
        var mark = profile is null ? 0 : Stopwatch.GetTimestamp();
        SyncTransforms();
        Section(profile, "physics: sync", ref mark);
        if (boxesDirty) BuildBoxGrid();
        Integrate(dt);
        var iterations = Math.Max(1, Iterations);
        // The grid is binned once per step: corrections within a step are small next to a cell.
        BuildGrid();
        Section(profile, "physics: integrate and grid", ref mark);
        for (var it = 0; it < iterations; it++)
        {
            SolveBodies();
            SolveBigBodies();
            Section(profile, "physics: body contacts", ref mark);
            SolveBoxes();
            Section(profile, "physics: box contacts", ref mark);
        }
        StoreWork();
        Finish(dt);
        Section(profile, "physics: finish", ref mark);
    }

    /// <summary>When set, the parts of each step and the transform syncs of queries are timed into it.</summary>
    public FrameProfile? Profile { get; set; }

    static void Section(FrameProfile? profile, string name, ref long mark)
    {
        if (profile is null) return;
        var now = Stopwatch.GetTimestamp();
        profile.Add(name, now - mark);
        mark = now;
    }

    void Integrate(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            ref var m = ref motion[i];
            m.StartPivot = m.Pivot;
            m.StartX = b.SX = b.X;
            m.StartZ = b.SZ = b.Z;
            m.PushX = 0f;
            m.PushZ = 0f;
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
                if ((flags & FlagTurn) != 0) m.Rotation = Quaternion.Normalize(m.TurnTarget);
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
            if ((flags & FlagTurn) != 0) m.Rotation = Quaternion.Normalize(m.TurnTarget);
            b.Flags &= ~(FlagMove | FlagTurn);

            var w = m.AngularVelocity * MathF.Max(0f, 1f - m.AngularDrag * dt);
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
            m.AngularVelocity = w;
            var angle = w.Length() * dt;
            if (angle > 1e-9f)
                m.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * m.Rotation);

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
                b.Budget = m.MaxDepenetration * dt;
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
        if (cellOf.Length < count)
        {
            cellOf = new int[bodies.Length];
            cellBodies = new int[bodies.Length];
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
        // Cells one typical contact distance wide; bodies too big for that are kept apart and checked against
        // every cell they reach (the few leaders among many members).
        var cell = MathF.Max(2f * sumR / n, 0.05f) * 1.001f;
        var w = (maxX - minX) / cell + 1f;
        var h = (maxZ - minZ) / cell + 1f;
        var limit = Math.Max(16f * n, 4096f);
        while (w * h > limit)
        {
            cell *= MathF.Sqrt(w * h / limit) * 1.01f;
            w = (maxX - minX) / cell + 1f;
            h = (maxZ - minZ) / cell + 1f;
        }
        gridW = Math.Max(1, (int)w);
        gridH = Math.Max(1, (int)h);
        gridX0 = minX;
        gridZ0 = minZ;
        gridInv = 1f / cell;
        var cells = gridW * gridH;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, (int)limit + 2)];
        var start = cellStart.AsSpan(0, cells + 1);
        start.Clear();
        var half = cell * 0.5f;
        maxSmallRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            if (!Collides(b.Flags)) { cellOf[i] = -1; continue; }
            if (b.Radius > half) { cellOf[i] = -1; bigBodies[bigCount++] = i; continue; }
            if (b.Radius > maxSmallRadius) maxSmallRadius = b.Radius;
            var cx = Math.Min(gridW - 1, (int)((b.X - minX) * gridInv));
            var cz = Math.Min(gridH - 1, (int)((b.Z - minZ) * gridInv));
            var c = cz * gridW + cx;
            cellOf[i] = c;
            start[c + 1]++;
        }
        for (var c = 0; c < cells; c++) start[c + 1] += start[c];
        // Fill by ascending slot; the running cursor is start[c] shifted back afterwards.
        for (var i = 0; i < count; i++)
        {
            var c = cellOf[i];
            if (c < 0) continue;
            cellBodies[start[c]++] = i;
        }
        for (var c = cells; c > 0; c--) start[c] = start[c - 1];
        start[0] = 0;
        // Solve on a copy laid out cell by cell: neighbours sit next to each other in memory.
        smallCount = start[cells];
        workCount = smallCount + bigCount;
        if (work.Length < workCount)
        {
            work = new Body[bodies.Length];
            workSlot = new int[bodies.Length];
        }
        for (var k = 0; k < smallCount; k++)
        {
            var slot = cellBodies[k];
            work[k] = bodies[slot];
            workSlot[k] = slot;
        }
        for (var q = 0; q < bigCount; q++)
        {
            var slot = bigBodies[q];
            work[smallCount + q] = bodies[slot];
            workSlot[smallCount + q] = slot;
        }
    }

    Body[] work = new Body[64];
    int[] workSlot = new int[64];
    int smallCount, workCount;

    void StoreWork()
    {
        for (var k = 0; k < workCount; k++) bodies[workSlot[k]] = work[k];
        workCount = 0;
    }

    int[] bigBodies = new int[64];
    int bigCount;
    float maxSmallRadius;

    void SolveBigBodies()
    {
        for (var k = 0; k < bigCount; k++)
        {
            var i = smallCount + k;
            for (var k2 = k + 1; k2 < bigCount; k2++) Resolve(i, smallCount + k2);
            ref var b = ref work[i];
            var reach = b.Radius + maxSmallRadius;
            var c0 = Math.Clamp((int)MathF.Floor((b.X - reach - gridX0) * gridInv), 0, gridW - 1);
            var c1 = Math.Clamp((int)MathF.Floor((b.X + reach - gridX0) * gridInv), 0, gridW - 1);
            var r0 = Math.Clamp((int)MathF.Floor((b.Z - reach - gridZ0) * gridInv), 0, gridH - 1);
            var r1 = Math.Clamp((int)MathF.Floor((b.Z + reach - gridZ0) * gridInv), 0, gridH - 1);
            for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++) ResolveCell(i, r * gridW + c);
        }
    }

    const int ParallelMinimum = 1024;
    const int BoxChunk = 256;
    Action<int>? evenRows, oddRows, boxChunks;

    bool RunParallel => solverThreads > 1 && workCount >= ParallelMinimum;

    void SolveBodies()
    {
        if (gridW == 0) return;
        // Each row of cells handles contacts with its own row and the row above, so rows of one parity touch
        // disjoint bodies: even rows first, then odd rows, whatever the number of threads.
        if (RunParallel && gridH >= 4)
        {
            workers ??= new BandWorker();
            evenRows ??= k => SolveRow(2 * k);
            oddRows ??= k => SolveRow(2 * k + 1);
            workers.Run(evenRows, (gridH + 1) / 2, solverThreads);
            workers.Run(oddRows, gridH / 2, solverThreads);
            return;
        }
        for (var r = 0; r < gridH; r += 2) SolveRow(r);
        for (var r = 1; r < gridH; r += 2) SolveRow(r);
    }

    /// <summary>Ends the solver's helper threads.</summary>
    public void Dispose()
    {
        workers?.Dispose();
        workers = null;
    }

    internal void SolveRow(int row)
    {
        var start = cellStart;
        var w = gridW;
        var up = row + 1 < gridH;
        for (var cx = 0; cx < w; cx++)
        {
            var c = row * w + cx;
            var end = start[c + 1];
            for (var i = start[c]; i < end; i++)
            {
                for (var j = i + 1; j < end; j++) Resolve(i, j);
                if (cx + 1 < w) ResolveCell(i, c + 1);
                if (up)
                {
                    if (cx > 0) ResolveCell(i, c + w - 1);
                    ResolveCell(i, c + w);
                    if (cx + 1 < w) ResolveCell(i, c + w + 1);
                }
            }
        }
    }

    void ResolveCell(int i, int cell)
    {
        var end = cellStart[cell + 1];
        for (var j = cellStart[cell]; j < end; j++) Resolve(i, j);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Resolve(int i, int j)
    {
        ref var w0 = ref MemoryMarshal.GetArrayDataReference(work);
        ref var a = ref Unsafe.Add(ref w0, i);
        ref var b = ref Unsafe.Add(ref w0, j);
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var rs = a.Radius + b.Radius;
        var d2 = dx * dx + dz * dz;
        if (d2 >= rs * rs) return;
        Contact(ref a, ref b, dx, dz, d2, rs);
    }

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
            nx = dx / d;
            nz = dz / d;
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
        // the pair already had when the step began comes apart no faster than each body's depenetration budget.
        var sx = b.SX - a.SX;
        var sz = b.SZ - a.SZ;
        var s2 = sx * sx + sz * sz;
        var old = s2 < rs * rs ? MathF.Min(pen, rs - MathF.Sqrt(s2)) : 0f;
        var fresh = pen - old;
        if (fresh <= 0f && a.Budget <= 0f && b.Budget <= 0f) return;
        var ka = a.InvMass / wsum;
        var kb = b.InvMass / wsum;
        var sa = (fresh > 0f ? fresh * ka : 0f) + Share(ref a, old * ka);
        var sb = (fresh > 0f ? fresh * kb : 0f) + Share(ref b, old * kb);
        if ((a.Flags & FlagFreezeX) == 0) a.X -= nx * sa;
        if ((a.Flags & FlagFreezeZ) == 0) a.Z -= nz * sa;
        if ((b.Flags & FlagFreezeX) == 0) b.X += nx * sb;
        if ((b.Flags & FlagFreezeZ) == 0) b.Z += nz * sb;
    }

    static float Share(ref Body b, float share)
    {
        if (share <= 0f) return 0f;
        if (float.IsPositiveInfinity(b.Budget)) return share;
        if (share > b.Budget) share = b.Budget;
        b.Budget -= share;
        return share;
    }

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
        c0 = Math.Clamp((int)MathF.Floor((x0 - boxGridX0) * boxGridInv), 0, boxGridW - 1);
        c1 = Math.Clamp((int)MathF.Floor((x1 - boxGridX0) * boxGridInv), 0, boxGridW - 1);
        r0 = Math.Clamp((int)MathF.Floor((z0 - boxGridZ0) * boxGridInv), 0, boxGridH - 1);
        r1 = Math.Clamp((int)MathF.Floor((z1 - boxGridZ0) * boxGridInv), 0, boxGridH - 1);
    }

    void SolveBoxes()
    {
        if (boxGridW == 0) return;
        if (RunParallel)
        {
            // Boxes never move, so every body is resolved on its own: chunks of bodies run in parallel.
            workers ??= new BandWorker();
            boxChunks ??= k => SolveBoxRange(k * BoxChunk, Math.Min(workCount, (k + 1) * BoxChunk));
            workers.Run(boxChunks, (workCount + BoxChunk - 1) / BoxChunk, solverThreads);
            return;
        }
        SolveBoxRange(0, workCount);
    }

    void SolveBoxRange(int from, int to)
    {
        var gx1 = boxGridX0 + boxGridW / boxGridInv;
        var gz1 = boxGridZ0 + boxGridH / boxGridInv;
        for (var k = from; k < to; k++)
        {
            ref var b = ref work[k];
            if (b.InvMass <= 0f) continue;
            ref var m = ref motion[workSlot[k]];
            // Cover the whole move of this step so fast bodies cannot pass through a box.
            var x0 = MathF.Min(b.X, m.StartX) - b.Radius;
            var x1 = MathF.Max(b.X, m.StartX) + b.Radius;
            var z0 = MathF.Min(b.Z, m.StartZ) - b.Radius;
            var z1 = MathF.Max(b.Z, m.StartZ) + b.Radius;
            if (x1 < boxGridX0 || z1 < boxGridZ0 || x0 > gx1 || z0 > gz1) continue;
            BoxCells(x0, z0, x1, z1, out var c0, out var r0, out var c1, out var r1);
            for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++)
                {
                    var cell = r * boxGridW + c;
                    var end = boxCellStart[cell + 1];
                    for (var q = boxCellStart[cell]; q < end; q++) ResolveBox(ref b, ref m, in boxes[boxCellItems[q]]);
                }
        }
    }

    const float RestingTolerance = 1e-3f;

    void ResolveBox(ref Body b, ref Motion m, in Box x)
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
        var px = (m.StartX - x.X) * x.AxX + (m.StartZ - x.Z) * x.AxZ;
        var pz = -(m.StartX - x.X) * x.AxZ + (m.StartZ - x.Z) * x.AxX;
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
        m.PushX += wx - b.X;
        m.PushZ += wz - b.Z;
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
        var inv = 1f / dt;
        for (var i = 0; i < count; i++)
        {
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
                var vx = (nx - m.StartPivot.X - m.PushX) * inv;
                var vz = (nz - m.StartPivot.Z - m.PushZ) * inv;
                var push2 = m.PushX * m.PushX + m.PushZ * m.PushZ;
                if (push2 > 1e-14f)
                {
                    var pl = MathF.Sqrt(push2);
                    var pnx = m.PushX / pl;
                    var pnz = m.PushZ / pl;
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
            var t = transforms[i];
            if (m.Pivot != m.StartPivot) t.Position = m.Pivot;
            if (m.Rotation != t.Rotation) t.Rotation = m.Rotation;
            versions[i] = t.Version;
        }
    }

    /// <summary>Persistent helper threads: a job is split into numbered items; the caller takes part and waits.</summary>
    sealed class BandWorker : IDisposable
    {
        volatile bool stopping;
        readonly List<Thread> threads = [];
        readonly SemaphoreSlim start = new(0);
        readonly CountdownEvent done = new(1);
        Action<int> job = _ => { };
        int items;
        int next;

        public void Run(Action<int> work, int itemCount, int threadCount)
        {
            while (threads.Count < threadCount - 1)
            {
                var thread = new Thread(Loop) { IsBackground = true, Name = "physics-solver" };
                threads.Add(thread);
                thread.Start();
            }
            job = work;
            items = itemCount;
            next = 0;
            var helpers = Math.Min(threadCount - 1, itemCount - 1);
            if (helpers <= 0)
            {
                for (var k = 0; k < itemCount; k++) work(k);
                return;
            }
            done.Reset(helpers);
            start.Release(helpers);
            Work();
            done.Wait();
        }

        void Loop()
        {
            while (true)
            {
                start.Wait();
                if (stopping) return;
                Work();
                done.Signal();
            }
        }

        public void Dispose()
        {
            stopping = true;
            start.Release(threads.Count);
        }

        void Work()
        {
            while (true)
            {
                var k = Interlocked.Increment(ref next) - 1;
                if (k >= items) return;
                job(k);
            }
        }
    }
}
