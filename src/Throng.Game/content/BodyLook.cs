namespace Throng.Game.Content;

/// <summary>How one body looks: proportions, skin, trousers and accessory; the shirt takes the crowd colour.</summary>
public sealed record BodyLook(
    string Name,
    float Height,
    float Width,
    float HeadSize,
    Color Skin,
    Color Trousers,
    HatKind Hat,
    Color HatColor)
{
    public ShirtMark Mark { get; init; }
}
