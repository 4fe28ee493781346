/*
 * Modes of an AI role; None is zero, the default value.
 */
namespace Throng.Game.Crowd;

public enum AIState
{
    None = 0,
    FindPath = 1,
    FreeRole = 2,
    Pursuit = 3,
    PursuitAfter = 4,
    Avoid = 5,
}
