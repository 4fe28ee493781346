namespace Throng.Game.Data;

/// <summary>One level: the experience to collect at this level to reach the next.</summary>
public sealed class LevelValue
{
    public int id;
    public int exp;
}
