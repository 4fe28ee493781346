using Throng.Engine.Audio;
using Throng.Engine.Settings;
using Throng.Game.Replay;

namespace Throng.Game;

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
