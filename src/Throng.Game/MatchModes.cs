using Throng.Game.Content;

namespace Throng.Game;

/// <summary>The ways a match can be played. Every mode has the same screens, rewards and progress.</summary>
public enum MatchMode
{
    /// <summary>The city with its usual spawners: a few hundred people.</summary>
    Normal,
    /// <summary>The big-crowd mode: parks on most blocks, fuller spawners, about 3,000 people in nine crowds.</summary>
    Mega,
    /// <summary>The vast mode: the big-crowd city with twice its people, about 6,000 in nine crowds.</summary>
    Vast,
}

/// <summary>Names and tuning files of the game modes, and the request to restart the game into another one.</summary>
public static class MatchModes
{
    public const string MegaTuningPath = "Tuning/GameTuningStress";
    public const string VastTuningPath = "Tuning/GameTuningVast";

    /// <summary>The packaged tuning a mode plays with.</summary>
    public static string TuningPathOf(MatchMode mode) => mode switch
    {
        MatchMode.Mega => MegaTuningPath,
        MatchMode.Vast => VastTuningPath,
        _ => TuningLoader.DefaultPath,
    };

    /// <summary>The mode whose packaged tuning is at that path; normal for any other file.</summary>
    public static MatchMode ModeOfTuning(string path)
    {
        foreach (var m in Enum.GetValues<MatchMode>())
            if (path == TuningPathOf(m)) return m;
        return MatchMode.Normal;
    }

    /// <summary>The command-line name of a mode ("normal", "mega", "vast").</summary>
    public static string NameOf(MatchMode mode) => mode switch
    {
        MatchMode.Mega => "mega",
        MatchMode.Vast => "vast",
        _ => "normal",
    };

    /// <summary>The modes' command-line names, for messages: "normal, mega or vast".</summary>
    public static string Names()
    {
        var names = Enum.GetValues<MatchMode>().Select(NameOf).ToList();
        return string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    public static bool TryParse(string text, out MatchMode mode)
    {
        foreach (var m in Enum.GetValues<MatchMode>())
            if (string.Equals(text, NameOf(m), StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        mode = MatchMode.Normal;
        return false;
    }

    public static MatchMode Parse(string text) =>
        TryParse(text, out var mode) ? mode : throw new ArgumentException($"Unknown game mode '{text}'; expected {Names()}.", nameof(text));
}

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
