namespace Throng.Engine;

/// <summary>
/// One running engine: scenes, lifecycle, frame time, routines and services. The thread that creates it
/// is its main thread, where <see cref="Current"/> finds it. Each frame is one call to <see cref="Tick"/>:
/// main-thread callbacks → scene-load steps → input → early systems → Start → Update → routines and delayed calls →
/// post-update systems → LateUpdate → post-late systems → destroys.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;
    readonly Runtime? previous;
    readonly List<Action>[] systems = [[], [], [], []];
    readonly Dictionary<Type, object> services = [];
    // Services the runtime uses but does not own: they outlive it (a session's store).
    readonly HashSet<object> lent = new(ReferenceEqualityComparer.Instance);

    public Runtime(IClock? wallClock = null, bool headless = true)
    {
        WallClock = wallClock ?? new ManualClock();
        Headless = headless;
        previous = current;
        current = this;
        Lifecycle = new Lifecycle();
        Scenes = new SceneManager();
        Routines = new RoutineScheduler(this);
        Resources = new ResourceRegistry();
    }

    /// <summary>The runtime of the calling thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime on this thread.");
    public static Runtime? CurrentOrNull => current;

    public IClock WallClock { get; }
    public bool Headless { get; }
    public FrameTime FrameTime { get; } = new();
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public ResourceRegistry Resources { get; }
    public MainThreadQueue MainThread { get; } = new();
    public int TargetFrameRate { get; set; } = -1;
    public bool KeepScreenAwake { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// The runtime's single instance of an engine service (physics world, tween driver, path service),
    /// created on first use. Services needing per-frame work hook themselves in with <see cref="AddSystem"/>.
    /// </summary>
    public T GetService<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var created = new T();
        services[typeof(T)] = created;
        if (created is IRuntimeService service) service.Attach(this);
        return created;
    }

    /// <summary>
    /// Installs a prepared service instance (a configured world, a test double). The runtime owns its services:
    /// one this replaces is disposed, as it would have been with the runtime.
    /// </summary>
    public void SetService<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var replaced) && !ReferenceEquals(replaced, service) && replaced is IDisposable old && !lent.Remove(replaced))
            old.Dispose();
        services[typeof(T)] = service;
        if (service is IRuntimeService s) s.Attach(this);
    }

    /// <summary>Installs a service that outlives this runtime: it is used like any other but never disposed by it.</summary>
    public void Lend<T>(T service) where T : class
    {
        SetService(service);
        lent.Add(service);
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        var found = services.TryGetValue(typeof(T), out var o);
        service = (found ? (T)o! : null)!;
        return found;
    }

    /// <summary>Registers a per-frame engine service hook (tween driver, path delivery, input).</summary>
    public void AddSystem(FramePhase phase, Action tick) => systems[(int)phase].Add(tick);

    public void RemoveSystem(FramePhase phase, Action tick) => systems[(int)phase].Remove(tick);

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        FrameTime.Advance(deltaSeconds);
        MainThread.Drain();
        Scenes.StepLoads();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.EarlyUpdate);
        Lifecycle.RunStart();
        Lifecycle.RunUpdate();
        Routines.Step();
        RunSystems(FramePhase.PostUpdate);
        Lifecycle.RunLateUpdate();
        RunSystems(FramePhase.PostLateUpdate);
        Lifecycle.EndOfFrame();
    }

    void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        var profile = Lifecycle.Profile;
        for (var i = 0; i < list.Count; i++)
        {
            var start = profile is null ? default : FrameProfile.Mark();
            try { list[i](); }
            catch (Exception e) { Log.Error($"{phase} system threw: {e}", "engine"); }
            profile?.Since(list[i].Method, start);
        }
    }

    /// <summary>Creates objects that join no scene (resource templates) while the scope is open.</summary>
    public InertScope BuildInert() => new(Scenes);

    public readonly struct InertScope : IDisposable
    {
        readonly SceneManager scenes;
        internal InertScope(SceneManager scenes)
        {
            this.scenes = scenes;
            scenes.InertDepth++;
        }
        public void Dispose() => scenes.InertDepth--;
    }

    /// <summary>Destroys every scene's objects (OnDisable/OnDestroy run) and detaches from the thread.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var roots = new List<SceneObject>();
        Scenes.CollectRoots(roots);
        foreach (var root in roots) root.DestroyNow();
        foreach (var service in services.Values)
            if (service is IDisposable d && !lent.Contains(service)) d.Dispose();
        if (current == this) current = previous;
    }
}
