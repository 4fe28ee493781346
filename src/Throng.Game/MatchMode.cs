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
