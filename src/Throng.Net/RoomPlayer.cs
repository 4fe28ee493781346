namespace Throng.Net;

/// <summary>A player in a room: the seat (host 0, joiners in join order) and the name.</summary>
public readonly record struct RoomPlayer(int Seat, string Name);
