using Throng.Game.Content;

namespace Throng.Game;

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
