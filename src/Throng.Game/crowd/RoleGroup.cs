namespace Throng.Game.Crowd;

/// <summary>Crowd layers: the engine's physics layer numbers of the neutral pool and of each competing crowd.</summary>
public enum RoleGroup
{
    Player0 = 20,
    Player1 = 21,
    Player2 = 22,
    Player3 = 23,
    Player4 = 24,
    Player5 = 25,
    Player6 = 26,
    Player7 = 27,
    Player8 = 28,
    Player9 = 29,
    Player10 = 30,
}

/// <summary>Layer masks built on the crowd layers (bit n selects layer n).</summary>
public static class CrowdLayers
{
    public const int Neutral = 20;
    public const int Player = 21;
    /// <summary>Robot i lives on layer FirstRobot + i.</summary>
    public const int FirstRobot = 22;
    public const int Last = 30;

    /// <summary>Every crowd and the neutral layer, 20 to 30.</summary>
    public const int RoleMask = 0x7FF00000;
    /// <summary>Every competing crowd, 21 to 30.</summary>
    public const int CompetitorMask = 0x7FE00000;
    /// <summary>The neutral layer only.</summary>
    public const int NeutralMask = 0x00100000;
}
