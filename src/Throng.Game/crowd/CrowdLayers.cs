namespace Throng.Game.Crowd;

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
