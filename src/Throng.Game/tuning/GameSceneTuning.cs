using Throng.Game.Content;

namespace Throng.Game.Match;

/// <summary>The match controller's tuning values (the tuning file's "GameScene" section).</summary>
public sealed record GameSceneTuning
{
    [Desc("Name of the city scene loaded beside the first one.")] public string sceneName { get; init; } = "City";
    [Desc("Match length in seconds."), Range(1, 3600)] public float time { get; init; } = 120;
}
