using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Match;
using Throng.Game.Net;

namespace Throng.Game.UI;

/// <summary>
/// The room screen of "Play with friends", opened from the modes screen. First two choices: host (a port) or
/// join (the host's "HOST:PORT"). Then the room: the host sees the address to give, who joined and Start; a
/// joining player sees the connection, then the room and the wait for the host. A refused or failed room puts
/// the choices back with the room's one line. Back and Leave leave the room and return to the modes screen.
/// Everything shown is read from the runtime's <see cref="RoomSlot"/> room each time it reports a change.
/// </summary>
public sealed class RoomPanel : BasePanel, IUpdatable
{
    public const string Title = "PLAY WITH FRIENDS";
    public const string Unavailable = "Network play is not available in this game.";
    public const string Robot = "Robot";
    /// <summary>Where Leave sits beside Start; a joining player has no Start, and Leave moves to the middle.</summary>
    public const float LeaveBesideStart = -130;

    public SceneObject? obj_choice, obj_room;
    public InputField? input_port, input_address;
    public Button? btn_host, btn_join, btn_back, btn_start, btn_leave;
    public Text? text_problem, text_title, text_hint, text_address, text_status;
    /// <summary>
    /// One box per seat, the host's first. Seats past the room's players are the robots', drawn dim: the match
    /// fills them as it does today. The seats are hidden while connecting.
    /// </summary>
    public SceneObject[] obj_players = [];
    public Text[] text_players = [];
    public CanvasGroup[] group_players = [];
    public float robotAlpha = 0.4f;

    IRoomService? room;
    /// <summary>The address joined, and the one line under the choices: a mistyped port or address, or why the room ended.</summary>
    string target = "", line = "";

    public RoomPanel() => closesOnBack = true;

    /// <summary>The room the screen shows: the runtime's, or null without network play.</summary>
    public IRoomService? Room => Runtime.Current.GetService<RoomSlot>().Room;

    protected override void Awake()
    {
        btn_host?.OnClick.AddListener(OnClickedHost);
        btn_join?.OnClick.AddListener(OnClickedJoin);
        btn_start?.OnClick.AddListener(OnClickedStart);
        btn_back?.OnClick.AddListener(OnClickedBack);
        btn_leave?.OnClick.AddListener(OnClickedBack);
        input_port?.OnSubmit.AddListener(_ => OnClickedHost());
        input_address?.OnSubmit.AddListener(_ => OnClickedJoin());
    }

    protected override void OnEnable() => Watch(Room);

    protected override void OnDisable() => Watch(null);

    public override void OnOpenPanel(object[] obj)
    {
        Watch(Room);
        if (input_port is not null && input_port.Value.Length == 0) input_port.SetTextWithoutNotify(RoomAddress.DefaultPort.ToString(CultureInfo.InvariantCulture));
        line = room is null ? Unavailable : "";
        Refresh();
        UiMotion.FadeIn(this);
    }

    public override void OnBack() => OnClickedBack();

    public void OnClickedHost()
    {
        if (room is null || !InChoice) return;
        if (!RoomAddress.TryParsePort(input_port?.Value ?? "", out var port, out var problem))
        {
            Say(problem);
            return;
        }
        line = "";
        room.Host(port);
        Refresh();
    }

    public void OnClickedJoin()
    {
        if (room is null || !InChoice) return;
        if (!RoomAddress.TryParse(input_address?.Value ?? "", out var address, out var problem))
        {
            Say(problem);
            return;
        }
        target = address;
        line = "";
        room.Join(address);
        Refresh();
    }

    public void OnClickedStart()
    {
        if (room is { State: RoomState.Hosting } r && r.Players.Count >= 2) r.Start();
    }

    /// <summary>Back and Leave: the room is left (whatever state it is in) and the modes screen is shown again.</summary>
    public void OnClickedBack()
    {
        room?.Leave();
        line = "";
        ClosePanel();
    }

    /// <summary>Once the match is on, the room's screens make way for it; the room itself plays on.</summary>
    public void Update()
    {
        if (GameScene.Current is not { State: SceneState.Fight }) return;
        var ui = UIPanelManager.Instance;
        ui?.ClosePanel(PanelName.RoomPanel, Foundation.MsgCenter.NoArgs);
        ui?.TryClosePanel(PanelName.CollectPanel, Foundation.MsgCenter.NoArgs);
    }

    bool InChoice => room is null || room.State is RoomState.Idle or RoomState.Refused or RoomState.Failed or RoomState.Ended;

    void Watch(IRoomService? next)
    {
        if (ReferenceEquals(next, room)) return;
        if (room is not null) room.Changed -= Refresh;
        room = next;
        if (room is not null) room.Changed += Refresh;
    }

    void Say(string problem)
    {
        line = problem;
        Refresh();
    }

    /// <summary>Shows the room as it is now.</summary>
    void Refresh()
    {
        var state = room?.State ?? RoomState.Idle;
        if (state is RoomState.Refused or RoomState.Failed or RoomState.Ended)
            line = room!.Problem.Length > 0 ? room.Problem : state == RoomState.Ended ? "The room has closed." : "The room could not be reached.";
        var choosing = InChoice;
        obj_choice?.SetActive(choosing);
        obj_room?.SetActive(!choosing);
        if (text_problem is not null) text_problem.Value = line;
        if (btn_host is not null) btn_host.Interactable = room is not null;
        if (btn_join is not null) btn_join.Interactable = room is not null;
        if (choosing)
        {
            Set(text_title, Title);
            return;
        }

        var r = room!;
        var players = r.Players;
        var inRoom = state is RoomState.Hosting or RoomState.Joined or RoomState.Starting;
        // Only a host has an address to give, also once its match is starting.
        var host = state == RoomState.Hosting || (state == RoomState.Starting && r.Address.Length > 0);
        Set(text_title, host ? "YOUR ROOM" : state == RoomState.Connecting ? "JOINING A ROOM" : "IN A FRIEND'S ROOM");
        Set(text_hint, host ? "Give your friends this address to join:" : "The room at");
        Set(text_address, host ? r.Address : target);
        Set(text_status, state switch
        {
            RoomState.Connecting => target.Length > 0 ? $"Connecting to {target}…" : "Connecting…",
            RoomState.Starting => "Starting the match…",
            _ when host => $"2 to {r.MaxPlayers} players: {players.Count} in the room",
            _ => "Waiting for the host to start",
        });
        var seats = Math.Min(obj_players.Length, r.MaxPlayers);
        for (var i = 0; i < obj_players.Length; i++)
        {
            obj_players[i].SetActive(inRoom && i < seats);
            var taken = i < players.Count;
            if (i < text_players.Length) text_players[i].Value = !taken ? Robot : i == 0 ? players[i] + " (host)" : players[i];
            if (i < group_players.Length) group_players[i].Alpha = taken ? 1f : robotAlpha;
        }
        if (btn_start is not null)
        {
            btn_start.SceneObject.SetActive(host);
            btn_start.Interactable = state == RoomState.Hosting && players.Count >= 2;
        }
        if (btn_leave?.GetComponent<RectTransform>() is { } leave) leave.AnchoredPosition = leave.AnchoredPosition with { X = host ? LeaveBesideStart : 0 };
    }

    static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
