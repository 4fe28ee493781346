using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// Shortest routes on the ground rectangle around rectangular holes: straight when the segment is clear,
/// else over a visibility graph of the holes' corners (pushed slightly outward). Built once per area, then
/// read-only: planning takes a <see cref="RouteScratch"/> per thread, and goal trees are built ahead of the routes
/// that use them.
/// </summary>
public sealed partial class RoutePlanner
{
    const float CornerOffset = 0.15f;
    const float BinSize = 12f;
    (Vector2 Min, Vector2 Max)[] holes = [];
    Vector2 groundMin, groundMax;
    bool hasArea;
    Vector2[] nodes = [];

    /// <summary>The corners routes go over (building corners pushed slightly outward), by index.</summary>
    public ReadOnlySpan<Vector2> Corners => nodes;
    bool[] visible = [];
    // Shortest corner-to-corner distances (symmetric, n × n) and, at [i * n + j], the corner after i on the way to j.
    float[] between = [];
    int[] toward = [];
    bool allPairs;
    // Holes binned on a coarse grid for the segment tests.
    int binsX, binsZ;
    int[] binStart = [];
    int[] binHoles = [];
    readonly RouteScratch own = new();

    /// <summary>Corner counts above this plan each goal tree by a search of its own instead of from all-pairs distances.</summary>
    internal int AllPairsLimit { get; set; } = 512;

    public void Build(WalkableArea? area)
    {
        hasArea = area is not null;
        trees = [];
        if (area is null) return;
        groundMin = area.Min;
        groundMax = area.Max;
        holes = [.. area.Holes];
        BuildBins();
        var list = new List<Vector2>();
        foreach (var (a, b) in holes)
        {
            foreach (var c in new[] { new Vector2(a.X - CornerOffset, a.Y - CornerOffset), new Vector2(b.X + CornerOffset, a.Y - CornerOffset),
                                      new Vector2(b.X + CornerOffset, b.Y + CornerOffset), new Vector2(a.X - CornerOffset, b.Y + CornerOffset) })
                if (Walkable(c)) list.Add(c);
        }
        nodes = [.. list];
        var n = nodes.Length;
        own.Fit(holes.Length, n);
        visible = new bool[n * n];
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
                visible[i * n + j] = visible[j * n + i] = Clear(nodes[i], nodes[j]);
        allPairs = n <= AllPairsLimit;
        between = allPairs ? new float[n * n] : [];
        toward = allPairs ? new int[n * n] : [];
        if (allPairs) AllPairs(n);
    }

    /// <summary>Floyd–Warshall over the corner visibility graph; row and column k stay fixed in round k, so the result stays symmetric.</summary>
    void AllPairs(int n)
    {
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                var ij = i * n + j;
                var linked = i != j && visible[ij];
                between[ij] = i == j ? 0f : linked ? Vector2.Distance(nodes[i], nodes[j]) : float.PositiveInfinity;
                toward[ij] = linked ? j : -1;
            }
        for (var k = 0; k < n; k++)
        {
            var rowK = k * n;
            for (var i = 0; i < n; i++)
            {
                var rowI = i * n;
                var dik = between[rowI + k];
                if (float.IsPositiveInfinity(dik) || i == k) continue;
                var hop = toward[rowI + k];
                for (var j = 0; j < n; j++)
                {
                    var alt = dik + between[rowK + j];
                    if (alt < between[rowI + j])
                    {
                        between[rowI + j] = alt;
                        toward[rowI + j] = hop;
                    }
                }
            }
        }
    }

    bool Walkable(Vector2 p)
    {
        if (p.X < groundMin.X || p.Y < groundMin.Y || p.X > groundMax.X || p.Y > groundMax.Y) return false;
        if (binStart.Length == 0) return true;
        var bin = Bin(p.Y, groundMin.Y, binsZ) * binsX + Bin(p.X, groundMin.X, binsX);
        for (var k = binStart[bin]; k < binStart[bin + 1]; k++)
        {
            var (a, b) = holes[binHoles[k]];
            if (p.X > a.X && p.X < b.X && p.Y > a.Y && p.Y < b.Y) return false;
        }
        return true;
    }

    void BuildBins()
    {
        binsX = Math.Max(1, (int)MathF.Ceiling((groundMax.X - groundMin.X) / BinSize));
        binsZ = Math.Max(1, (int)MathF.Ceiling((groundMax.Y - groundMin.Y) / BinSize));
        var lists = new List<int>[binsX * binsZ];
        for (var i = 0; i < lists.Length; i++) lists[i] = [];
        for (var h = 0; h < holes.Length; h++)
        {
            var (a, b) = holes[h];
            for (var z = Bin(a.Y, groundMin.Y, binsZ); z <= Bin(b.Y, groundMin.Y, binsZ); z++)
                for (var x = Bin(a.X, groundMin.X, binsX); x <= Bin(b.X, groundMin.X, binsX); x++)
                    lists[z * binsX + x].Add(h);
        }
        binStart = new int[lists.Length + 1];
        for (var i = 0; i < lists.Length; i++) binStart[i + 1] = binStart[i] + lists[i].Count;
        binHoles = [.. lists.SelectMany(l => l)];
    }

    static int Bin(float v, float min, int bins)
    {
        var i = (int)((v - min) * (1f / BinSize));
        return i < 0 ? 0 : i >= bins ? bins - 1 : i;
    }

    /// <summary>True when the segment crosses no hole's interior.</summary>
    public bool Clear(Vector2 p, Vector2 q) => Clear(p, q, own);

    /// <summary>
    /// The same, with a thread's own scratch. Visits the grid row by row from p's end, and in each row only the
    /// bins the segment passes (widened a little against rounding), so a long diagonal costs rows + columns. The
    /// hole that blocked this thread's last segment is tried first: nearby segments tend to share it.
    /// </summary>
    public bool Clear(Vector2 p, Vector2 q, RouteScratch s)
    {
        if (holes.Length == 0) return true;
        var d = q - p;
        var inv = new Vector2(1f / d.X, 1f / d.Y);
        var hint = s.hint;
        if (hint < holes.Length && Crosses(p, d, inv, holes[hint].Min, holes[hint].Max)) return false;
        const float Widen = 1e-3f;
        var zp = Bin(p.Y, groundMin.Y, binsZ);
        var zq = Bin(q.Y, groundMin.Y, binsZ);
        if (zp == zq)
        {
            var x0 = Bin((p.X < q.X ? p.X : q.X) - Widen, groundMin.X, binsX);
            var x1 = Bin((p.X < q.X ? q.X : p.X) + Widen, groundMin.X, binsX);
            if (x0 == x1)
            {
                // One bin: no hole comes up twice.
                var bin = zp * binsX + x0;
                for (var k = binStart[bin]; k < binStart[bin + 1]; k++)
                {
                    var h = binHoles[k];
                    if (Crosses(p, d, inv, holes[h].Min, holes[h].Max)) return Blocked(s, h);
                }
                return true;
            }
        }
        s.Fit(holes.Length, nodes.Length);
        if (++s.stampValue == int.MaxValue)
        {
            Array.Clear(s.stamp);
            s.stampValue = 1;
        }
        var mark = s.stampValue;
        var stamp = s.stamp;
        var stepZ = zq >= zp ? 1 : -1;
        for (var z = zp; ; z += stepZ)
        {
            // The part of the segment inside this row of bins, as an x range.
            float xa = p.X, xb = q.X;
            if (zp != zq)
            {
                var t0 = z == zp ? 0f : Math.Clamp((groundMin.Y + (stepZ > 0 ? z : z + 1) * BinSize - p.Y) * inv.Y, 0f, 1f);
                var t1 = z == zq ? 1f : Math.Clamp((groundMin.Y + (stepZ > 0 ? z + 1 : z) * BinSize - p.Y) * inv.Y, 0f, 1f);
                xa = p.X + d.X * t0;
                xb = p.X + d.X * t1;
            }
            var x0 = Bin((xa < xb ? xa : xb) - Widen, groundMin.X, binsX);
            var x1 = Bin((xa < xb ? xb : xa) + Widen, groundMin.X, binsX);
            for (var x = x0; x <= x1; x++)
            {
                var bin = z * binsX + x;
                for (var k = binStart[bin]; k < binStart[bin + 1]; k++)
                {
                    var h = binHoles[k];
                    if (stamp[h] == mark) continue;
                    stamp[h] = mark;
                    if (Crosses(p, d, inv, holes[h].Min, holes[h].Max)) return Blocked(s, h);
                }
            }
            if (z == zq) return true;
        }
    }

    static bool Blocked(RouteScratch s, int hole)
    {
        s.hint = hole;
        return false;
    }

    /// <summary>Slab clip of the segment p + t·d (inv = 1/d) against the open box: any part strictly inside.</summary>
    static bool Crosses(Vector2 p, Vector2 d, Vector2 inv, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        return Clip(p.X, d.X, inv.X, min.X, max.X, ref t0, ref t1) && Clip(p.Y, d.Y, inv.Y, min.Y, max.Y, ref t0, ref t1) && t1 - t0 > 1e-4f;
    }

    /// <summary>Narrows t0..t1 to the part of one axis inside min..max; false when a segment along the other axis lies outside.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Clip(float p, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return p > min && p < max;
        var ta = (min - p) * inv;
        var tb = (max - p) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return true;
    }
}
