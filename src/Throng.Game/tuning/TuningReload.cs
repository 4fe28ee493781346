namespace Throng.Game.Tuning;

/// <summary>What one reload of the tuning file did.</summary>
public sealed record TuningReload(IReadOnlyList<string> Changed, IReadOnlyList<string> AtNextMatch, string? Failure, string? ShortFailure = null)
{
    /// <summary>The toast's line: the log's, shorter (the file's name instead of its path, the value without its section).</summary>
    public string Toast() => ShortFailure ?? Summary();

    /// <summary>The line the log and the toast show; values are named without their section.</summary>
    public string Summary()
    {
        if (Failure is not null) return Failure;
        static string Names(IReadOnlyList<string> names) => string.Join(", ", names.Select(n => n[(n.IndexOf('.') + 1)..]));
        var text = Changed.Count == 1 ? "Tuning: 1 value changed" : $"Tuning: {Changed.Count} values changed";
        if (AtNextMatch.Count > 0) text += $" ({Names(AtNextMatch)} from the next match)";
        return text;
    }
}
