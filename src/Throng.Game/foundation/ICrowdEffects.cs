using System.Numerics;

namespace Throng.Game.Foundation;

/// <summary>The crowd effects: flashes and numbers where people join, the crown over the first-ranked leader.</summary>
public interface ICrowdEffects
{
    /// <summary>The flash on a person who has just joined a crowd, bound to the body's node, in the crowd's colour.</summary>
    void Infect(Transform body, Vector4 colour);
    /// <summary>The number effect left where a person joined a crowd.</summary>
    void Number(Transform at, Vector4 colour);
    /// <summary>The number effect over a leader that gained people at once (a kill reward, bought people).</summary>
    void LeaderNumber(Transform leader, Vector4 colour);
    /// <summary>The same, showing how many people were gained.</summary>
    void LeaderNumber(Transform leader, Vector4 colour, int gained) => LeaderNumber(leader, colour);
    /// <summary>The crown template shown over the first-ranked leader; null shows none.</summary>
    SceneObject? CrownTemplate();
}
