using System.Numerics;
using Throng.Engine.Audio;
using Throng.Engine.Settings;
using Throng.Game.Replay;

namespace Throng.Game;

/// <summary>
/// What one host gives a <see cref="GameSession"/>: its clock, its input and its drawing. Every hook but the
/// clock and the input has a default that does nothing, so a host overrides only what it owns.
/// </summary>
public abstract class SessionHost
{
    /// <summary>The clock the runtime reads wall time from: the real one in a window, a manual one stepped with the frames elsewhere.</summary>
    public abstract IClock Clock { get; }

    /// <summary>The runtime has no window.</summary>
    public virtual bool Headless => true;

    /// <summary>
    /// The host's frame shows one step while it runs the next (the window: the renderer rasterises frame k while
    /// step k+1 runs). The session then steps once before the first frame, and the last frame is shown without a step.
    /// </summary>
    public virtual bool Pipelined => false;

    /// <summary>The screens' size when the host has no window to take it from; null when the host sets it each frame.</summary>
    public virtual Vector2? CanvasSize => null;

    /// <summary>What asked the run to stop (a signal's name); null while nothing has.</summary>
    public virtual string? StopReason => null;

    /// <summary>Gives the runtime its sound: a device, or silence with the reason for the log.</summary>
    public virtual void Sound(AudioService audio) { }

    /// <summary>Sets a new runtime up before the game starts in it: the host's devices, services and renderers.</summary>
    public virtual void Prepare(Runtime runtime, GameOptions game) { }

    /// <summary>The store the game keeps the player's progress in; null leaves the runtime without one.</summary>
    public virtual SettingsStore? OpenStore(GameOptions game) => SettingsStore.OpenScratch();

    /// <summary>Installs what the runtime runs: the game through its composition root.</summary>
    public virtual void Start(Runtime runtime, GameOptions game) => GameBootstrap.Start(runtime, game);

    /// <summary>Feeds the host's input for one step and returns the step's length in seconds; null when there is nothing left to play.</summary>
    public abstract float? Input(Runtime runtime);

    /// <summary>After each step of the simulation.</summary>
    public virtual void Stepped(Runtime runtime) { }

    /// <summary>
    /// One frame of the host: calls <paramref name="step"/> where the frame's simulation belongs (a replay at
    /// speed may call it several times). It is null for a pipelined host's last frame, which only shows.
    /// </summary>
    public virtual void Frame(Runtime runtime, Func<bool>? step) => step?.Invoke();

    /// <summary>The run has come to its end (its time, its matches, the window closed).</summary>
    public virtual bool Done(Runtime runtime) => false;

    /// <summary>A replay asked for from inside the game, after the frame that asked.</summary>
    public virtual void ReplayRequested(string file) { }

    /// <summary>After every frame the run goes on from.</summary>
    public virtual void AfterFrame(Runtime runtime) { }

    /// <summary>The game switches mode: the runtime is about to be rebuilt with these options.</summary>
    public virtual void Rebuilding(GameOptions next) { }

    /// <summary>The run ended in this runtime (an unfinished match already kept): the host's last words, such as the report; returns the exit code.</summary>
    public virtual int Finish(Runtime runtime, GameOptions game, string? stoppedBy) => 0;

    /// <summary>The runtime is about to be disposed (the run ended, or the mode switched): frees what <see cref="Prepare"/> made.</summary>
    public virtual void Release(Runtime runtime) { }
}

/// <summary>
/// One game session behind every host: builds the runtime on the host's clock, gives it its sound, canvas and
/// settings store, starts the game and runs the frames. The host duties live here once: a mode switch rebuilds the
/// runtime (progress carries over through the saved data), a replay asked for from inside the game goes to the
/// host, a match still being fought when a runtime ends is kept as a replay, a stop request ends the run as the
/// window's close button does, and the host's <see cref="SessionHost.Finish"/> writes what the run reports.
/// </summary>
public sealed class GameSession
{
    readonly SessionHost host;
    readonly Func<bool> step;

    public GameSession(SessionHost host, GameOptions game)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        Game = game;
        step = Step;
    }

    /// <summary>The options the current runtime was started with (another mode after a switch).</summary>
    public GameOptions Game { get; private set; }

    /// <summary>The runtime playing now; null outside <see cref="Run"/>.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Runtimes built so far: one, plus one per mode switch.</summary>
    public int Runtimes { get; private set; }

    /// <summary>Runs until the host is done or asked to stop; returns the host's exit code.</summary>
    public int Run()
    {
        while (true)
        {
            var runtime = Build();
            try
            {
                var next = Play(runtime);
                // Left where it was: the replay ends, and is checked, after the last frame that was played.
                if (runtime.TryGetService<ReplayRecorder>(out var recorder)) recorder.EndEarly();
                if (next is { } mode)
                {
                    var modes = runtime.GetService<MatchModeSwitch>();
                    var options = Game.WithMode(mode, modes.PlayRequested);
                    host.Rebuilding(options);
                    Game = options;
                    continue;
                }
                return host.Finish(runtime, Game, host.StopReason);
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

    /// <summary>A runtime with the game started in it.</summary>
    Runtime Build()
    {
        var runtime = new Runtime(host.Clock, host.Headless);
        Runtime = runtime;
        Runtimes++;
        try
        {
            host.Sound(runtime.GetService<AudioService>());
            // Screens lay out and take clicks at this size until the host's window says otherwise.
            if (host.CanvasSize is { } size) runtime.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = size;
            host.Prepare(runtime, Game);
            // Player progress lives in the store; the runtime closes it when it is disposed.
            if (host.OpenStore(Game) is { } store) PlayerPrefs.Use(store);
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

    /// <summary>The frames of one runtime; returns the mode to rebuild into, or null when the run ends.</summary>
    MatchMode? Play(Runtime runtime)
    {
        if (host.Pipelined && Switching(runtime) is null && !Ending(runtime)) Step();
        while (true)
        {
            var next = Switching(runtime);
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

    /// <summary>The mode the game asked to restart in, when it differs from the one it plays.</summary>
    static MatchMode? Switching(Runtime runtime) =>
        runtime.TryGetService<MatchModeSwitch>(out var modes) && modes.Requested is { } mode && mode != modes.Current ? mode : null;
}
