namespace Throng.Game.Replay;

/// <summary>
/// The outcome of a replay's check: reproduced or not, and a line saying so; with the ranking the replay reached and
/// the first frame whose checkpoint differed from the recording (-1 when none did).
/// </summary>
public sealed record ReplayVerdict(bool Reproduced, string Message)
{
    public IReadOnlyList<ReplayRank> Ranking { get; init; } = [];
    public int DepartedAt { get; init; } = -1;
}
