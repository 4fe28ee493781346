namespace Throng.Game.Match;

/// <summary>Where a competitor stands in the match.</summary>
public enum RoleState
{
    /// <summary>Built, standing, not moving.</summary>
    Init = 0,
    Fight = 1,
    Dead = 2,
    /// <summary>The match ended while it was alive.</summary>
    Complate = 3,
}
