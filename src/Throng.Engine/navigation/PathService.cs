using System.Collections.Concurrent;
using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// Path finding for the runtime: requests are computed on worker threads while the frame goes on, and their
/// callbacks run on the main thread at the start of the next frame, in the order the requests were made, so a run
/// does not depend on how fast the workers were. A cancelled request never calls back.
/// </summary>
public sealed class PathService : IRuntimeService, IDisposable
{
    const int Queued = 0, Running = 1, Done = 2, Free = 3;
    const int SignalEvery = 16;

    readonly Stack<NavPath> pathPool = new();
    readonly Stack<PathRequest> requestPool = new();
    readonly ConcurrentQueue<PathRequest> work = new();
    readonly SemaphoreSlim workAvailable = new(0);
    readonly List<Thread> workers = [];
    readonly NavQuery mainQuery = new();
    List<PathRequest> batch = [];
    int unsignalled;
    List<PathRequest> delivering = [];
    readonly Action deliver;
    Runtime? runtime;
    volatile bool stopping;
    int workerCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 4);
    [ThreadStatic] static NavQuery? workerQuery;

    public PathService() => deliver = Deliver;

    /// <summary>The service of the current runtime.</summary>
    public static PathService Current => Runtime.Current.GetService<PathService>();

    NavMesh? mesh;
    Task<NavMesh>? meshBuild;

    /// <summary>The mesh new requests search; requests already made keep the mesh they were made on.</summary>
    public NavMesh? Mesh
    {
        get
        {
            if (meshBuild is { IsCompleted: true }) AdoptBuild();
            return mesh;
        }
        set
        {
            meshBuild = null;
            mesh = value;
        }
    }

    /// <summary>
    /// A mesh being built off the main thread becomes <see cref="Mesh"/> when it is done. The first request made
    /// after this waits for the build, so what a request finds never depends on how fast the build ran.
    /// </summary>
    public void UseMeshWhenBuilt(Task<NavMesh> build) => meshBuild = build;

    void AdoptBuild()
    {
        var build = meshBuild!;
        meshBuild = null;
        try { mesh = build.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // The build was to replace the mesh: routing over the old one would walk the wrong ground.
            mesh = null;
            Log.Error($"Navmesh build failed: {e.Message}", "navigation");
        }
    }

    /// <summary>Worker threads; 0 computes every path on the main thread when it is delivered.</summary>
    public int WorkerCount
    {
        get => workerCount;
        set
        {
            workerCount = Math.Clamp(value, 0, 64);
            StartWorkers();
        }
    }

    /// <summary>Requests made and not yet delivered.</summary>
    public int Pending => batch.Count;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>
    /// Queues a path request; the callback receives the path at the start of the next frame. Keep the returned
    /// handle to cancel. A start or end off the mesh (or no mesh) delivers an invalid path.
    /// </summary>
    public PathHandle Request(Vector3 start, Vector3 end, Action<NavPath> callback, int areaMask = NavMesh.AllAreas)
    {
        var owner = runtime ?? Runtime.Current;
        runtime = owner;
        if (meshBuild is not null) AdoptBuild();
        var request = requestPool.Count > 0 ? requestPool.Pop() : new PathRequest();
        request.Mesh = Mesh;
        request.Start = start;
        request.End = end;
        request.AreaMask = areaMask;
        request.Callback = callback;
        request.Cancelled = false;
        request.Serial++;
        request.Path = pathPool.Count > 0 ? pathPool.Pop() : new NavPath { Pool = this };
        request.Path.Reset();
        Volatile.Write(ref request.State, Queued);
        if (batch.Count == 0) owner.MainThread.Post(deliver);
        batch.Add(request);
        if (workerCount > 0 && request.Mesh is not null)
        {
            StartWorkers();
            work.Enqueue(request);
            // A woken worker drains the queue, so waking one per few requests keeps the workers busy
            // without a signal (and a thread wake-up) per request on the main thread.
            if (++unsignalled >= SignalEvery || batch.Count == 1)
            {
                unsignalled = 0;
                workAvailable.Release();
            }
        }
        return new PathHandle(request, request.Serial);
    }

    /// <summary>Cancels a request that has not been delivered: its callback will not run.</summary>
    public static void Cancel(PathHandle handle)
    {
        if (handle.IsPending) handle.Request!.Cancelled = true;
    }

    void Deliver()
    {
        (batch, delivering) = (delivering, batch);
        var query = mainQuery;
        foreach (var request in delivering)
        {
            if (Interlocked.CompareExchange(ref request.State, Running, Queued) == Queued)
            {
                if (!request.Cancelled) Compute(request, query);
                Volatile.Write(ref request.State, Done);
            }
            else
            {
                var spin = new SpinWait();
                while (Volatile.Read(ref request.State) != Done) spin.SpinOnce();
            }
            var path = request.Path!;
            var callback = request.Callback;
            var cancelled = request.Cancelled;
            request.Callback = null;
            request.Path = null;
            request.Mesh = null;
            request.Serial++;
            Volatile.Write(ref request.State, Free);
            requestPool.Push(request);
            path.Claim(this);
            if (!cancelled && callback is not null)
            {
                try { callback(path); }
                catch (Exception e) { Log.Error($"Path callback threw: {e}", "navigation"); }
            }
            path.Release(this);
        }
        delivering.Clear();
    }

    static void Compute(PathRequest request, NavQuery query)
    {
        var path = request.Path!;
        if (request.Mesh is not { } mesh)
        {
            path.VectorPath.Clear();
            path.Start = request.Start;
            path.End = request.End;
            path.Status = PathStatus.Invalid;
            return;
        }
        try { mesh.FindPath(request.Start, request.End, request.AreaMask, path, query); }
        catch (Exception e)
        {
            // Never let a bad request take a worker down; it completes as a failed path.
            path.VectorPath.Clear();
            path.Status = PathStatus.Invalid;
            Log.Error($"Path search from {request.Start} to {request.End} failed: {e.Message}", "navigation");
        }
    }

    internal void Recycle(NavPath path)
    {
        path.Reset();
        pathPool.Push(path);
    }

    void StartWorkers()
    {
        while (workers.Count < workerCount)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "path-worker" };
            workers.Add(thread);
            thread.Start();
        }
    }

    void WorkerLoop()
    {
        workerQuery ??= new NavQuery();
        while (true)
        {
            workAvailable.Wait();
            if (stopping) return;
            while (!stopping && work.TryDequeue(out var request))
            {
                if (Interlocked.CompareExchange(ref request.State, Running, Queued) != Queued) continue;
                if (!request.Cancelled) Compute(request, workerQuery);
                Volatile.Write(ref request.State, Done);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (workers.Count > 0) workAvailable.Release(workers.Count);
    }

    internal sealed class PathRequest
    {
        public NavMesh? Mesh;
        public Vector3 Start, End;
        public int AreaMask;
        public Action<NavPath>? Callback;
        public NavPath? Path;
        public volatile bool Cancelled;
        public int State = Free;
        public int Serial;
    }
}

/// <summary>Names one path request; stays valid after delivery (it then reports not pending).</summary>
public readonly struct PathHandle
{
    internal readonly PathService.PathRequest? Request;
    readonly int serial;

    internal PathHandle(PathService.PathRequest request, int serial)
    {
        Request = request;
        this.serial = serial;
    }

    /// <summary>Made and neither delivered nor cancelled.</summary>
    public bool IsPending => Request is { } r && r.Serial == serial && !r.Cancelled;
}
