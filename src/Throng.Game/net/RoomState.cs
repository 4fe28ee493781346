namespace Throng.Game.Net;

/// <summary>Where the player's network room stands, as the room screen shows it.</summary>
public enum RoomState { Idle, Hosting, Connecting, Joined, Starting, Refused, Failed, Ended }
