using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>Per-thread working memory of path queries; reused across queries on one mesh.</summary>
public sealed class NavQuery
{
    internal float[] G = [];
    internal float[] F = [];
    internal int[] Parent = [];
    internal int[] Stamp = [];
    internal bool[] Closed = [];
    internal Vector2[] Entry = [];
    internal int[] Heap = [];
    internal int[] HeapIndex = [];
    internal int HeapCount;
    internal int Generation;
    internal readonly List<int> Corridor = [];
    internal readonly List<(Vector2 Left, Vector2 Right)> Portals = [];

    internal void Prepare(int triangles)
    {
        if (G.Length < triangles)
        {
            G = new float[triangles];
            F = new float[triangles];
            Parent = new int[triangles];
            Stamp = new int[triangles];
            Closed = new bool[triangles];
            Entry = new Vector2[triangles];
            Heap = new int[triangles];
            HeapIndex = new int[triangles];
            Generation = 0;
        }
        Generation++;
        if (Generation == int.MaxValue)
        {
            Array.Clear(Stamp);
            Generation = 1;
        }
        HeapCount = 0;
    }
}

public sealed partial class NavMesh
{
    /// <summary>Start and end farther than this from the mesh make a path request fail.</summary>
    public float SnapDistance => MathF.Max(2f, 2f * Settings.AgentRadius);

    /// <summary>
    /// Finds a path over the triangles of the mask's areas and writes its corners into the result: A* over
    /// triangles, then the shortest line through the corridor. An unreachable end gives a partial path to the
    /// nearest reachable point; a start or end off the mesh gives an invalid, empty path.
    /// </summary>
    public PathStatus FindPath(Vector3 start, Vector3 end, int areaMask, NavPath result, NavQuery query)
    {
        result.VectorPath.Clear();
        result.Start = start;
        result.End = end;
        result.Status = PathStatus.Invalid;
        var snap = SnapDistance;
        if (!FindNearest(start, snap + MathF.Abs(start.Y - Height), areaMask, out var s, out var startTri) ||
            !FindNearest(end, snap + MathF.Abs(end.Y - Height), areaMask, out var e, out var endTri))
            return PathStatus.Invalid;

        // Most requests are short hops across open ground: when the segment stays on the mesh it is the path.
        if (StraightClear(startTri, endTri, new Vector2(s.X, s.Z), new Vector2(e.X, e.Z), areaMask))
        {
            result.VectorPath.Add(new Vector3(s.X, Height, s.Z));
            result.VectorPath.Add(new Vector3(e.X, Height, e.Z));
            result.Status = PathStatus.Complete;
            return PathStatus.Complete;
        }

        var status = Search(startTri, endTri, s, e, areaMask, query, out var lastTri);
        if (status == PathStatus.Partial)
        {
            ClosestOnTriangle(lastTri, e.X, e.Z, out var qx, out var qz);
            e = new Vector3(qx, Height, qz);
        }
        BuildCorridor(lastTri, query);
        StringPull(s, e, query, result.VectorPath);
        result.Status = status;
        return status;
    }

    /// <summary>
    /// Walks the triangles the segment passes through, from the start's to the end's: true when every one is
    /// in the mask. A segment grazing a vertex may report false; the caller then searches, so that only costs time.
    /// </summary>
    bool StraightClear(int startTri, int endTri, Vector2 s, Vector2 e, int mask)
    {
        var t = startTri;
        var from = -1;
        for (var steps = 0; steps < 512; steps++)
        {
            if (t == endTri) return true;
            var next = -1;
            for (var k = 0; k < 3; k++)
            {
                var n = neighbours[3 * t + k];
                if (n >= 0 && n == from) continue;
                var a = vertices[indices[3 * t + k]];
                var b = vertices[indices[3 * t + (k + 1) % 3]];
                if (!SegmentsCross(s, e, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z))) continue;
                if (n < 0 || !InMask(areas[n], mask)) return false;
                next = n;
                break;
            }
            if (next < 0) return false;
            from = t;
            t = next;
        }
        return false;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Segments p–q and a–b touch (ends included).</summary>
    static bool SegmentsCross(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(a, b, q);
        var d3 = Cross(p, q, a);
        var d4 = Cross(p, q, b);
        return ((d1 <= 0f && d2 >= 0f) || (d1 >= 0f && d2 <= 0f)) && ((d3 <= 0f && d4 >= 0f) || (d3 >= 0f && d4 <= 0f));
    }

    PathStatus Search(int startTri, int endTri, Vector3 s, Vector3 e, int mask, NavQuery q, out int lastTri)
    {
        q.Prepare(areas.Length);
        var goal = new Vector2(e.X, e.Z);
        var from = new Vector2(s.X, s.Z);
        Open(q, startTri, -1, 0f, Vector2.Distance(from, goal), from);
        var bestTri = startTri;
        var bestH = float.MaxValue;
        while (q.HeapCount > 0)
        {
            var t = Pop(q);
            if (t == endTri)
            {
                lastTri = t;
                return PathStatus.Complete;
            }
            q.Closed[t] = true;
            var h = q.F[t] - q.G[t];
            if (h < bestH)
            {
                bestH = h;
                bestTri = t;
            }
            for (var k = 0; k < 3; k++)
            {
                var n = neighbours[3 * t + k];
                if (n < 0 || !InMask(areas[n], mask)) continue;
                if (q.Stamp[n] == q.Generation && q.Closed[n]) continue;
                var a = vertices[indices[3 * t + k]];
                var b = vertices[indices[3 * t + (k + 1) % 3]];
                var mid = new Vector2((a.X + b.X) * 0.5f, (a.Z + b.Z) * 0.5f);
                var g = q.G[t] + Vector2.Distance(q.Entry[t], mid);
                var hn = n == endTri ? 0f : Vector2.Distance(mid, goal);
                if (n == endTri) g += Vector2.Distance(mid, goal);
                Open(q, n, t, g, g + hn, mid);
            }
        }
        lastTri = bestTri;
        return PathStatus.Partial;
    }

    static void Open(NavQuery q, int t, int parent, float g, float f, Vector2 entry)
    {
        if (q.Stamp[t] != q.Generation)
        {
            q.Stamp[t] = q.Generation;
            q.Closed[t] = false;
            q.G[t] = g;
            q.F[t] = f;
            q.Parent[t] = parent;
            q.Entry[t] = entry;
            q.Heap[q.HeapCount] = t;
            q.HeapIndex[t] = q.HeapCount;
            q.HeapCount++;
            SiftUp(q, q.HeapCount - 1);
            return;
        }
        if (g >= q.G[t]) return;
        q.G[t] = g;
        q.F[t] = f;
        q.Parent[t] = parent;
        q.Entry[t] = entry;
        SiftUp(q, q.HeapIndex[t]);
    }

    // Ties break on the triangle index so results never depend on anything but the inputs.
    static bool Before(NavQuery q, int a, int b) => q.F[a] < q.F[b] || (q.F[a] == q.F[b] && a < b);

    static void SiftUp(NavQuery q, int i)
    {
        var heap = q.Heap;
        var t = heap[i];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Before(q, t, heap[p])) break;
            heap[i] = heap[p];
            q.HeapIndex[heap[i]] = i;
            i = p;
        }
        heap[i] = t;
        q.HeapIndex[t] = i;
    }

    static int Pop(NavQuery q)
    {
        var heap = q.Heap;
        var top = heap[0];
        var last = heap[--q.HeapCount];
        var i = 0;
        var n = q.HeapCount;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n) break;
            var c = l + 1 < n && Before(q, heap[l + 1], heap[l]) ? l + 1 : l;
            if (!Before(q, heap[c], last)) break;
            heap[i] = heap[c];
            q.HeapIndex[heap[i]] = i;
            i = c;
        }
        if (n > 0)
        {
            heap[i] = last;
            q.HeapIndex[last] = i;
        }
        return top;
    }

    void BuildCorridor(int lastTri, NavQuery q)
    {
        q.Corridor.Clear();
        for (var t = lastTri; t >= 0; t = q.Parent[t]) q.Corridor.Add(t);
        q.Corridor.Reverse();
        q.Portals.Clear();
        for (var i = 0; i + 1 < q.Corridor.Count; i++)
        {
            var t = q.Corridor[i];
            var next = q.Corridor[i + 1];
            for (var k = 0; k < 3; k++)
            {
                if (neighbours[3 * t + k] != next) continue;
                // Leaving a counter-clockwise triangle through edge a→b: b is on the left, a on the right.
                var a = vertices[indices[3 * t + k]];
                var b = vertices[indices[3 * t + (k + 1) % 3]];
                q.Portals.Add((new Vector2(b.X, b.Z), new Vector2(a.X, a.Z)));
                break;
            }
        }
    }

    static float Cross2(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Shortest line through the portals from s to e (funnel algorithm).</summary>
    void StringPull(Vector3 s, Vector3 e, NavQuery q, List<Vector3> output)
    {
        var from = new Vector2(s.X, s.Z);
        var to = new Vector2(e.X, e.Z);
        var portals = q.Portals;
        portals.Insert(0, (from, from));
        portals.Add((to, to));
        output.Add(new Vector3(from.X, Height, from.Y));
        var apex = from;
        var left = from;
        var right = from;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < portals.Count; i++)
        {
            var (l, r) = portals[i];
            // Tighten the right side: r must not lie right of the current right edge.
            if (Cross2(apex, right, r) >= 0f)
            {
                if (apex == right || Cross2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // r crosses the left edge: the left corner is on the path.
                    Append(output, left);
                    apex = left;
                    apexIndex = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(apex, left, l) <= 0f)
            {
                if (apex == left || Cross2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    Append(output, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        Append(output, to);
        if (output.Count == 1) output.Add(output[0]);
    }

    void Append(List<Vector3> output, Vector2 p)
    {
        var v = new Vector3(p.X, Height, p.Y);
        if (output.Count > 0 && Vector3.DistanceSquared(output[^1], v) < 1e-10f) return;
        // A corner in line with the two before it is no corner (edges of a straight border split by the mesh).
        if (output.Count >= 2)
        {
            var a = output[^2];
            var b = output[^1];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var av = new Vector2(v.X - a.X, v.Z - a.Z);
            var cross = ab.X * av.Y - ab.Y * av.X;
            if (MathF.Abs(cross) <= 1e-4f * ab.Length() * av.Length() && Vector2.Dot(ab, av) > 0f) output[^1] = v;
            else output.Add(v);
            return;
        }
        output.Add(v);
    }
}
