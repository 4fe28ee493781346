namespace Throng.Game.Net;

/// <summary>The game's view of a network room: what the room screen shows and the few things it asks of it.</summary>
public interface IRoomService
{
    RoomState State { get; }

    /// <summary>What the host gives to friends, "192.168.1.20:7777"; empty unless hosting.</summary>
    string Address { get; }

    /// <summary>The players' names, the host first.</summary>
    IReadOnlyList<string> Players { get; }

    /// <summary>One line for <see cref="RoomState.Refused"/>, <see cref="RoomState.Failed"/> and <see cref="RoomState.Ended"/>; "" otherwise.</summary>
    string Problem { get; }

    /// <summary>The most players a room takes, the host included.</summary>
    int MaxPlayers { get; }

    void Host(int port);

    /// <summary>Joins the room at "HOST:PORT".</summary>
    void Join(string hostAndPort);

    /// <summary>Host only: sends the match header and starts the match.</summary>
    void Start();

    void Leave();

    /// <summary>Raised on the main thread, from the frame loop, whenever anything above changes.</summary>
    event Action? Changed;
}
