using System.Numerics;
using Throng.Engine.Audio;
using Throng.Engine.Settings;

namespace Throng.Game;

/// <summary>
/// What one host gives a <see cref="GameSession"/>: its clock, its input and its drawing. Every hook but the
/// clock and the input has a default that does nothing, so a host overrides only what it owns.
/// </summary>
public abstract class SessionHost
{
    /// <summary>The clock the runtime reads wall time from: the real one in a window, a manual one stepped with the frames elsewhere.</summary>
    public abstract IClock Clock { get; }

    /// <summary>The clock a runtime for these options reads wall time from (a seated match's frames are fixed); <see cref="Clock"/> by default.</summary>
    public virtual IClock ClockFor(GameOptions game) => Clock;

    /// <summary>After a match played with others the session goes on to a match of its own (the window); false ends the run there.</summary>
    public virtual bool PlaysOnAfterSeatedMatch => true;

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
