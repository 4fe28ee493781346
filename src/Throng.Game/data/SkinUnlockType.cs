namespace Throng.Game.Data;

/// <summary>How a skin is obtained; the skin row's use column is the amount that goes with it.</summary>
public enum SkinUnlockType
{
    /// <summary>Owned from the first evaluation.</summary>
    Free = 1,
    /// <summary>Bought in the shop for use coins.</summary>
    Gold = 2,
    /// <summary>Consecutive login days reach use.</summary>
    Login = 3,
    /// <summary>Best crowd size reaches use.</summary>
    People = 4,
    /// <summary>Best kill count reaches use.</summary>
    Kill = 5,
    /// <summary>Player level reaches use.</summary>
    Level = 6,
    /// <summary>Collected skin pieces reach use.</summary>
    Collect = 7,
}
