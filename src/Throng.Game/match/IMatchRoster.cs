using System.Numerics;

namespace Throng.Game.Match;

/// <summary>
/// The competitors of a match as the match controller drives them: the local player's leader and the robots.
/// Roles are opaque records to the controller; it only hands them back.
/// </summary>
public interface IMatchRoster
{
    /// <summary>Builds the local player's leader for a new match; false when its body cannot be made.</summary>
    bool Init();

    /// <summary>Builds the robots, yielding a success flag after each one.</summary>
    IEnumerable<bool> InitRobot();

    void Fight();
    void Complate();
    void RecountRank();

    /// <summary>Removes every body of the match.</summary>
    void Destroy();

    /// <summary>Member count of the local player's crowd, which sets the camera zoom.</summary>
    int LocalMemberCount { get; }

    /// <summary>The record of a leader controller, or null.</summary>
    object? GetRole(object? control);

    bool IsLocalPlayer(object role);

    /// <summary>A competitor steered by a person (on any peer): eliminated, it stays out; the robots come back.</summary>
    bool IsHuman(object role) => IsLocalPlayer(role);

    /// <summary>World pose of a role's leader body.</summary>
    (Vector3 Position, Quaternion Rotation) GetPose(object role);

    /// <summary>Marks the role dead and hides it.</summary>
    void RoleDead(object role);

    void ReliveRole(object role);

    /// <summary>Reward for a robot kill: the killer's leader-number effect and ten members where the victim stood.</summary>
    void KillReward(object killer, Vector3 position, Quaternion rotation);

    /// <summary>One more kill on the killer's count.</summary>
    void AddKill(object killer);
}
