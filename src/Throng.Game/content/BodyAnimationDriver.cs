using Throng.Engine.Jobs;

namespace Throng.Game.Content;

/// <summary>Advances every enabled body animation once per frame, after the updates that pick their states.</summary>
sealed class BodyAnimationDriver : IRuntimeService
{
    readonly SlotList<BodyAnimation> live = new(1024);
    Runtime? runtime;

    public static BodyAnimationDriver Of(Runtime runtime) => runtime.GetService<BodyAnimationDriver>();

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.PostUpdate, Tick);
    }

    public void Add(BodyAnimation animation) => live.Add(animation);

    public void Remove(BodyAnimation animation) => live.Remove(animation);

    /// <summary>Threads that advance large sets of bodies (the main thread included); each body touches only its own limbs.</summary>
    public int Threads { get; set; } = WorkerPool.DefaultThreads;
    public int ParallelMinimum { get; set; } = 1024;
    const int Chunk = 256;
    float dt;
    BodyAnimation.View view;
    Action<int, int, int>? pass;

    void Tick()
    {
        dt = runtime!.FrameTime.DeltaTime;
        view = BodyAnimation.View.Of(runtime);
        var n = live.Count;
        // By index: a pose never enables or disables a body, so the list holds still during the pass.
        if (n < ParallelMinimum || Threads <= 1)
        {
            for (var i = 0; i < n; i++) live[i].Tick(dt, view);
            return;
        }
        if (view.Draws) Transform.BeginConcurrentWrites();
        try { WorkerPool.Current.RunRanges(pass ??= Pass, n, Chunk, Threads); }
        finally
        {
            if (view.Draws) Transform.EndConcurrentWrites();
        }
    }

    void Pass(int from, int end, int worker)
    {
        for (var i = from; i < end; i++)
        {
            if (i + 8 < end) Prefetch.Object(live[i + 8]);
            live[i].Tick(dt, view);
        }
    }
}
