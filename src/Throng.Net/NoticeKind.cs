/*
 * Selects which event the game's thread raises for a queued Notice.
 */
namespace Throng.Net;

internal enum NoticeKind
{
    Line,
    Joined,
    Left,
    PlayersChanged,
    Started,
    Ended,
}
