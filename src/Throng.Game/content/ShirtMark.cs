namespace Throng.Game.Content;

/// <summary>A mark across the shirt, so skins that share a hat still differ in shape, not only in colour.</summary>
public enum ShirtMark { Plain, Band, Stripe }
