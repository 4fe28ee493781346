using Throng.Game.Content;

namespace Throng.Game.Crowd;

/// <summary>
/// How much easier one of the first levels plays: factors on the robots' values (1 keeps the value) and people the
/// player's leader starts with on top of its level's.
/// </summary>
public sealed record LevelEase
{
    [Desc("Factor on robotSpeed."), Range(0.1, 2)] public float robotSpeed { get; init; } = 1;
    [Desc("Factor on robotSearchRadius."), Range(0, 2)] public float robotSearchRadius { get; init; } = 1;
    [Desc("Factor on robotPursuitRadius."), Range(0, 2)] public float robotPursuitRadius { get; init; } = 1;
    [Desc("People the player's leader starts with besides its level's."), Range(0, 100)] public int playerExtraMembers { get; init; }
}
