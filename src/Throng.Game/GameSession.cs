using Throng.Engine.Audio;
using Throng.Engine.Settings;
using Throng.Game.Replay;

namespace Throng.Game;

/// <summary>
/// One game session behind every host: builds a runtime for each match on the host's clock, gives it its sound,
/// canvas and settings store, starts the game and runs the frames. Every match stands alone: its runtime is built
/// from the match's header (the session's seed and the match's number, the player's stored values), so a replay of
/// match five needs nothing of the four before it, and nothing of a match stays behind once the next begins. The
/// host duties live here once: going on to the next match or switching mode rebuilds the runtime (progress carries
/// over in the store, which the session keeps open), a replay asked for from inside the game goes to the host, a
/// match still being fought when a runtime ends is kept as a replay, a stop request ends the run as the window's
/// close button does, and the host's <see cref="SessionHost.Finish"/> writes what the run reports.
/// </summary>
public sealed class GameSession
{
    readonly SessionHost host;
    readonly Func<bool> step;
    readonly SessionLedger ledger = new();
    SettingsStore? store;
    bool storeOpened;

    public GameSession(SessionHost host, GameOptions game)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        // One seed for the whole session: each match's own seeds come from it and the match's number.
        Game = game.Seed is null ? game.WithSeed(System.Random.Shared.Next()) : game;
        step = Step;
    }

    /// <summary>The options the current runtime was started with (the next match, another mode).</summary>
    public GameOptions Game { get; private set; }

    /// <summary>The runtime playing now; null outside <see cref="Run"/>.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Runtimes built so far: one per match begun, plus one per mode switch.</summary>
    public int Runtimes { get; private set; }

    /// <summary>What the session keeps across its runtimes.</summary>
    public SessionLedger Ledger => ledger;

    /// <summary>Runs until the host is done or asked to stop; returns the host's exit code.</summary>
    public int Run()
    {
        try
        {
            while (true)
            {
                var runtime = Build();
                try
                {
                    var next = Play(runtime);
                    // Left where it was: the replay ends, and is checked, after the last frame that was played.
                    if (runtime.TryGetService<ReplayRecorder>(out var recorder)) recorder.EndEarly();
                    if (next is { Mode: { } mode })
                    {
                        var modes = runtime.GetService<MatchModeSwitch>();
                        var options = Game.WithMode(mode, modes.PlayRequested);
                        host.Rebuilding(options);
                        Game = options;
                        // A new mode opens the store again (a seeded run's fresh progress starts afresh).
                        CloseStore();
                    }
                    else if (next is { Match: { Seated: { } header } seatedRequest }) Game = Game.ForSeatedMatch(header, seatedRequest.Seat);
                    else if (next is { Match: not null } && Game.Seats.Count > 0 && !host.PlaysOnAfterSeatedMatch)
                        return host.Finish(runtime, Game, host.StopReason);
                    else if (next is { Match: { } request })
                    {
                        // A live reload applied in this match holds for the next (even if the file was edited wrong since).
                        var reloaded = runtime.TryGetService<Tuning.LiveTuning>(out var live) ? live.AppliedText : null;
                        Game = Game.ForNextMatch(request) with { TuningText = reloaded ?? Game.TuningText };
                    }
                    else return host.Finish(runtime, Game, host.StopReason);
                    Retire(runtime);
                }
                finally
                {
                    try { host.Release(runtime); }
                    finally
                    {
                        runtime.Dispose();
                        Runtime = null;
                    }
                }
            }
        }
        finally
        {
            CloseStore();
        }
    }

    void Retire(Runtime runtime) =>
        ledger.Retire(runtime, runtime.TryGetService<Services.AnalyticsQueue>(out var queue) ? queue.Delivered : null);

    void CloseStore()
    {
        store?.Dispose();
        store = null;
        storeOpened = false;
    }

    /// <summary>A runtime with the game started in it.</summary>
    Runtime Build()
    {
        var runtime = new Runtime(host.ClockFor(Game), host.Headless);
        Runtime = runtime;
        Runtimes++;
        try
        {
            runtime.Lend(ledger);
            GameBootstrap.CarryAcrossMatches(ledger, Game);
            host.Sound(runtime.GetService<AudioService>());
            // Screens lay out and take clicks at this size until the host's window says otherwise.
            if (host.CanvasSize is { } size) runtime.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = size;
            host.Prepare(runtime, Game);
            // Player progress lives in the store, opened once and kept open across the session's matches.
            if (!storeOpened)
            {
                store = host.OpenStore(Game);
                storeOpened = true;
            }
            if (store is not null) PlayerPrefs.Borrow(store);
            host.Start(runtime, Game);
            return runtime;
        }
        catch
        {
            try { host.Release(runtime); }
            finally
            {
                runtime.Dispose();
                Runtime = null;
            }
            throw;
        }
    }

    /// <summary>Why a runtime's frames stopped: another mode, the next match, or (neither) the end of the run.</summary>
    readonly record struct Next(MatchMode? Mode, NextMatchRequest? Match);

    /// <summary>The frames of one runtime; returns what to rebuild into, or null when the run ends.</summary>
    Next? Play(Runtime runtime)
    {
        if (host.Pipelined && Rebuild(runtime) is null && !Ending(runtime)) Step();
        while (true)
        {
            var next = Rebuild(runtime);
            var ending = next is not null || Ending(runtime);
            if (ending && !host.Pipelined) return next;
            host.Frame(runtime, ending ? null : step);
            if (ending) return next;
            if (runtime.TryGetService<ReplayRequests>(out var requests) && requests.Take() is { } file) host.ReplayRequested(file);
            host.AfterFrame(runtime);
        }
    }

    /// <summary>One step of the simulation on the host's input; false when the host has nothing left to play.</summary>
    bool Step()
    {
        var runtime = Runtime!;
        if (host.Input(runtime) is not { } dt) return false;
        runtime.Tick(dt);
        host.Stepped(runtime);
        return true;
    }

    bool Ending(Runtime runtime) => host.StopReason is not null || host.Done(runtime);

    /// <summary>The mode the game asked to restart in (when it differs from the one it plays), else the next match it asked for.</summary>
    static Next? Rebuild(Runtime runtime)
    {
        if (runtime.TryGetService<MatchModeSwitch>(out var modes) && modes.Requested is { } mode && mode != modes.Current) return new Next(mode, null);
        if (runtime.TryGetService<NextMatch>(out var next) && next.Requested is { } request) return new Next(null, request);
        return null;
    }
}
