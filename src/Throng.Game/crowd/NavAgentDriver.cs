using Throng.Engine.Jobs;

namespace Throng.Game.Crowd;

/// <summary>
/// Steps every enabled agent once per frame, after the updates (and so after the physics step of the frame).
/// A step touches only the agent, its own transform and its body, so large sets are stepped in parallel on the
/// runtime's worker pool with the physics world taking concurrent moves. Sending a waiting request touches the
/// path service, and an agent whose object carries or rides on watched objects (bodies, colliders) depends on
/// their order: those follow on the main thread, in agent order. Results are the same for any number of threads.
/// </summary>
public sealed class NavAgentDriver : IRuntimeService
{
    const int Chunk = 128;
    readonly SlotList<NavAgent> live = new(1024);
    byte[] after = new byte[1024]; // per slot, what follows the parallel pass on the main thread
    const byte SendLater = 1, StepLater = 2;
    Runtime? runtime;
    PhysicsWorld? world;
    WorkerPool? pool;
    float dt;
    readonly Action<int, int, int> stepRange;

    public NavAgentDriver() => stepRange = StepRange;

    public static NavAgentDriver Of(Runtime runtime) => runtime.GetService<NavAgentDriver>();

    /// <summary>Threads that step agents and send crowds' members to their leaders (the main thread included).</summary>
    public int Threads { get; set; } = WorkerPool.DefaultThreads;

    /// <summary>Fewer agents than this are stepped on the main thread: waking helpers costs more.</summary>
    public int ParallelMinimum { get; set; } = 512;

    /// <summary>Crowds of this many members send them to their leader on several threads (<see cref="Threads"/> of them).</summary>
    public int ParallelCrowd { get; set; } = 512;

    public int Count => live.Count;

    /// <summary>The enabled agent at index i (0 ≤ i &lt; <see cref="Count"/>); the order changes as agents come and go.</summary>
    public NavAgent this[int i] => live[i];

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.PostUpdate, Tick);
    }

    internal void Add(NavAgent agent)
    {
        live.Add(agent);
        if (after.Length < live.Count) Array.Resize(ref after, live.Count * 2);
    }

    internal void Remove(NavAgent agent) => live.Remove(agent);

    void Tick()
    {
        var n = live.Count;
        if (n == 0) return;
        dt = runtime!.FrameTime.DeltaTime;
        if (n < ParallelMinimum || Threads <= 1)
        {
            // By index: a step never enables or disables an agent, so the list holds still during the pass.
            for (var i = 0; i < n; i++) live[i].Update();
            return;
        }
        world ??= runtime.GetService<PhysicsWorld>();
        pool ??= runtime.GetService<WorkerPool>();
        world.BeginConcurrentMoves();
        try { pool.RunRanges(stepRange, n, Chunk, Threads); }
        finally { world.EndConcurrentMoves(); }
        for (var i = 0; i < n; i++)
        {
            var todo = after[i];
            if (todo == 0) continue;
            after[i] = 0;
            var agent = live[i];
            if ((todo & StepLater) != 0) agent.Step(dt);
            if ((todo & SendLater) != 0) agent.Send();
        }
    }

    void StepRange(int from, int end, int worker)
    {
        for (var i = from; i < end; i++)
        {
            // Agents ahead are brought in while this one steps: the pass waits on memory, not on arithmetic.
            if (i + 8 < end) Prefetch.Object(live[i + 8]);
            if (i + 4 < end)
            {
                var soon = live[i + 4];
                Prefetch.Object(soon.tf);
                Prefetch.Object(soon.body);
            }
            var agent = live[i];
            var todo = agent.TakeWaiting() ? SendLater : (byte)0;
            // An agent whose pose moves watched objects below it or follows one above steps afterwards, in order.
            var t = agent.Tf;
            if (t.HasWatchedDescendants || t.HasWatchedAncestor) todo |= StepLater;
            else agent.Step(dt);
            after[i] = todo;
        }
    }
}
