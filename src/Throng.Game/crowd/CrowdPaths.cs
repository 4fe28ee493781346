using System.Numerics;
using Throng.Game.Content;

namespace Throng.Game.Crowd;

/// <summary>A path handed to a requester: its points, or an error. Claimed on delivery, released back to the service.</summary>
public sealed class NavPath
{
    public readonly List<Vector3> vectorPath = new(8);
    public bool error;
}

/// <summary>Receives paths from <see cref="CrowdPaths"/> on the main thread.</summary>
public interface IPathRequester
{
    /// <summary>ticket is the value Request returned; a requester ignores tickets it no longer waits for.</summary>
    void OnPathDelivered(int ticket, NavPath path);
}

/// <summary>
/// Path requests over the city's walkable ground. Requests made in one frame are answered at the start of
/// the next, in request order, so a match replays the same way. A path is a straight line when nothing
/// blocks it, otherwise the shortest route over the building corners.
/// </summary>
public sealed class CrowdPaths : IRuntimeService
{
    struct Pending
    {
        public IPathRequester client;
        public int ticket;
        public Vector3 from, to;
    }

    Pending[] queue = new Pending[256];
    Pending[] serving = new Pending[256];
    int queued;
    int nextTicket;
    readonly Stack<NavPath> free = new();
    readonly CityPlanner planner = new();
    WalkableArea? plannedArea;

    public static CrowdPaths Current => Runtime.Current.GetService<CrowdPaths>();

    public void Attach(Runtime runtime) => runtime.AddSystem(FramePhase.EarlyUpdate, Deliver);

    public int Request(IPathRequester client, Vector3 from, Vector3 to)
    {
        if (queued == queue.Length) Array.Resize(ref queue, queued * 2);
        var ticket = ++nextTicket;
        if (ticket == int.MaxValue) nextTicket = 0;
        queue[queued++] = new Pending { client = client, ticket = ticket, from = from, to = to };
        return ticket;
    }

    public void Release(NavPath? path)
    {
        if (path is null) return;
        path.vectorPath.Clear();
        path.error = false;
        free.Push(path);
    }

    /// <summary>Computes a path at once, into a path taken from the pool.</summary>
    public NavPath Compute(Vector3 from, Vector3 to)
    {
        var area = NavigationHookup.Area;
        if (!ReferenceEquals(area, plannedArea))
        {
            plannedArea = area;
            planner.Build(area);
        }
        var path = free.Count > 0 ? free.Pop() : new NavPath();
        planner.Plan(new Vector3(from.X, 0, from.Z), new Vector3(to.X, 0, to.Z), path.vectorPath);
        path.error = path.vectorPath.Count < 2;
        return path;
    }

    void Deliver()
    {
        if (queued == 0) return;
        (queue, serving) = (serving, queue);
        if (queue.Length < serving.Length) queue = new Pending[serving.Length];
        var n = queued;
        queued = 0;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref serving[i];
            var path = Compute(p.from, p.to);
            var client = p.client;
            p.client = null!;
            client.OnPathDelivered(p.ticket, path);
        }
    }
}

/// <summary>
/// Shortest routes on the ground rectangle around rectangular holes: straight when the segment is clear,
/// else over a visibility graph of the holes' corners (pushed slightly outward).
/// </summary>
public sealed class CityPlanner
{
    const float CornerOffset = 0.15f;
    const float BinSize = 12f;
    (Vector2 Min, Vector2 Max)[] holes = [];
    Vector2 groundMin, groundMax;
    bool hasArea;
    Vector2[] nodes = [];
    bool[] visible = [];
    bool[] done = [];
    // Holes binned on a coarse grid for the segment tests.
    int binsX, binsZ;
    int[] binStart = [];
    int[] binHoles = [];
    int[] stamp = [];
    int stampValue;

    public void Build(WalkableArea? area)
    {
        hasArea = area is not null;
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
        visible = new bool[n * n];
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
                visible[i * n + j] = visible[j * n + i] = Clear(nodes[i], nodes[j]);
        done = new bool[n];
        trees = [];
    }

    bool Walkable(Vector2 p)
    {
        if (p.X < groundMin.X || p.Y < groundMin.Y || p.X > groundMax.X || p.Y > groundMax.Y) return false;
        foreach (var (a, b) in holes)
            if (p.X > a.X && p.X < b.X && p.Y > a.Y && p.Y < b.Y) return false;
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
        stamp = new int[holes.Length];
    }

    static int Bin(float v, float min, int bins) => Math.Clamp((int)((v - min) / BinSize), 0, bins - 1);

    /// <summary>True when the segment crosses no hole's interior.</summary>
    public bool Clear(Vector2 p, Vector2 q)
    {
        if (holes.Length == 0) return true;
        if (++stampValue == int.MaxValue)
        {
            Array.Clear(stamp);
            stampValue = 1;
        }
        var x0 = Bin(MathF.Min(p.X, q.X), groundMin.X, binsX);
        var x1 = Bin(MathF.Max(p.X, q.X), groundMin.X, binsX);
        var z0 = Bin(MathF.Min(p.Y, q.Y), groundMin.Y, binsZ);
        var z1 = Bin(MathF.Max(p.Y, q.Y), groundMin.Y, binsZ);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var bin = z * binsX + x;
                for (var k = binStart[bin]; k < binStart[bin + 1]; k++)
                {
                    var h = binHoles[k];
                    if (stamp[h] == stampValue) continue;
                    stamp[h] = stampValue;
                    if (Crosses(p, q, holes[h].Min, holes[h].Max)) return false;
                }
            }
        return true;
    }

    /// <summary>Liang–Barsky clip of the segment against the open box: any part strictly inside.</summary>
    static bool Crosses(Vector2 p, Vector2 q, Vector2 min, Vector2 max)
    {
        var d = q - p;
        float t0 = 0f, t1 = 1f;
        if (!Clip(-d.X, p.X - min.X, ref t0, ref t1)) return false;
        if (!Clip(d.X, max.X - p.X, ref t0, ref t1)) return false;
        if (!Clip(-d.Y, p.Y - min.Y, ref t0, ref t1)) return false;
        if (!Clip(d.Y, max.Y - p.Y, ref t0, ref t1)) return false;
        return t1 - t0 > 1e-4f;
    }

    static bool Clip(float den, float num, ref float t0, ref float t1)
    {
        if (MathF.Abs(den) < 1e-9f) return num > 0f;
        var t = num / den;
        if (den < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }

    /// <summary>Writes the route from→to into points (both ends included).</summary>
    public void Plan(Vector3 from, Vector3 to, List<Vector3> points)
    {
        points.Clear();
        points.Add(from);
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        // From or to a point inside a building (a body pushed there, a corner cut) no corner route exists:
        // head straight and let the physics world slide the body along the walls.
        if (!hasArea || nodes.Length == 0 || !Walkable(a) || !Walkable(b) || Clear(a, b))
        {
            points.Add(to);
            return;
        }
        var tree = TreeTo(b);
        var n = nodes.Length;
        var best = float.PositiveInfinity;
        var first = -1;
        for (var i = 0; i < n; i++)
        {
            var rest = tree.Dist[i];
            if (float.IsPositiveInfinity(rest)) continue;
            var cost = Vector2.Distance(a, nodes[i]) + rest;
            if (cost >= best || !Clear(a, nodes[i])) continue;
            best = cost;
            first = i;
        }
        for (var k = first; k >= 0; k = tree.Next[k]) points.Add(new Vector3(nodes[k].X, 0, nodes[k].Y));
        points.Add(to); // unreachable (first = -1): head straight and let the bodies slide along walls
    }

    /// <summary>Shortest distances from every corner to a goal and the next corner on the way; a few recent goals are kept.</summary>
    sealed class GoalTree(int n)
    {
        public Vector2 Goal;
        public bool Valid;
        public readonly float[] Dist = new float[n];
        public readonly int[] Next = new int[n];
    }

    GoalTree[] trees = [];
    int nextTree;

    GoalTree TreeTo(Vector2 goal)
    {
        var n = nodes.Length;
        if (trees.Length == 0 || trees[0].Dist.Length != n)
        {
            trees = new GoalTree[16];
            for (var i = 0; i < trees.Length; i++) trees[i] = new GoalTree(n);
        }
        foreach (var t in trees)
            if (t.Valid && t.Goal == goal) return t;
        var tree = trees[nextTree];
        nextTree = (nextTree + 1) % trees.Length;
        tree.Goal = goal;
        tree.Valid = true;
        // Dijkstra from the goal over the visibility graph of the corners.
        for (var i = 0; i < n; i++)
        {
            tree.Dist[i] = Clear(nodes[i], goal) ? Vector2.Distance(nodes[i], goal) : float.PositiveInfinity;
            tree.Next[i] = -1;
            done[i] = false;
        }
        while (true)
        {
            var u = -1;
            var du = float.PositiveInfinity;
            for (var i = 0; i < n; i++)
                if (!done[i] && tree.Dist[i] < du) { du = tree.Dist[i]; u = i; }
            if (u < 0) break;
            done[u] = true;
            var row = u * n;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || !visible[row + v]) continue;
                var alt = du + Vector2.Distance(nodes[u], nodes[v]);
                if (alt < tree.Dist[v]) { tree.Dist[v] = alt; tree.Next[v] = u; }
            }
        }
        return tree;
    }
}
