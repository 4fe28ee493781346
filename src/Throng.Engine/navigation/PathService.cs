using System.Numerics;
using Throng.Engine.Jobs;

namespace Throng.Engine.Navigation;

/// <summary>
/// Path finding for the runtime, over its <see cref="Area"/> of walkable ground. Requests made in one frame are
/// answered at the start of the next, in request order, so a run replays the same way. A path is a straight line
/// when nothing blocks it, otherwise the shortest route over the holes' corners (<see cref="RoutePlanner"/>).
/// Each path depends only on its two ends and the area, so a frame's batch is planned on several threads and
/// delivered on the main thread afterwards. A requester cancels by forgetting its ticket: a delivery it no longer
/// waits for it hands straight back.
/// </summary>
public sealed class PathService : IRuntimeService
{
    struct Pending
    {
        public IPathRequester client;
        public IConcurrentPathRequester? agent; // the client when its delivery may run on any thread
        public int ticket;
        public Vector3 from, to;
    }

    /// <summary>A goal that routes of this frame lead to: its tree (built this frame when build) and its requests.</summary>
    struct GoalGroup
    {
        public GoalTree tree;
        public bool build;
        public int start, count;
    }

    Pending[] queue = new Pending[256];
    Pending[] serving = new Pending[256];
    NavPath?[] results = new NavPath?[256];
    int[] groupOf = new int[256];   // per request: its goal group, or the kind of its straight line (below)
    int[] byGoal = new int[256];    // routed requests, grouped by goal, in request order within a goal
    NavPath?[] dropped = new NavPath?[256]; // per request, the path its agent let go in a parallel delivery
    GoalGroup[] groups = new GoalGroup[16];
    int groupCount;
    int queued;
    int nextTicket;
    readonly Stack<NavPath> free = new();
    readonly RoutePlanner planner = new();
    readonly RouteScratch[] scratch = new RouteScratch[WorkerPool.MaxThreads];
    WorkerPool? workers;
    readonly Action<int, int> treePass;
    readonly Action<int, int, int> routePass;
    WalkableArea? plannedArea;
    int threads = WorkerPool.DefaultThreads;

    public PathService()
    {
        treePass = TreePass;
        routePass = RoutePass;
        linePass = LinePass;
        deliveryPass = DeliveryPass;
    }

    /// <summary>Helpers join only for frames with this many corner routes: waking them costs more than small batches.</summary>
    public int ParallelRoutes { get; set; } = 48;

    public static PathService Current => Runtime.Current.GetService<PathService>();

    /// <summary>
    /// The walkable ground requests are planned over (the loaded city's); without one every path is the straight
    /// line. Its corner graph is planned when it is set, while the city loads, rather than in the first frame that
    /// asks for a route (the opening frame of a match, already busy with every crowd's first paths).
    /// </summary>
    public WalkableArea? Area
    {
        get => area;
        set
        {
            area = value;
            PrepareArea(value);
        }
    }
    WalkableArea? area;

    /// <summary>The nearest walkable point within maxDistance on the areas of the mask (the ground is area 0), or null.</summary>
    public Vector3? Nearest(Vector3 pos, float maxDistance, int areaMask = AllAreas) =>
        Area is { } area && (areaMask & 1) != 0 ? area.Nearest(pos, maxDistance) : null;

    /// <summary>The corners routes go over, for the area of the last frame's requests (for the debug view).</summary>
    public ReadOnlySpan<Vector2> Corners => ReferenceEquals(plannedArea, Area) ? planner.Corners : [];

    /// <summary>The mask of every area.</summary>
    public const int AllAreas = -1;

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
        p.agent = client as IConcurrentPathRequester;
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
    public void BeginBatch(int size)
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
    public int BatchRequest(int k, IConcurrentPathRequester agent, Vector3 from, Vector3 to)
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

    public void EndBatch()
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

    /// <summary>Paths in the pool, ready to be handed out.</summary>
    public int FreeCount => free.Count;

    /// <summary>Gives back a reservation: drops up to count free paths, so that requesters that come and go leave the pool as they found it.</summary>
    public void Unreserve(int count)
    {
        for (var i = 0; i < count && free.Count > 0; i++) free.Pop();
    }

    /// <summary>Computes a path at once, into a path taken from the pool.</summary>
    public NavPath Compute(Vector3 from, Vector3 to)
    {
        PrepareArea(Area);
        var path = Take();
        if (!Finite(from, to))
        {
            path.VectorPath.Clear();
            path.Status = PathStatus.Invalid;
        }
        else path.Status = planner.Plan(Flat(from), Flat(to), path.VectorPath) ? PathStatus.Complete : PathStatus.Partial;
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

    RouteScratch ScratchOf(int worker) => scratch[worker] ??= new RouteScratch();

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
        PrepareArea(Area);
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
            if (groupOf[i] != Routed) continue;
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

    // groupOf before the goals are grouped; routed requests then hold their group's index.
    const int Straight = -1, Routed = -2, OffGround = -3, Unusable = -4;
    const int Chunk = 256;

    /// <summary>Batches with this many requests sort out straight lines and deliver to agents on several threads.</summary>
    public int ParallelDeliveries { get; set; } = 512;

    readonly Action<int, int, int> linePass, deliveryPass;

    void LinePass(int from, int to, int worker)
    {
        var s = ScratchOf(worker);
        for (var i = from; i < to; i++)
        {
            ref var p = ref serving[i];
            groupOf[i] = !Finite(p.from, p.to) ? Unusable : planner.Classify(Flat(p.from), Flat(p.to), s) switch
            {
                RouteKind.Corners => Routed,
                RouteKind.OffGround => OffGround,
                _ => Straight,
            };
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
                Prefetch.Object((serving[i + 4].agent as Component)?.TransformOrNull);
                Prefetch.Object(results[i + 4]?.VectorPath);
            }
            ref var p = ref serving[i];
            if (p.agent is not { } agent) continue;
            dropped[i] = agent.Accept(p.ticket, Filled(ref p, i));
        }
    }

    void Deliver(ref Pending p, int i)
    {
        if (p.agent is { } agent) Release(agent.Accept(p.ticket, Filled(ref p, i)));
        else p.client.OnPathDelivered(p.ticket, Filled(ref p, i));
    }

    /// <summary>The request's path: its route, or its straight line filled in now, where the delivery touches the path anyway.</summary>
    NavPath Filled(ref Pending p, int i)
    {
        var path = results[i]!;
        results[i] = null;
        var kind = groupOf[i];
        if (kind >= 0) return path;
        var points = path.VectorPath;
        points.Clear();
        if (kind == Unusable)
        {
            path.Status = PathStatus.Invalid;
            return path;
        }
        points.Add(Flat(p.from));
        points.Add(Flat(p.to));
        path.Status = kind == Straight ? PathStatus.Complete : PathStatus.Partial;
        return path;
    }

    static bool Finite(Vector3 a, Vector3 b) => float.IsFinite(a.X + a.Z + b.X + b.Z);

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
            var points = path.VectorPath;
            points.Clear();
            points.Add(Flat(p.from));
            hint = planner.Route(p.from, Flat(p.to), groups[g].tree, points, s, hint);
            path.Status = hint >= 0 ? PathStatus.Complete : PathStatus.Partial;
        }
    }

}
