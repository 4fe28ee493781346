using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>
/// The pairing pass: for each row in ascending order, the first later row of another layer that is free,
/// rested and closer than the range becomes its partner. <see cref="PlainScan"/> is the definition;
/// <see cref="GridScan"/> finds exactly the same pairs in the same order through a spatial hash.
/// </summary>
public sealed class InfectiousPairing
{
    int[] bucketStart = [];
    int[] bucketRows = [];
    int[] rowBucket = [];
    uint[] cellLayers = []; // per hashed cell, the layers of its rows
    int mask;

    /// <summary>Reference scan over every later row. Returns the number of pairs written to first/second.</summary>
    public static int PlainScan(Span<Info> infos, Span<int> first, Span<int> second, float cd, float time, float range)
    {
        var pairs = 0;
        if (!(range > 0)) return 0; // no distance is below a range of zero or less (or NaN)
        var range2 = range * range;
        for (var i = 0; i < infos.Length; i++)
        {
            ref var a = ref infos[i];
            if (a.infectiousID >= 0 || !(a.lastTime + cd <= time)) continue;
            for (var j = i + 1; j < infos.Length; j++)
            {
                ref var b = ref infos[j];
                if (!Pairable(ref a, ref b, cd, time, range2)) continue;
                Pair(ref a, ref b, time);
                first[pairs] = i;
                second[pairs] = j;
                pairs++;
                break;
            }
        }
        return pairs;
    }

    /// <summary>
    /// Same result as <see cref="PlainScan"/>: rows are bucketed by range-sized cell and layer (ascending within
    /// each bucket), each cell remembers which layers it holds, and each row takes the smallest qualifying later
    /// row among the other layers of the nine cells around it. A dense crowd's own members, which can never be
    /// partners, are thus never looked at. Allocates only when the table outgrows the buffers.
    /// </summary>
    public int GridScan(Span<Info> infos, Span<int> first, Span<int> second, float cd, float time, float range)
    {
        var n = infos.Length;
        if (n == 0) return 0;
        if (!(range > 0)) return 0; // no distance is below a range of zero or less (or NaN)
        Build(infos, range); // cells as wide as the range
        var inv = 1f / range;
        var range2 = range * range;
        var pairs = 0;
        for (var i = 0; i < n; i++)
        {
            ref var a = ref infos[i];
            if (a.infectiousID >= 0 || !(a.lastTime + cd <= time)) continue;
            var cx = Cell(a.pos.X, inv);
            var cz = Cell(a.pos.Y, inv);
            var best = int.MaxValue;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var cell = Hash(cx + dx, cz + dz);
                    var others = cellLayers[cell & mask] & ~OwnLayerBit(a.layer);
                    while (others != 0)
                    {
                        var layer = BitOperations.TrailingZeroCount(others);
                        others &= others - 1;
                        var bucket = (cell ^ LayerHash(layer)) & mask;
                        var end = bucketStart[bucket + 1];
                        // Rows ascend within a bucket: start at the first one after i.
                        for (var k = FirstAfter(bucketStart[bucket], end, i); k < end; k++)
                        {
                            var j = bucketRows[k];
                            if (j >= best) break;
                            if (Pairable(ref a, ref infos[j], cd, time, range2)) { best = j; break; }
                        }
                    }
                }
            if (best == int.MaxValue) continue;
            Pair(ref a, ref infos[best], time);
            first[pairs] = i;
            second[pairs] = best;
            pairs++;
        }
        return pairs;
    }

    /// <summary>The first place from..to−1 whose row comes after row i (rows ascend), or to.</summary>
    int FirstAfter(int from, int to, int i)
    {
        while (from < to)
        {
            var mid = (from + to) >>> 1;
            if (bucketRows[mid] <= i) from = mid + 1;
            else to = mid;
        }
        return from;
    }

    // Layers run from 0 to 31. Layer 31 and any value outside that range share the last class, which is never
    // skipped as a row's own (its rows are told apart by the row test), so the pass stays exact for any value.
    static int LayerClass(int layer) => (uint)layer < 31u ? layer : 31;

    static uint OwnLayerBit(int layer) => (uint)layer < 31u ? 1u << layer : 0u;

    static int LayerHash(int layer) => layer * 83492791;

    static bool Pairable(ref Info a, ref Info b, float cd, float time, float range2)
    {
        if (b.layer == a.layer || b.infectiousID >= 0 || !(b.lastTime + cd < time)) return false;
        var dx = a.pos.X - b.pos.X;
        var dz = a.pos.Y - b.pos.Y;
        return dx * dx + dz * dz < range2;
    }

    static void Pair(ref Info a, ref Info b, float time)
    {
        a.lastTime = time;
        a.infectiousID = b.id;
        b.lastTime = time;
        b.infectiousID = a.id;
    }

    void Build(Span<Info> infos, float cellSize)
    {
        var n = infos.Length;
        var buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, n * 2));
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        if (bucketRows.Length < n) bucketRows = new int[Math.Max(n, bucketRows.Length * 2)];
        if (rowBucket.Length < n) rowBucket = new int[bucketRows.Length];
        if (cellLayers.Length < buckets) cellLayers = new uint[buckets];
        mask = buckets - 1;
        var inv = 1f / cellSize;

        Array.Clear(bucketStart, 0, buckets + 1);
        Array.Clear(cellLayers, 0, buckets);
        for (var i = 0; i < n; i++)
        {
            ref var row = ref infos[i];
            var layer = LayerClass(row.layer);
            var cell = Hash(Cell(row.pos.X, inv), Cell(row.pos.Y, inv));
            cellLayers[cell & mask] |= 1u << layer;
            var b = (cell ^ LayerHash(layer)) & mask;
            rowBucket[i] = b;
            bucketStart[b + 1]++;
        }
        for (var b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        // Counting sort keeps rows ascending inside each bucket; bucketStart[b] walks forward as a cursor,
        // then is restored from the end offsets.
        for (var i = 0; i < n; i++) bucketRows[bucketStart[rowBucket[i]]++] = i;
        for (var b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
    }

    static int Cell(float v, float inv)
    {
        var c = MathF.Floor(v * inv);
        // Far-away or non-finite positions share a cell; the distance test still decides.
        return c is > -1e9f and < 1e9f ? (int)c : 0;
    }

    static int Hash(int x, int z) => (int)((uint)(x * 73856093) ^ (uint)(z * 19349663));
}
