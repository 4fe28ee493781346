namespace Throng.Game;

/// <summary>
/// What one session keeps across the runtimes of its matches: the services whose records span the session (the
/// report's logs, the bots' counts), the game seconds of the runtimes already played, and the local clock's start
/// when it runs with the frames. Each runtime has it as a service, lent by the session.
/// </summary>
public sealed class SessionLedger : IRuntimeService
{
    readonly Dictionary<Type, object> carried = [];
    readonly SortedDictionary<string, int> analyticsBefore = new(StringComparer.Ordinal);
    Runtime? runtime;

    /// <summary>Game seconds of the runtimes before the current one.</summary>
    public double SecondsBefore { get; private set; }
    /// <summary>Unscaled seconds of the runtimes before the current one.</summary>
    public double UnscaledBefore { get; private set; }
    /// <summary>Where the local clock started when it runs with the frames (whole seconds).</summary>
    public DateTime? FrameClockStart { get; set; }

    public void Attach(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// The session's one instance of a service, installed in the current runtime (attached to it again). Call before
    /// anything in the runtime asks for the service, as the game's start does.
    /// </summary>
    public T Carry<T>() where T : class, new()
    {
        var rt = runtime ?? throw new InvalidOperationException("The ledger is not in a runtime.");
        if (carried.TryGetValue(typeof(T), out var kept))
        {
            rt.Lend((T)kept);
            return (T)kept;
        }
        var made = new T();
        rt.Lend(made);
        carried[typeof(T)] = made;
        return made;
    }

    /// <summary>The analytics events delivered in the session: the runtimes before, plus the current one's.</summary>
    public SortedDictionary<string, int> Analytics(IReadOnlyDictionary<string, int> current)
    {
        var all = new SortedDictionary<string, int>(analyticsBefore, StringComparer.Ordinal);
        foreach (var (key, n) in current) all[key] = all.GetValueOrDefault(key) + n;
        return all;
    }

    /// <summary>The runtime is done: its seconds and its analytics join the session's.</summary>
    public void Retire(Runtime done, IReadOnlyDictionary<string, int>? analytics)
    {
        SecondsBefore += done.FrameTime.GameSeconds;
        UnscaledBefore += done.FrameTime.UnscaledSeconds;
        if (analytics is not null)
            foreach (var (key, n) in analytics) analyticsBefore[key] = analyticsBefore.GetValueOrDefault(key) + n;
        if (ReferenceEquals(runtime, done)) runtime = null;
    }

    /// <summary>Unscaled seconds in the runtime: with a ledger, counted from the session's start.</summary>
    public static double UnscaledSecondsOf(Runtime runtime) => (Playing(runtime)?.UnscaledBefore ?? 0) + runtime.FrameTime.UnscaledSeconds;

    /// <summary>Session seconds in the runtime: with a ledger, counted from the session's start.</summary>
    public static double SecondsOf(Runtime runtime) => (Playing(runtime)?.SecondsBefore ?? 0) + runtime.FrameTime.GameSeconds;

    /// <summary>The runtime's ledger while that runtime is the session's current one.</summary>
    static SessionLedger? Playing(Runtime runtime) =>
        runtime.TryGetService<SessionLedger>(out var ledger) && ReferenceEquals(ledger.runtime, runtime) ? ledger : null;
}
