namespace Throng.Game.Match;

/// <summary>Where the match controller stands.</summary>
public enum SceneState
{
    Non = 0,
    Preparing = 1,
    Prepared = 2,
    Fight = 3,
    Complate = 4,
}
