namespace Throng.Game.Content;

/// <summary>The screens' palette and type sizes: one place so every screen looks like the same game.</summary>
public static class UiPalette
{
    public static readonly Color Night = new(0.07f, 0.09f, 0.18f);
    public static readonly Color Panel = new(0.12f, 0.15f, 0.3f, 0.94f);
    public static readonly Color PanelLight = new(0.2f, 0.24f, 0.44f, 0.95f);
    public static readonly Color Shade = new(0.03f, 0.04f, 0.1f, 0.72f);
    public static readonly Color Gold = new(1f, 0.79f, 0.18f);
    public static readonly Color Play = new(0.26f, 0.82f, 0.42f);
    public static readonly Color Sky = new(0.22f, 0.66f, 1f);
    public static readonly Color Pink = new(0.96f, 0.38f, 0.56f);
    public static readonly Color Violet = new(0.46f, 0.3f, 0.9f);
    // Deep enough for white text on it (badges, the kill banner).
    public static readonly Color Danger = new(0.8f, 0.18f, 0.2f);
    public static readonly Color Text = new(0.97f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.74f, 0.88f);
    public const float Title = 64, Large = 40, Body = 28, Small = 22;
}
