namespace Throng.Desktop.Lab;

/// <summary>One lab match: its seed and bot, and what came of it.</summary>
public sealed record LabRow
{
    public int Seed { get; init; }
    public string Bot { get; init; } = LabBots.Player;
    /// <summary>The player's level the match was played at (the robots' start and the level curve follow it).</summary>
    public int Level { get; init; } = 1;
    public int Rank { get; init; }
    public int PlayerSize { get; init; }
    public int WinnerSize { get; init; }
    public int Deaths { get; init; }
    public int Relives { get; init; }
    /// <summary>Seconds into the match of the first elimination of any crowd; null when nobody was eliminated.</summary>
    public double? FirstElimination { get; init; }
    /// <summary>Seconds into the match when the player's leader was eliminated; null when it survived.</summary>
    public double? PlayerEliminatedAt { get; init; }
    public double ConvertedPerSecond { get; init; }
    public double WallSeconds { get; init; }
    /// <summary>The player's crowd size at every whole second of the match.</summary>
    public int[] Sizes { get; init; } = [];
}
