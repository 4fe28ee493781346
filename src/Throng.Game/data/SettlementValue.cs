namespace Throng.Game.Data;

/// <summary>An award row: experience and coins for the row's id.</summary>
public sealed class SettlementValue
{
    public int id;
    public int exp;
    public int gold;
}
