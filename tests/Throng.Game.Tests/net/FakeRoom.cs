using Throng.Game.Net;

namespace Throng.Game.Tests.Net;

/// <summary>
/// A room without a network: it notes what the screens asked of it and is moved by the test, as the network
/// would move the real one (each move raises <see cref="Changed"/>).
/// </summary>
sealed class FakeRoom : IRoomService
{
    readonly List<string> players = [];

    /// <summary>What the screens asked, in order: "host 7777", "join 10.0.0.7:7777", "start", "leave".</summary>
    public readonly List<string> Calls = [];

    public RoomState State { get; private set; }
    public string Address { get; private set; } = "";
    public IReadOnlyList<string> Players => players;
    public string Problem { get; private set; } = "";
    public int MaxPlayers => 9;
    public event Action? Changed;

    public void Host(int port)
    {
        Calls.Add($"host {port}");
        Move(RoomState.Hosting, address: $"192.168.1.20:{port}", players: ["Ann"]);
    }

    public void Join(string hostAndPort)
    {
        Calls.Add($"join {hostAndPort}");
        Move(RoomState.Connecting);
    }

    public void Start()
    {
        Calls.Add("start");
        Move(RoomState.Starting, Address, [.. players]);
    }

    public void Leave()
    {
        Calls.Add("leave");
        Move(RoomState.Idle);
    }

    /// <summary>Players come in (or, with fewer names, leave): the whole list, host first.</summary>
    public void Seat(params string[] names) => Move(State, Address, names);

    public void Move(RoomState state, string address = "", string[]? players = null, string problem = "")
    {
        State = state;
        Address = address;
        this.players.Clear();
        this.players.AddRange(players ?? []);
        Problem = problem;
        Changed?.Invoke();
    }

    public bool Watched => Changed is not null;
}
