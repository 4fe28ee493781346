namespace Throng.Desktop.Lab;

/// <summary>What the replay and lab options asked for.</summary>
public sealed record LabRequest
{
    public string? ReplayPath { get; init; }
    public int? Matches { get; init; }
    public string? OutDir { get; init; }
    public IReadOnlyList<string> Compare { get; init; } = [];
    public (int Index, int Count)? Shard { get; init; }
    public IReadOnlyList<string> Merge { get; init; } = [];
    public int? Threads { get; init; }
    /// <summary>Tuning file the game is set up from; null keeps the shipped one.</summary>
    public string? Tuning { get; init; }

    public bool Any => Matches is not null || Compare.Count > 0 || Merge.Count > 0;

    public bool Equals(LabRequest? other) =>
        other is not null && ReplayPath == other.ReplayPath && Matches == other.Matches && OutDir == other.OutDir && Shard == other.Shard
        && Threads == other.Threads && Tuning == other.Tuning && Compare.SequenceEqual(other.Compare) && Merge.SequenceEqual(other.Merge);

    public override int GetHashCode() => HashCode.Combine(ReplayPath, Matches, OutDir, Shard, Threads, Compare.Count, Merge.Count);
}
