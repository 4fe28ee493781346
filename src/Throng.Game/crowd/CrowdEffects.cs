using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>
/// The crowd effects the game asks for, as the effect generator will play them: set by it when it exists, and
/// called fire-and-forget, so that the crowd code does not change when it arrives.
/// </summary>
public static class CrowdEffects
{
    /// <summary>The flash on a person who has just joined a crowd, bound to the body's node, in the crowd's colour.</summary>
    public static Action<Transform, Vector4>? Infect;
    /// <summary>The number effect left where a person joined a crowd.</summary>
    public static Action<Transform, Vector4>? Number;
    /// <summary>The number effect over a leader that gained people at once (a kill reward, bought people).</summary>
    public static Action<Transform, Vector4>? LeaderNumber;
}
