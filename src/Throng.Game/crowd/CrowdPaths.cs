using System.Numerics;
using Throng.Engine.Jobs;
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
/// blocks it, otherwise the shortest route over the building corners. Each path depends only on its two ends
/// and the city, so the batch is planned on several threads and delivered on the main thread afterwards.
/// </summary>
public sealed class CrowdPaths : IRuntimeService
{
    struct Pending
    {
        public IPathRequester client;
        public NavAgent? agent; // the client when it is an agent, whose delivery may run on any thread
        public int ticket;
        public Vector3 from, to;
    }

    /// <summary>A goal that routes of this frame lead to: its tree (built this frame when build) and its requests.</summary>
    struct GoalGroup
    {
        public CityPlanner.GoalTree tree;
        public bool build;
        public int start, count;
    }


    Pending[] queue = new Pending[256];
    Pending[] serving = new Pending[256];
    NavPath?[] results = new NavPath?[256];
    int[] groupOf = new int[256];   // per request: its goal group, or -1 for a straight line
    int[] byGoal = new int[256];    // routed requests, grouped by goal, in request order within a goal
    NavPath?[] dropped = new NavPath?[256]; // per request, the path its agent let go in a parallel delivery
    GoalGroup[] groups = new GoalGroup[16];
    int groupCount;
    int queued;
    int nextTicket;
    readonly Stack<NavPath> free = new();
    readonly CityPlanner planner = new();
    readonly CityPlanner.Scratch[] scratch = new CityPlanner.Scratch[WorkerPool.MaxThreads];
    WorkerPool? workers;
    readonly Action<int, int> treePass;
    readonly Action<int, int, int> routePass;
    WalkableArea? plannedArea;
    int threads = WorkerPool.DefaultThreads;

    public CrowdPaths()
    {
        treePass = TreePass;
        routePass = RoutePass;
        linePass = LinePass;
        deliveryPass = DeliveryPass;
    }

    /// <summary>Helpers join only for frames with this many corner routes: waking them costs more than small batches.</summary>
    internal int ParallelRoutes { get; set; } = 48;

    public static CrowdPaths Current => Runtime.Current.GetService<CrowdPaths>();

    /// <summary>Threads that serve a frame's requests (the main thread included); results are the same for every value.</summary>
    public int Threads
    {
        get => threads;
        set => threads = Math.Clamp(value, 1, WorkerPool.MaxThreads);
    }

    public void Attach(Runtime runtime)
    {
        workers = runtime.GetService<WorkerPool>();
        runtime.AddSystem(FramePhase.EarlyUpdate, Deliver);
    }

    public int Request(IPathRequester client, Vector3 from, Vector3 to)
    {
        if (batchStart >= 0) throw new InvalidOperationException("A request batch is open: its requests go through BatchRequest.");
        if (queued == queue.Length) Array.Resize(ref queue, queued * 2);
        var ticket = ++nextTicket;
        if (ticket == int.MaxValue) nextTicket = 0;
        ref var p = ref queue[queued++];
        p.client = client;
        p.agent = client as NavAgent;
        p.ticket = ticket;
        p.from = from;
        p.to = to;
        return ticket;
    }

    int batchStart = -1, batchSize, batchTicket;

    /// <summary>
    /// Opens room for up to size requests made from several threads at once, the k-th through
    /// <see cref="BatchRequest"/>; <see cref="EndBatch"/> queues those made, in the order of k, as if they had
    /// been made one by one.
    /// </summary>
    internal void BeginBatch(int size)
    {
        if (batchStart >= 0) throw new InvalidOperationException("A request batch is already open.");
        if (queue.Length < queued + size) Array.Resize(ref queue, Math.Max(queue.Length * 2, queued + size));
        Array.Clear(queue, queued, size);
        if (nextTicket > int.MaxValue - 1 - size) nextTicket = 0;
        batchTicket = nextTicket + 1;
        nextTicket += size;
        batchStart = queued;
        batchSize = size;
    }

    /// <summary>Request k of the open batch (each k at most once); returns its ticket.</summary>
    internal int BatchRequest(int k, NavAgent agent, Vector3 from, Vector3 to)
    {
        if ((uint)k >= (uint)batchSize) throw new ArgumentOutOfRangeException(nameof(k));
        ref var p = ref queue[batchStart + k];
        p.client = agent;
        p.agent = agent;
        p.ticket = batchTicket + k;
        p.from = from;
        p.to = to;
        return p.ticket;
    }

    internal void EndBatch()
    {
        var w = batchStart;
        for (int r = batchStart, end = batchStart + batchSize; r < end; r++)
        {
            if (queue[r].client is null) continue;
            if (w != r)
            {
                queue[w] = queue[r];
                queue[r] = default;
            }
            w++;
        }
        queued = w;
        batchStart = -1;
    }

    /// <summary>Takes a path back. It is emptied when it is handed out again, so a release touches nothing but the pool.</summary>
    public void Release(NavPath? path)
    {
        if (path is not null) free.Push(path);
    }

    /// <summary>
    /// Adds fresh paths to the pool. Each agent brings the two it can hold at once (the one it follows and the one
    /// on its way) when its body is built, so the pool never grows during steady play.
    /// </summary>
    public void Reserve(int count)
    {
        for (var i = 0; i < count; i++) free.Push(new NavPath());
    }

    /// <summary>Computes a path at once, into a path taken from the pool.</summary>
    public NavPath Compute(Vector3 from, Vector3 to)
    {
        PrepareArea(NavigationHookup.Area);
        var path = Take();
        planner.Plan(Flat(from), Flat(to), path.vectorPath);
        path.error = path.vectorPath.Count < 2;
        return path;
    }

    NavPath Take() => free.Count > 0 ? free.Pop() : new NavPath();

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void PrepareArea(WalkableArea? area)
    {
        if (ReferenceEquals(area, plannedArea)) return;
        plannedArea = area;
        planner.Build(area);
    }

    CityPlanner.Scratch ScratchOf(int worker) => scratch[worker] ??= new CityPlanner.Scratch();

    void Deliver()
    {
        if (queued == 0) return;
        (queue, serving) = (serving, queue);
        if (queue.Length < serving.Length) queue = new Pending[serving.Length];
        var n = queued;
        queued = 0;
        if (results.Length < n)
        {
            results = new NavPath?[serving.Length];
            groupOf = new int[serving.Length];
            byGoal = new int[serving.Length];
            dropped = new NavPath?[serving.Length];
        }
        PrepareArea(NavigationHookup.Area);
        var profile = Runtime.Current.Lifecycle.Profile;
        var mark = profile is null ? default : FrameProfile.Mark();

        // Straight lines, and the goal of every request that needs a route over the corners.
        var parallel = threads > 1 && n >= ParallelDeliveries && workers is not null;
        if (parallel) workers!.RunRanges(linePass, n, Chunk, threads);
        else LinePass(0, n, 0);
        var batch = planner.NextBatch();
        groupCount = 0;
        var routes = 0;
        var last = -1;
        for (var i = 0; i < n; i++)
        {
            if (groupOf[i] == Straight) continue;
            ref var p = ref serving[i];
            routes++;
            // Requests come crowd by crowd, so the goal is usually the previous one.
            var g = last >= 0 && groups[last].tree.Goal == Goal(p.to) ? last : GroupFor(Goal(p.to), batch);
            groupOf[i] = last = g;
            groups[g].count++;
        }
        for (int g = 0, start = 0; g < groupCount; g++)
        {
            groups[g].start = start;
            start += groups[g].count;
            groups[g].count = 0;
        }
        // Every path of the batch is taken here, so that only this thread touches the pool.
        for (var i = 0; i < n; i++)
        {
            results[i] = Take();
            var g = groupOf[i];
            if (g < 0) continue;
            ref var group = ref groups[g];
            byGoal[group.start + group.count++] = i;
        }
        profile?.Lap("paths: straight lines", ref mark);

        // The goals' trees, then the routes over them, each shared out between threads: routes of one goal in
        // runs of their own, since a crowd behind one building sends most of a frame's routes to one goal.
        if (workers is null || routes < ParallelRoutes || threads == 1)
        {
            for (var g = 0; g < groupCount; g++) TreePass(g, 0);
            RoutePass(0, routes, 0);
        }
        else
        {
            workers.Run(treePass, groupCount, threads);
            workers.RunRanges(routePass, routes, RouteRun, threads);
        }
        for (var g = 0; g < groupCount; g++) groups[g].tree = null!;
        profile?.Lap("paths: routes", ref mark);

        // Deliveries. An agent's touches only that agent (the paths it lets go are kept per request and pooled
        // afterwards), so agents' deliveries may run on several threads; other requesters' run here, in request order.
        if (parallel) workers!.RunRanges(deliveryPass, n, Chunk, threads);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref serving[i];
            if (!parallel || p.agent is null) Deliver(ref p, i);
            else if (dropped[i] is { } path)
            {
                dropped[i] = null;
                free.Push(path);
            }
            p.agent = null;
            p.client = null!;
        }
        profile?.Lap("paths: deliveries", ref mark);
    }

    const int Straight = -1, Routed = -2;
    const int Chunk = 256;

    /// <summary>Batches with this many requests sort out straight lines and deliver to agents on several threads.</summary>
    internal int ParallelDeliveries { get; set; } = 512;

    readonly Action<int, int, int> linePass, deliveryPass;

    void LinePass(int from, int to, int worker)
    {
        var s = ScratchOf(worker);
        for (var i = from; i < to; i++)
        {
            ref var p = ref serving[i];
            groupOf[i] = planner.NeedsRoute(Flat(p.from), Flat(p.to), s) ? Routed : Straight;
        }
    }

    void DeliveryPass(int from, int end, int worker)
    {
        for (var i = from; i < end; i++)
        {
            // Agents, their transforms and the paths ahead are brought in while this one is served.
            if (i + 8 < end)
            {
                Prefetch.Object(serving[i + 8].agent);
                Prefetch.Object(results[i + 8]);
            }
            if (i + 4 < end)
            {
                Prefetch.Object(serving[i + 4].agent?.tf);
                Prefetch.Object(results[i + 4]?.vectorPath);
            }
            ref var p = ref serving[i];
            if (p.agent is not { } agent) continue;
            dropped[i] = agent.Accept(p.ticket, Filled(ref p, i));
        }
    }

    void Deliver(ref Pending p, int i) => p.client.OnPathDelivered(p.ticket, Filled(ref p, i));

    /// <summary>The request's path: its route, or its straight line filled in now, where the delivery touches the path anyway.</summary>
    NavPath Filled(ref Pending p, int i)
    {
        var path = results[i]!;
        results[i] = null;
        if (groupOf[i] >= 0) return path;
        path.error = false;
        var points = path.vectorPath;
        points.Clear();
        points.Add(Flat(p.from));
        points.Add(Flat(p.to));
        return path;
    }

    int GroupFor(Vector2 goal, int batch)
    {
        for (var g = 0; g < groupCount; g++)
            if (groups[g].tree.Goal == goal) return g;
        if (groupCount == groups.Length) Array.Resize(ref groups, groupCount * 2);
        var tree = planner.TreeFor(goal, batch, out var build);
        groups[groupCount] = new GoalGroup { tree = tree, build = build };
        return groupCount++;
    }


    static Vector2 Goal(Vector3 to) => new(to.X, to.Z);

    void TreePass(int item, int worker)
    {
        ref var group = ref groups[item];
        if (group.build) planner.BuildTree(group.tree, ScratchOf(worker));
    }

    const int RouteRun = 32;

    /// <summary>Routes byGoal[from..to), which are grouped by goal.</summary>
    void RoutePass(int from, int to, int worker)
    {
        var s = ScratchOf(worker);
        var hint = -1; // members of one crowd behind one corner mostly share their first corner
        var current = -1;
        for (var k = from; k < to; k++)
        {
            var i = byGoal[k];
            var g = groupOf[i];
            if (g != current)
            {
                current = g;
                hint = -1;
            }
            ref var p = ref serving[i];
            var path = results[i]!;
            path.error = false;
            var points = path.vectorPath;
            points.Clear();
            points.Add(Flat(p.from));
            hint = planner.Route(p.from, Flat(p.to), groups[g].tree, points, s, hint);
            path.error = points.Count < 2;
        }
    }

}

/// <summary>
/// Shortest routes on the ground rectangle around rectangular holes: straight when the segment is clear,
/// else over a visibility graph of the holes' corners (pushed slightly outward). Built once per area, then
/// read-only: planning takes a <see cref="Scratch"/> per thread, and goal trees are built ahead of the routes
/// that use them.
/// </summary>
public sealed class CityPlanner
{
    const float CornerOffset = 0.15f;
    const float BinSize = 12f;
    (Vector2 Min, Vector2 Max)[] holes = [];
    Vector2 groundMin, groundMax;
    bool hasArea;
    Vector2[] nodes = [];

    /// <summary>The corners routes go over (building corners pushed slightly outward), by index.</summary>
    internal ReadOnlySpan<Vector2> Corners => nodes;
    bool[] visible = [];
    // Shortest corner-to-corner distances (symmetric, n × n) and, at [i * n + j], the corner after i on the way to j.
    float[] between = [];
    int[] toward = [];
    bool allPairs;
    // Holes binned on a coarse grid for the segment tests.
    int binsX, binsZ;
    int[] binStart = [];
    int[] binHoles = [];
    readonly Scratch own = new();

    /// <summary>Corner counts above this plan each goal tree by a search of its own instead of from all-pairs distances.</summary>
    internal int AllPairsLimit { get; set; } = 512;

    /// <summary>Working memory of one planning thread.</summary>
    public sealed class Scratch
    {
        internal int[] stamp = [];
        internal int stampValue;
        internal float[] cost = [];
        internal int[] exit = [];
        internal bool[] done = [];
        internal float[] keys = [];
        internal int[] candidates = [];
        internal int hint;

        internal void Fit(int holeCount, int nodeCount)
        {
            if (stamp.Length < holeCount) stamp = new int[holeCount];
            if (cost.Length < nodeCount)
            {
                cost = new float[nodeCount];
                exit = new int[nodeCount];
                done = new bool[nodeCount];
                keys = new float[nodeCount];
                candidates = new int[nodeCount];
            }
        }
    }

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
    public bool Clear(Vector2 p, Vector2 q, Scratch s)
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

    static bool Blocked(Scratch s, int hole)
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

    /// <summary>Writes the route from→to into points (both ends included).</summary>
    public void Plan(Vector3 from, Vector3 to, List<Vector3> points)
    {
        if (PlanStraight(from, to, points, own)) return;
        var tree = TreeFor(new Vector2(to.X, to.Z), NextBatch(), out var build);
        if (build) BuildTree(tree, own);
        Route(from, to, tree, points, own);
    }

    /// <summary>
    /// Starts the route with from; when no corner route is needed also ends it with to and returns true.
    /// False leaves only from in points: the route needs the goal's tree (<see cref="Route"/>).
    /// </summary>
    public bool PlanStraight(Vector3 from, Vector3 to, List<Vector3> points, Scratch s)
    {
        points.Clear();
        points.Add(from);
        if (NeedsRoute(from, to, s)) return false;
        points.Add(to);
        return true;
    }

    /// <summary>
    /// False when the route is the straight line. From or to a point inside a building (a body pushed there, a
    /// corner cut) no corner route exists either: head straight and let the physics world slide the body along the walls.
    /// </summary>
    public bool NeedsRoute(Vector3 from, Vector3 to, Scratch s)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        return hasArea && nodes.Length > 0 && Walkable(a) && Walkable(b) && !Clear(a, b, s);
    }

    /// <summary>Completes a route that <see cref="PlanStraight"/> started, over the goal's built tree.</summary>
    /// <param name="hint">A corner that is likely the answer (the choice of a member standing close by), or -1.</param>
    /// <returns>The first corner of the route, or -1 when none in sight leads to the goal.</returns>
    public int Route(Vector3 from, Vector3 to, GoalTree tree, List<Vector3> points, Scratch s, int hint = -1)
    {
        var a = new Vector2(from.X, from.Z);
        var n = nodes.Length;
        s.Fit(holes.Length, n);
        var cost = s.cost;
        var dist = tree.Dist;
        // Candidates: every corner that leads to the goal. A hint in sight bounds the answer's cost, so only corners
        // that can come under that bound (with a margin for rounding) are candidates: nearest to the goal first,
        // they end at the first corner whose own distance to the goal is already over it.
        var bound = float.PositiveInfinity;
        if ((uint)hint < (uint)n && !float.IsPositiveInfinity(dist[hint]) && Clear(a, nodes[hint], s))
            bound = (Vector2.Distance(a, nodes[hint]) + dist[hint]) * (1f + 1e-5f) + 1e-4f;
        var candidates = s.candidates;
        var count = 0;
        for (var q = 0; q < tree.Reachable; q++)
        {
            var i = tree.ByDist[q];
            var rest = dist[i];
            if (rest > bound) break;
            var reach = bound - rest;
            if (Vector2.DistanceSquared(a, nodes[i]) > reach * reach) continue;
            cost[i] = Vector2.Distance(a, nodes[i]) + rest;
            candidates[count++] = i;
        }
        // The cheapest candidate in sight, ties to the lowest index: try them cheapest first.
        var first = -1;
        while (true)
        {
            var pick = -1;
            var m = -1;
            var best = float.PositiveInfinity;
            for (var c = 0; c < count; c++)
            {
                var i = candidates[c];
                if (cost[i] < best || (cost[i] == best && i < m)) { best = cost[i]; m = i; pick = c; }
            }
            if (m < 0) break;
            if (Clear(a, nodes[m], s))
            {
                first = m;
                break;
            }
            candidates[pick] = candidates[--count];
        }
        // The chain ends at a corner in sight of the goal; n steps bound it whatever the rounding.
        for (int k = first, steps = 0; k >= 0 && steps < n; k = tree.Next[k], steps++) points.Add(new Vector3(nodes[k].X, 0, nodes[k].Y));
        points.Add(to); // unreachable (first = -1): head straight and let the bodies slide along walls
        return first;
    }

    /// <summary>Shortest distances from every corner to a goal and the next corner on the way; recent goals are kept.</summary>
    public sealed class GoalTree(int n)
    {
        public Vector2 Goal;
        public bool Ready;
        internal int Batch;
        internal long LastUsed;
        public readonly float[] Dist = new float[n];
        public readonly int[] Next = new int[n];
        /// <summary>The corners that lead to the goal, nearest to it first (<see cref="Reachable"/> of them).</summary>
        public readonly int[] ByDist = new int[n];
        public int Reachable;
    }

    const int KeptTrees = 16;
    GoalTree[] trees = [];
    int treeCount;
    int batch;
    long uses;

    /// <summary>Opens a batch: trees handed out in it are not reused for another goal until the next one.</summary>
    public int NextBatch() => ++batch;

    /// <summary>
    /// The tree of a goal: a kept one, or (build true) a slot for it that the caller builds with <see cref="BuildTree"/>
    /// before routing over it. The least recently used tree not handed out in this batch makes room.
    /// </summary>
    public GoalTree TreeFor(Vector2 goal, int batch, out bool build)
    {
        var n = nodes.Length;
        if (trees.Length == 0 || trees[0].Dist.Length != n)
        {
            trees = new GoalTree[KeptTrees];
            treeCount = 0;
        }
        GoalTree? victim = null;
        for (var i = 0; i < treeCount; i++)
        {
            var t = trees[i];
            if (t.Goal == goal && (t.Ready || t.Batch == batch))
            {
                t.Batch = batch;
                t.LastUsed = ++uses;
                build = false;
                return t;
            }
            if (t.Batch != batch && (victim is null || t.LastUsed < victim.LastUsed)) victim = t;
        }
        if (victim is null || treeCount < trees.Length)
        {
            if (treeCount == trees.Length) Array.Resize(ref trees, treeCount * 2);
            victim = trees[treeCount++] = new GoalTree(n);
        }
        victim.Goal = goal;
        victim.Ready = false;
        victim.Batch = batch;
        victim.LastUsed = ++uses;
        build = true;
        return victim;
    }

    /// <summary>Fills the tree of its goal; touches nothing shared, so trees of different goals build in parallel.</summary>
    public void BuildTree(GoalTree tree, Scratch s)
    {
        var n = nodes.Length;
        s.Fit(holes.Length, n);
        var goal = tree.Goal;
        var dist = tree.Dist;
        var next = tree.Next;
        if (allPairs)
        {
            // Best exit corner in sight of the goal for every corner, over the all-pairs distances.
            var exit = s.exit;
            Array.Fill(dist, float.PositiveInfinity, 0, n);
            Array.Fill(exit, -1, 0, n);
            for (var j = 0; j < n; j++)
            {
                if (!Clear(nodes[j], goal, s)) continue;
                var e = Vector2.Distance(nodes[j], goal);
                var row = j * n;
                for (var i = 0; i < n; i++)
                {
                    var c = between[row + i] + e;
                    if (c < dist[i]) { dist[i] = c; exit[i] = j; }
                }
            }
            for (var i = 0; i < n; i++)
                next[i] = exit[i] < 0 || exit[i] == i ? -1 : toward[i * n + exit[i]];
            Finish(tree, s);
            return;
        }
        // Dijkstra from the goal over the visibility graph of the corners.
        var done = s.done;
        for (var i = 0; i < n; i++)
        {
            dist[i] = Clear(nodes[i], goal, s) ? Vector2.Distance(nodes[i], goal) : float.PositiveInfinity;
            next[i] = -1;
            done[i] = false;
        }
        while (true)
        {
            var u = -1;
            var du = float.PositiveInfinity;
            for (var i = 0; i < n; i++)
                if (!done[i] && dist[i] < du) { du = dist[i]; u = i; }
            if (u < 0) break;
            done[u] = true;
            var row = u * n;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || !visible[row + v]) continue;
                var alt = du + Vector2.Distance(nodes[u], nodes[v]);
                if (alt < dist[v]) { dist[v] = alt; next[v] = u; }
            }
        }
        Finish(tree, s);
    }

    void Finish(GoalTree tree, Scratch s)
    {
        var dist = tree.Dist;
        var order = tree.ByDist;
        var keys = s.keys;
        var count = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            if (float.IsPositiveInfinity(dist[i])) continue;
            keys[count] = dist[i];
            order[count++] = i;
        }
        Array.Sort(keys, order, 0, count);
        tree.Reachable = count;
        tree.Ready = true;
    }
}
