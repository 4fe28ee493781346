namespace Throng.Game.Net;

/// <summary>
/// The runtime's network room, where the room screen finds it. Null while this game has no network play; the
/// host that has one puts its room here before the screens open.
/// </summary>
public sealed class RoomSlot
{
    public IRoomService? Room { get; set; }
}
