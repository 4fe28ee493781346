using System.Net;
using System.Net.Sockets;
using Throng.Engine;
using Throng.Game;
using Throng.Game.Net;
using Throng.Net;
using ScreenState = Throng.Game.Net.RoomState;
using WireState = Throng.Net.RoomState;

namespace Throng.Desktop.Net;

/// <summary>
/// This game's network room, over the lockstep library: hosting on a port or joining an address, the players' names,
/// the host's start with the match header, and the match it started (its header and this peer's seat). It lives as
/// long as the session, across the runtimes of the home screen and of the match; the frame loop polls it.
/// </summary>
public sealed class NetRoom : IRoomService, IDisposable
{
    public const int DefaultPort = 7777;

    readonly Func<RoomOptions> roomOptions;
    readonly Func<IReadOnlyList<RoomPlayer>, string, MatchHeader> header;
    // What this peer hosted with: the header carries the tuning hash the room compared.
    RoomOptions? hosted;
    LockstepRoom? room;
    ScreenState state = ScreenState.Idle;
    string problem = "", address = "";
    IReadOnlyList<string> players = [];

    /// <param name="roomOptions">What this peer brings (version, tuning hash, name), read when it hosts or joins.</param>
    /// <param name="header">The host's header for the joined players and the room's tuning hash, made when it starts the match.</param>
    public NetRoom(Func<RoomOptions> roomOptions, Func<IReadOnlyList<RoomPlayer>, string, MatchHeader> header)
    {
        this.roomOptions = roomOptions;
        this.header = header;
    }

    public ScreenState State => state;
    /// <summary>Hosting: the address to give friends; joining: the room's.</summary>
    public string Address => address;
    public IReadOnlyList<string> Players => players;
    public string Problem => problem;
    public int MaxPlayers => SeatInputs.MaxSeats;
    public event Action? Changed;

    /// <summary>The room of the match being played; null before it started.</summary>
    public LockstepRoom? Lockstep => room is { State: WireState.Playing or WireState.Ended } && Started is not null ? room : null;

    /// <summary>The match the room started: its header and this peer's seat; null until then.</summary>
    public (MatchHeader Header, int Seat)? Started { get; private set; }

    /// <summary>The match's start was taken by the session (it builds the match's runtime once).</summary>
    public bool StartTaken { get; set; }

    public void Host(int port)
    {
        Close();
        if (port is < 0 or > 65535)
        {
            Fail(ScreenState.Failed, $"Port {port} is not a port (0 to 65535).");
            return;
        }
        try
        {
            hosted = roomOptions();
            var host = new RoomHost(port, hosted);
            Hook(host);
            room = host;
            address = $"{LocalAddress()}:{host.Port}";
            state = ScreenState.Hosting;
            players = Names(host.Players);
            Log.Info($"Hosting a room on port {host.Port}: give friends {address}.", "net");
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or IOException)
        {
            Fail(ScreenState.Failed, $"Cannot host on port {port}: {e.Message}");
            return;
        }
        Changed?.Invoke();
    }

    public void Join(string hostAndPort)
    {
        Close();
        // The same check as the room screen's and --join's.
        if (!RoomAddress.TryParse(hostAndPort, out _, out var host, out var port, out var error))
        {
            Fail(ScreenState.Failed, error);
            return;
        }
        var client = new RoomClient(host, port, roomOptions());
        Hook(client);
        room = client;
        address = $"{host}:{port}";
        state = ScreenState.Connecting;
        Log.Info($"Joining the room at {host}:{port}.", "net");
        Changed?.Invoke();
    }

    public void Start()
    {
        if (room is not RoomHost host || state != ScreenState.Hosting) return;
        if (host.PlayerCount < SeatInputs.MinSeats)
        {
            Log.Warning($"A match needs {SeatInputs.MinSeats} players; the room has {host.PlayerCount}.", "net");
            return;
        }
        var made = header(host.Players, hosted!.TuningHash);
        state = ScreenState.Starting;
        host.Start(made.Encode());
        Started = (made, 0);
        Log.Info($"Starting the match for {made.Seats.Count} players.", "net");
        Changed?.Invoke();
    }

    public void Leave()
    {
        if (room is null && state == ScreenState.Idle) return;
        Close();
        Changed?.Invoke();
    }

    /// <summary>Once a frame, from the frame loop: the room's events.</summary>
    public void Poll() => room?.Poll();

    void Hook(LockstepRoom r)
    {
        r.Line += line => Log.Info(line, "net");
        r.PlayersChanged += () =>
        {
            players = Names(r.Players);
            if (r is RoomClient && state == ScreenState.Connecting) state = ScreenState.Joined;
            Changed?.Invoke();
        };
        r.Started += () =>
        {
            if (r is RoomClient client)
            {
                if (MatchHeader.Decode(client.Header, out var why) is not { } h)
                {
                    Log.Error($"The host's match cannot be played here: {why}.", "net");
                    Fail(ScreenState.Failed, $"The host's match cannot be played here: {why}.");
                    return;
                }
                Started = (h, client.Seat);
            }
            state = ScreenState.Starting;
            Changed?.Invoke();
        };
        r.Ended += line =>
        {
            var before = state;
            problem = line;
            state = before switch
            {
                ScreenState.Connecting when line.Contains("efused", StringComparison.Ordinal) => ScreenState.Refused,
                ScreenState.Connecting => ScreenState.Failed,
                _ => ScreenState.Ended,
            };
            Log.Warning(line, "net");
            Changed?.Invoke();
        };
    }

    void Fail(ScreenState s, string line)
    {
        state = s;
        problem = line;
        Log.Warning(line, "net");
        Changed?.Invoke();
    }

    void Close()
    {
        room?.Dispose();
        room = null;
        hosted = null;
        Started = null;
        StartTaken = false;
        state = ScreenState.Idle;
        problem = address = "";
        players = [];
    }

    static string[] Names(IReadOnlyList<RoomPlayer> list) => [.. list.Select(p => p.Name)];

    /// <summary>This machine's address on the local network, for friends to join; the loopback when it has none.</summary>
    static string LocalAddress()
    {
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)) return a.ToString();
        }
        catch (SocketException) { }
        return "127.0.0.1";
    }

    public void Dispose() => Close();
}
