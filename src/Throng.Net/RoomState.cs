namespace Throng.Net;

public enum RoomState
{
    /// <summary>A joiner trying to reach the host.</summary>
    Connecting,
    /// <summary>In the room before the match: the host waits for players, joiners for the start.</summary>
    Waiting,
    /// <summary>The match runs in lockstep.</summary>
    Playing,
    /// <summary>Over: refused, unreachable, stopped or left; <see cref="LockstepRoom.EndReason"/> says why.</summary>
    Ended,
}
