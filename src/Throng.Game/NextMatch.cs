using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game;

/// <summary>
/// The game's one way on to its next match (the end screen's Continue, the eliminated player's Continue or Retry,
/// the bots). In a session every match gets a runtime of its own: the request is noted and the session builds the
/// next match's runtime from its header after the frame. Without a session (a bare runtime) the match restarts in
/// place.
/// </summary>
public sealed class NextMatch
{
    /// <summary>Set by the session: the next match is played in a new runtime.</summary>
    public bool Rebuilds { get; set; }

    /// <summary>The request the session acts on; null while none was made.</summary>
    public NextMatchRequest? Requested { get; private set; }

    /// <summary>
    /// Goes on to the next match; <paramref name="play"/> starts it at once (a retry). Returns true when a new runtime
    /// will play it, false when the match restarted in this one (the caller then opens its screens as before).
    /// </summary>
    public bool Request(bool play)
    {
        if (!Rebuilds)
        {
            MsgCenter.Instance.SendMsg(MsgType.GameRestart);
            return false;
        }
        Requested ??= new NextMatchRequest(play, PlayerManager.Instance.AdMemberEx);
        return true;
    }

    /// <summary>Goes on to a match played with others: built from the room's header, on this peer's seat.</summary>
    public void RequestSeated(MatchHeader header, int seat) => Requested ??= new NextMatchRequest(true, 0, header, seat);
}

/// <summary>How the next match starts: at once or from home, with how many extra people, or from a room's header on a seat.</summary>
public readonly record struct NextMatchRequest(bool Play, int AdMembers, MatchHeader? Seated = null, int Seat = 0);
