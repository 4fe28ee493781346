using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Net;

namespace Throng.Game.Match;

/// <summary>
/// The competitors of the match: builds the local player's and the robots' leaders, ranks them by crowd size,
/// and carries out death, relive, the start and end of the fight, skin changes and extra members. In a seated match
/// every human seat is built alike from the header (seat 0 where the player stands, seat s in robot s-1's place) and
/// the local one is only the one the camera and the screens follow.
/// </summary>
public sealed class PlayerManager : Singleton<PlayerManager>, IMatchRoster
{
    /// <summary>New members a leader gets for eliminating a robot.</summary>
    public const int KillReward = 10;

    /// <summary>
    /// Extra people that CreateLocalPlayer counts into the starting crowd. It has to be set before
    /// the body is built, and Fight zeroes it.
    /// </summary>
    public int AdMemberEx;
    Role? localPlayer;
    readonly List<Role> roles = [];
    readonly List<Role> rankTemp = [];
    /// <summary>
    /// Held in a field so that registering and removing pass the same delegate.
    /// </summary>
    readonly EventListenerDelegate onChangeSkin;
    readonly EventListenerDelegate onChangeMembers;

    // What the player store supplies; replaced by the store when it is present.
    /// <summary>The player's level (1 and up).</summary>
    public Func<int> PlayerLevel = static () => 1;
    public Func<string> PlayerName = static () => "player";
    /// <summary>The skin the player selected (a body resource id).</summary>
    public Func<int> SelectedSkin = static () => GameConfig.Current.playerResID;
    /// <summary>Resource ids of every skin record, in table order (the game reads the skin table).</summary>
    public Func<IReadOnlyList<int>> AllSkins = DefaultSkins;
    /// <summary>Clears the store's pending added-people count.</summary>
    public Action ClearAddedMembers = static () => { };

    public PlayerManager()
    {
        onChangeSkin = OnChangeSkin;
        onChangeMembers = OnChangeMembers;
    }

    /// <summary>The seats of a seated match; null for a match of one player against the robots.</summary>
    public SeatInputs? Seating;
    Role[] seatRoles = [];

    /// <summary>This peer's own competitor: the player, or in a seated match the local seat's.</summary>
    public Role LocalPlayer => Seating is { } seating ? SeatRole(seating.LocalSeat) : localPlayer ??= new Role { isSelf = true, Seat = 0 };

    /// <summary>The role of a human seat (a seated match's seats keep their records across restarts).</summary>
    public Role SeatRole(int seat)
    {
        var n = Seating?.Seats.Count ?? 0;
        if (seatRoles.Length != n) seatRoles = new Role[n];
        return seatRoles[seat] ??= new Role { Seat = seat, isSelf = seat == Seating!.LocalSeat };
    }

    /// <summary>The level the robots' ease and starting crowds come from: the player's, or a seated match's first seat's (the host's).</summary>
    public int RobotLevel() => Seating is { } seating ? seating.Seats[0].Level : PlayerLevel();
    public IReadOnlyList<Role> Roles => roles;
    public IReadOnlyList<Role> Ranking => rankTemp;

    /// <summary>Raised after every death and every relive with the role; the match report counts them.</summary>
    public event Action<Role>? RoleDied;
    public event Action<Role>? RoleRelived;

    /// <summary>The bodies of the resource table but the neutral and collection ones: the skins without a skin table.</summary>
    public static IReadOnlyList<int> DefaultSkins()
    {
        var config = GameConfig.Instance;
        if (config is null) return [];
        var ids = new List<int>();
        foreach (var info in config.resCfg)
            if (info is not null && info.id != config.freeResID && info.id != config.collectResID && !ids.Contains(info.id)) ids.Add(info.id);
        return ids;
    }

    /// <summary>
    /// The skins robots draw from: those of <see cref="AllSkins"/> that have a body, topped up from the body
    /// table (with a warning) when too few are left for every robot besides the player.
    /// </summary>
    List<int> RobotSkins(GameConfig config, IReadOnlyCollection<int> humanRes, int robots)
    {
        var skins = new List<int>();
        foreach (var id in AllSkins())
            if (!skins.Contains(id) && (config.ResCfg.Count == 0 || config.ResCfg.ContainsKey(id))) skins.Add(id);
        if (skins.Count(id => !humanRes.Contains(id)) >= robots) return skins;
        var before = skins.Count;
        foreach (var id in DefaultSkins())
            if (!skins.Contains(id)) skins.Add(id);
        Log.Warning($"Only {before} skins with a body for {config.robotNum} robots; robots also wear the other bodies.", "match");
        return skins;
    }

    /// <summary>Builds the local player for a new match; false when its body cannot be made.</summary>
    public bool Init()
    {
        roles.Clear();
        if (Seating is { } seating) return InitSeats(seating);
        var local = LocalPlayer;
        // A body made for the player since the last match ended (a skin change on the way home) goes, so only one leader stands.
        local.DestroyBody();
        // Every match, a retried one included, starts in the worn skin; the default one when that has no body.
        var fallback = GameConfig.Current.playerResID;
        local.resID = SelectedSkin();
        roles.Add(local);
        if (!CreateLocalPlayer())
        {
            if (local.resID == fallback) return false;
            Log.Error($"Skin {local.resID} has no body; the player wears skin {fallback}", "match");
            local.resID = fallback;
            if (!CreateLocalPlayer()) return false;
        }
        local.Rank = 1;
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.UpdateSkin, onChangeSkin);
        bus.RegisterObserver(MsgType.UpdateMember, onChangeMembers);
        return true;
    }

    /// <summary>The people the player's crowd starts a fight with for its level, besides any bought for the match.</summary>
    int StartingPeople()
    {
        var level = PlayerLevel();
        return level - 1 + Math.Max(0, GameConfig.Instance?.EaseAt(level).playerExtraMembers ?? 0);
    }

    public bool CreateLocalPlayer()
    {
        var config = GameConfig.Instance;
        var local = LocalPlayer;
        if (config is null || RoleBuilder.Instance?.Load(local.resID) is not { } body) return false;
        Util.ChangeLayer(body, (int)RoleGroup.Player1);
        body.Name = "loaclPlayer";
        local.Index = -1;
        local.groupName = RoleGroup.Player1;
        local.name = PlayerName();
        var control = body.GetComponent<PlayerMovementControl>() ?? body.AddComponent<PlayerMovementControl>();
        local.control = control;
        control.speed = config.playerSpeed;
        control.angleSpeed = config.playerAngleSpeed;
        control.acceleration = config.playerAcceleration;
        control.resID = local.resID;
        if (config.ResCfg.TryGetValue(local.resID, out var info)) control.color = info.color;
        control.SetPositionAndRotation(config.playerBornPos, config.playerBornAngle);
        local.Init();
        // Only the people bought for the match stand by the leader before it; the level's own join when it starts, so
        // the home screen and the shop show the player's figure alone.
        control.AddMenber(local.ExtraScore + AdMemberEx, "idle");
        Follow(body);
        return true;
    }

    /// <summary>The match camera follows this peer's own leader, and buildings between them turn see-through.</summary>
    static void Follow(SceneObject body)
    {
        if (CameraControl.Instance is not { } cam) return;
        cam.target = body.Transform;
        cam.SkipAnimation();
        if (OcclusionManager.Current is { } occlusion)
        {
            occlusion.Agent = body.Transform;
            occlusion.AgentCamera = cam.Main;
        }
    }

    /// <summary>Builds the robots, yielding a success flag after each one.</summary>
    public IEnumerable<bool> InitRobot()
    {
        var config = GameConfig.Instance;
        if (config is null)
        {
            yield return false;
            yield break;
        }
        var names = RandomName.instance.GetRandomName(config.robotNum);
        // The humans' skins are not worn by robots; in a seated match seat s stands in robot s-1's place.
        int[] humanRes = Seating is null ? [LocalPlayer.resID] : [.. seatRoles.Select(r => r.resID)];
        var firstRobot = Seating is { } seating ? seating.Seats.Count - 1 : 0;
        var skins = RobotSkins(config, humanRes, config.robotNum - firstRobot);
        for (var i = firstRobot; i < config.robotNum; i++)
        {
            var role = new Role();
            var drawn = -1;
            while (skins.Count > 0)
            {
                var idx = UniformRandom.Range(0, skins.Count - 1);
                if (humanRes.Contains(skins[idx]))
                {
                    skins.RemoveAt(idx);
                    continue;
                }
                drawn = idx;
                break;
            }
            if (drawn < 0)
            {
                Log.Error($"No skin left for robot {i + 1} of {config.robotNum}; the match cannot start.", "match");
                yield return false;
                yield break;
            }
            role.resID = skins[drawn];
            skins.RemoveAt(drawn);
            roles.Add(role);
            if (!CreateAIRole(role, i))
            {
                yield return false;
                yield break;
            }
            role.Rank = i + 2;
            role.name = names[i];
            yield return true;
        }
        MsgCenter.Instance.SendMsg(MsgType.MemberCreateComplate);
        yield return true;
    }

    public bool CreateAIRole(Role role, int index)
    {
        var config = GameConfig.Instance;
        if (config is null || RoleBuilder.Instance?.Load(role.resID) is not { } body) return false;
        var layer = CrowdLayers.FirstRobot + index;
        Util.ChangeLayer(body, layer);
        role.Index = index;
        body.Name = ((RoleGroup)layer).ToString();
        role.groupName = (RoleGroup)layer;
        var control = body.GetComponent<RobotMovementControl>() ?? body.AddComponent<RobotMovementControl>();
        var level = RobotLevel();
        SetUpRobot(control, config, level, index);
        control.resID = role.resID;
        if (config.ResCfg.TryGetValue(role.resID, out var info)) control.color = info.color;
        role.control = control;
        role.Init();
        control.AddMenber(UniformRandom.Range(level, level + 2), "run");
        return true;
    }

    /// <summary>A robot's movement and search values at the level given, standing at robot index's place.</summary>
    static void SetUpRobot(RobotMovementControl control, GameConfig config, int level, int index)
    {
        var ease = config.EaseAt(level);
        control.speed = config.robotSpeed * ease.robotSpeed;
        control.angleSpeed = config.robotAngleSpeed;
        control.acceleration = config.robotAcceleration;
        control.searchRadius = config.robotSearchRadius * ease.robotSearchRadius;
        control.searchInterval = config.robotSearchInterval;
        control.pursuitRadius = config.robotPursuitRadius * ease.robotPursuitRadius;
        control.pursuitTime = config.robotPursuitTime;
        control.range = config.robotMoveRang;
        if (index >= 0) control.SetPositionAndRotation(config.robotBornPos[index], config.robotBornAngle[index]);
    }

    public void Fight()
    {
        // The level's starting people join the player as the fight starts (a match played with others gave every seat
        // its own when the seats were built, the same on every peer).
        if (Seating is null && LocalPlayer.control is { } player && StartingPeople() is var start and > 0) player.AddMenber(start, "idle");
        foreach (var role in roles) role.OnFight();
        AdMemberEx = 0;
        // A seated match used none of this peer's pending extra people: they stay for its next match against robots.
        if (Seating is null) ClearAddedMembers();
        MsgCenter.Instance.RemoveObserver(MsgType.UpdateMember, onChangeMembers);
    }

    /// <summary>
    /// Role.OnComplate acts only on fighting roles, so the eliminated stay Dead, which the match
    /// report reads as not alive.
    /// </summary>
    public void Complate()
    {
        foreach (var role in roles) role.OnComplate();
    }

    public void Destroy()
    {
        foreach (var role in roles) role.DestroyBody();
        roles.Clear();
        rankTemp.Clear();
        var bus = MsgCenter.Instance;
        bus.RemoveObserver(MsgType.UpdateSkin, onChangeSkin);
        // Fight removes this one too; it is repeated for a match torn down before the fight began.
        bus.RemoveObserver(MsgType.UpdateMember, onChangeMembers);
    }

    /// <summary>
    /// Raises no event itself: RoleDied comes from the IMatchRoster version, so a direct call is
    /// not counted by the match report.
    /// </summary>
    public void RoleDead(Role dead) => dead.OnDead();

    public void ReliveRole(Role dead)
    {
        if (dead.state != RoleState.Dead || dead.control is not { } control || GameConfig.Instance is not { } config) return;
        control.SceneObject.SetActive(true);
        // Seat 0 handed to a robot comes back where the player starts.
        if (dead.Index >= 0) control.SetPositionAndRotation(config.robotBornPos[dead.Index], config.robotBornAngle[dead.Index]);
        else control.SetPositionAndRotation(config.playerBornPos, config.playerBornAngle);
        control.AddMenber(UniformRandom.Range(0, RobotLevel() + 2), "run");
        dead.OnRelive();
        RoleRelived?.Invoke(dead);
    }

    /// <summary>Ranks by score, high to low; ties keep their previous order.</summary>
    public void RecountRank()
    {
        // Only the counts are compared, so a new roster of the same size would go unnoticed;
        // Destroy empties this list to force a refill.
        if (rankTemp.Count != roles.Count)
        {
            rankTemp.Clear();
            rankTemp.AddRange(roles);
        }
        // Insertion sort over the previous ranking. Only a strictly lower score is moved back: A
        // 5, B 8, C 5 becomes B, A, C, with A still ahead of C.
        for (var i = 1; i < rankTemp.Count; i++)
        {
            var x = rankTemp[i];
            var j = i - 1;
            while (j >= 0 && Sort(rankTemp[j], x) > 0)
            {
                rankTemp[j + 1] = rankTemp[j];
                j--;
            }
            rankTemp[j + 1] = x;
        }
        for (var i = 0; i < rankTemp.Count; i++) rankTemp[i].Rank = i + 1;
        MsgCenter.Instance.SendMsg(MsgType.UpdateRank);
    }

    /// <summary>The ranking comparison: b's score against a's, so higher scores come first.</summary>
    public static int Sort(Role a, Role b) => b.Score.CompareTo(a.Score);

    public Role? GetRole(RoleControl? control)
    {
        if (control is null) return null;
        foreach (var role in roles)
            if (ReferenceEquals(role.control, control)) return role;
        return null;
    }

    public bool IsLocalPlayer(RoleControl? control) => control is not null && ReferenceEquals(LocalPlayer.control, control);

    /// <summary>Builds every seat's leader alike, the local one included; false when a body cannot be made.</summary>
    bool InitSeats(SeatInputs seating)
    {
        var config = GameConfig.Current;
        // Seat s stands in robot s-1's place: a tuning with fewer robots has no room for every seat.
        if (seating.Seats.Count - 1 > Math.Min(config.robotNum, config.robotBornPos.Length))
        {
            Log.Error($"{seating.Seats.Count} seats do not fit: the tuning has places for {config.robotNum} robots, seats 1 and up take theirs.", "match");
            return false;
        }
        var fallback = config.playerResID;
        for (var s = 0; s < seating.Seats.Count; s++)
        {
            var role = SeatRole(s);
            role.DestroyBody();
            role.resID = seating.Seats[s].Skin;
            roles.Add(role);
            if (CreateSeat(role, seating)) continue;
            if (role.resID == fallback) return false;
            Log.Error($"Skin {role.resID} has no body; seat {s} wears skin {fallback}", "match");
            role.resID = fallback;
            if (!CreateSeat(role, seating)) return false;
        }
        // No skin changes or extra people from this peer's screens: they would differ between the peers.
        return true;
    }

    /// <summary>
    /// A seat's leader: seat 0 where the player stands (the player's layer), seat s on robot s-1's layer and place,
    /// steered from the seat's steering, starting with its level's members (no boosts, no retry extras).
    /// </summary>
    bool CreateSeat(Role role, SeatInputs seating)
    {
        var config = GameConfig.Instance;
        if (config is null || RoleBuilder.Instance?.Load(role.resID) is not { } body) return false;
        var seat = role.Seat;
        var info = seating.Seats[seat];
        var layer = seat == 0 ? (int)RoleGroup.Player1 : CrowdLayers.FirstRobot + seat - 1;
        Util.ChangeLayer(body, layer);
        body.Name = ((RoleGroup)layer).ToString();
        role.Index = seat - 1;
        role.groupName = (RoleGroup)layer;
        role.name = info.Name;
        var control = body.GetComponent<PlayerMovementControl>() ?? body.AddComponent<PlayerMovementControl>();
        control.seat = seat;
        role.control = control;
        control.speed = config.playerSpeed;
        control.angleSpeed = config.playerAngleSpeed;
        control.acceleration = config.playerAcceleration;
        control.resID = role.resID;
        if (config.ResCfg.TryGetValue(role.resID, out var look)) control.color = look.color;
        if (seat == 0) control.SetPositionAndRotation(config.playerBornPos, config.playerBornAngle);
        else control.SetPositionAndRotation(config.robotBornPos[seat - 1], config.robotBornAngle[seat - 1]);
        role.Init();
        control.AddMenber(info.Level + Math.Max(0, config.EaseAt(info.Level).playerExtraMembers) - 1, "idle");
        role.Rank = seat + 1;
        if (seat == seating.LocalSeat) Follow(body);
        return true;
    }

    /// <summary>
    /// Hands a seat's leader to a robot: the same body, crowd, layer and place in the roster, moved from now on by
    /// a robot controller with the robots' values at the host's level. Once handed over, the seat is a robot in
    /// every way (eliminated, it comes back after the robots' delay).
    /// </summary>
    public void HandToRobot(int seat)
    {
        if (seat < 0 || seat >= seatRoles.Length || seatRoles[seat] is not { } role) return;
        role.Seat = -1;
        if (role.control is not PlayerMovementControl player || !player.IsAlive || GameConfig.Instance is not { } config) return;
        var body = player.SceneObject;
        // The members move over in their order; the controller left behind has none and goes at the frame's end.
        var members = new List<LeaderMember>(player.roles);
        foreach (var m in members) player.RemoveRole(m);
        var crown = player._crown;
        player._crown = null;
        player.Enabled = false;
        SceneObject.Destroy(player);
        var robot = body.AddComponent<RobotMovementControl>();
        SetUpRobot(robot, config, RobotLevel(), -1);
        robot.resID = player.resID;
        robot.color = player.color;
        robot._crown = crown;
        for (var i = members.Count - 1; i >= 0; i--) robot.AddRole(members[i], null);
        role.control = robot;
        robot.Init(role);
        robot.Enabled = role.state == RoleState.Fight;
        robot.OnRankChg();
    }

    /// <summary>
    /// The old body goes before the new one is loaded. Its crowd is not carried over;
    /// CreateLocalPlayer works it out again from level and extras.
    /// </summary>
    public void ChangeLocalPlayerSkin(int ResID)
    {
        var local = LocalPlayer;
        if (ResID == local.resID) return;
        var previous = local.resID;
        local.resID = ResID;
        local.DestroyBody();
        if (CreateLocalPlayer()) return;
        // A skin without a body would leave the player without a leader: say so and keep the one it wore.
        Log.Error($"Skin {ResID} has no body; the player keeps skin {previous}", "match");
        local.resID = previous;
        CreateLocalPlayer();
    }

    void OnChangeSkin(MsgType type, object[] args)
    {
        if (args.Length == 0 || args[0] is not int id) ChangeLocalPlayerSkin(SelectedSkin());
        else ChangeLocalPlayerSkin(id);
    }

    void OnChangeMembers(MsgType type, object[] args)
    {
        if (args.Length == 0 || args[0] is not int n) return;
        var local = LocalPlayer;
        // Stored even without a body, so that CreateLocalPlayer counts it later. With a body the
        // members join at once, and the stored number serves a rebuild before the fight.
        local.ExtraScore = n;
        if (local.control is not { } control) return;
        GameProviders.Current.Effects.LeaderNumber(control.Transform, control.color, n);
        control.AddMenber(n, "idle");
    }

    // The match controller's view of the roster.
    int IMatchRoster.LocalMemberCount => LocalPlayer.MemberCount;
    object? IMatchRoster.GetRole(object? control) => GetRole(control as RoleControl);
    bool IMatchRoster.IsLocalPlayer(object role) => role is Role { isSelf: true };
    bool IMatchRoster.IsHuman(object role) => role is Role { Seat: >= 0 };

    (Vector3 Position, Quaternion Rotation) IMatchRoster.GetPose(object role) =>
        role is Role { control: { } c } ? (c.Transform.Position, c.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);

    void IMatchRoster.RoleDead(object role)
    {
        if (role is not Role r) return;
        // Read before the call, because OnDead changes the state. Reporting a role that is already
        // dead raises nothing.
        var wasFighting = r.state == RoleState.Fight;
        RoleDead(r);
        if (wasFighting) RoleDied?.Invoke(r);
    }

    void IMatchRoster.ReliveRole(object role)
    {
        if (role is Role r) ReliveRole(r);
    }

    void IMatchRoster.KillReward(object killer, Vector3 position, Quaternion rotation)
    {
        if (killer is not Role { control: { } c }) return;
        GameProviders.Current.Effects.LeaderNumber(c.Transform, c.color, KillReward);
        c.KillAddMenber(KillReward, position, rotation);
    }

    void IMatchRoster.AddKill(object killer)
    {
        if (killer is Role r) r.KillCount++;
    }
}
