namespace Throng.Engine.Physics;

// Bodies against boxes: the grid of boxes, each body's clearance, and the push out of a box.
public sealed partial class PhysicsWorld
{
    // Grid of boxes, rebuilt when a box changes.
    int[] boxCellStart = new int[1];
    int[] boxCellItems = new int[16];
    int boxGridW, boxGridH;
    float boxGridX0, boxGridZ0, boxGridInv;
    const float BoxCellSize = 4f;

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

    void FindClearance(int from, int to)
    {
        var cap = ClearanceSearch - 0.01f;
        for (var k = from; k < to; k++)
        {
            ref var b = ref step.work[k];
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
            step.boxClearance[k] = clear;
        }
    }

    void SolveBoxRange(int from, int to)
    {
        if (boxGridW == 0) return;
        var gx1 = boxGridX0 + boxGridW / boxGridInv;
        var gz1 = boxGridZ0 + boxGridH / boxGridInv;
        for (var k = from; k < to; k++)
        {
            ref var b = ref step.work[k];
            if (b.InvMass <= 0f) continue;
            if (MathF.Max(MathF.Abs(b.X - b.SX), MathF.Abs(b.Z - b.SZ)) + b.Radius < step.boxClearance[k]) continue;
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
}
