namespace Throng.Engine.Sdk;

/// <summary>Kinds of ad unit; the codes are the game's.</summary>
public enum AdUnitKind { Banner = 0, Interstitial = 1, Reward = 2 }
