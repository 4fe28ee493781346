namespace Throng.Net;

/// <summary>Something that happened on the network thread, kept until the game's thread raises it.</summary>
internal readonly record struct Notice(NoticeKind Kind, string Text, RoomPlayer Player = default);
