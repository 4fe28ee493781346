namespace Throng.Game.Net;

/// <summary>One human seat of a match: the name its crowd carries, the level its leader starts from, the skin it wears.</summary>
public readonly record struct SeatInfo(string Name, int Level, int Skin)
{
    /// <summary>Longest seat name a header carries, in characters.</summary>
    public const int MaxName = 24;
}
