/*
 * AD casts these numbers straight to AdUnitKind, so both enums must agree.
 */
namespace Throng.Game.Services;

public enum ADType { Banner = 0, Interstitial = 1, Reward = 2 }
