namespace Throng.Game.Replay;

/// <summary>One competitor at the end of the match, in ranking order.</summary>
public readonly record struct ReplayRank(string Name, int Skin, int Score)
{
    /// <summary>The crowd's people: its score less its leader.</summary>
    public int People => Score - 1;
}
