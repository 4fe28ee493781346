/*
 * Lists the hat choices; None is zero, hence the default value.
 */
namespace Throng.Game.Content;

public enum HatKind { None, Cone, TopHat, Cap, Crown, Helmet, Bun, Antenna }
