namespace Throng.Game.Crowd;

/// <summary>How the contagion system sees a body: a leader's own body, or a member's body.</summary>
public interface Infect
{
    bool IsLeader { get; }
    /// <summary>The crowd the body belongs to.</summary>
    Leader? Leader { get; }
    /// <summary>The member whose body this is; null for a leader's own body.</summary>
    LeaderMember? Member { get; }
}
