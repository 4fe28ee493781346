namespace Throng.Game;

/// <summary>
/// Asks the host to restart the game in another mode (a tile of the modes screen calls
/// <see cref="Request"/>): the window stays open, the runtime is rebuilt with that mode's tuning, and the
/// player's progress carries over through the saved data.
/// </summary>
public sealed class MatchModeSwitch
{
    /// <summary>The mode this runtime plays.</summary>
    public MatchMode Current { get; internal set; }

    /// <summary>The mode asked for, until the host restarts into it; null when nothing is asked.</summary>
    public MatchMode? Requested { get; private set; }

    /// <summary>The rebuilt game goes straight into a match of the requested mode instead of stopping on its home screen.</summary>
    public bool PlayRequested { get; private set; }

    /// <summary>This runtime was rebuilt to play a match at once: the home screen presses Play when it first opens.</summary>
    public bool PlayOnStart { get; internal set; }

    /// <summary>
    /// Asks for a restart in that mode (with play, straight into a match of it); false (nothing asked) when the
    /// game already plays it, so the caller just plays on.
    /// </summary>
    public bool Request(MatchMode mode, bool play = false)
    {
        if (mode == Current && Requested is null) return false;
        Requested = mode;
        PlayRequested = play;
        Log.Info($"Restarting in the {MatchModes.NameOf(mode)} mode.", "game");
        return true;
    }

    /// <summary>True once, for the home screen of a runtime started to play at once.</summary>
    public bool TakePlayOnStart()
    {
        var play = PlayOnStart;
        PlayOnStart = false;
        return play;
    }
}
