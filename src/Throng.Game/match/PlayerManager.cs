using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// The competitors of the match: builds the local player's and the robots' leaders, ranks them by crowd size,
/// and carries out death, relive, the start and end of the fight, skin changes and extra members.
/// </summary>
public sealed class PlayerManager : Singleton<PlayerManager>, IMatchRoster
{
    /// <summary>New members a leader gets for eliminating a robot.</summary>
    public const int KillReward = 10;

    public int AdMemberEx;
    Role? localPlayer;
    readonly List<Role> roles = [];
    readonly List<Role> rankTemp = [];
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

    public Role LocalPlayer => localPlayer ??= new Role { isSelf = true };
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
    List<int> RobotSkins(GameConfig config, int localRes)
    {
        var skins = new List<int>();
        foreach (var id in AllSkins())
            if (!skins.Contains(id) && (config.ResCfg.Count == 0 || config.ResCfg.ContainsKey(id))) skins.Add(id);
        if (skins.Count(id => id != localRes) >= config.robotNum) return skins;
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
        if (CameraControl.Instance is { } cam)
        {
            cam.target = body.Transform;
            cam.SkipAnimation();
            if (OcclusionManager.Current is { } occlusion)
            {
                occlusion.Agent = body.Transform;
                occlusion.AgentCamera = cam.Main;
            }
        }
        return true;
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
        var localRes = LocalPlayer.resID;
        var skins = RobotSkins(config, localRes);
        for (var i = 0; i < config.robotNum; i++)
        {
            var role = new Role();
            var drawn = -1;
            while (skins.Count > 0)
            {
                var idx = UniformRandom.Range(0, skins.Count - 1);
                if (skins[idx] == localRes)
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
        var level = PlayerLevel();
        var ease = config.EaseAt(level);
        control.speed = config.robotSpeed * ease.robotSpeed;
        control.angleSpeed = config.robotAngleSpeed;
        control.acceleration = config.robotAcceleration;
        control.searchRadius = config.robotSearchRadius * ease.robotSearchRadius;
        control.searchInterval = config.robotSearchInterval;
        control.pursuitRadius = config.robotPursuitRadius * ease.robotPursuitRadius;
        control.pursuitTime = config.robotPursuitTime;
        control.range = config.robotMoveRang;
        control.SetPositionAndRotation(config.robotBornPos[index], config.robotBornAngle[index]);
        control.resID = role.resID;
        if (config.ResCfg.TryGetValue(role.resID, out var info)) control.color = info.color;
        role.control = control;
        role.Init();
        control.AddMenber(UniformRandom.Range(level, level + 2), "run");
        return true;
    }

    public void Fight()
    {
        if (LocalPlayer.control is { } player && StartingPeople() is var start and > 0) player.AddMenber(start, "idle");
        foreach (var role in roles) role.OnFight();
        AdMemberEx = 0;
        ClearAddedMembers();
        MsgCenter.Instance.RemoveObserver(MsgType.UpdateMember, onChangeMembers);
    }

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
        bus.RemoveObserver(MsgType.UpdateMember, onChangeMembers);
    }

    public void RoleDead(Role dead) => dead.OnDead();

    public void ReliveRole(Role dead)
    {
        if (dead.state != RoleState.Dead || dead.control is not { } control || GameConfig.Instance is not { } config) return;
        control.SceneObject.SetActive(true);
        control.SetPositionAndRotation(config.robotBornPos[dead.Index], config.robotBornAngle[dead.Index]);
        control.AddMenber(UniformRandom.Range(0, PlayerLevel() + 2), "run");
        dead.OnRelive();
        RoleRelived?.Invoke(dead);
    }

    /// <summary>Ranks by score, high to low; ties keep their previous order.</summary>
    public void RecountRank()
    {
        if (rankTemp.Count != roles.Count)
        {
            rankTemp.Clear();
            rankTemp.AddRange(roles);
        }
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
        local.ExtraScore = n;
        if (local.control is not { } control) return;
        GameProviders.Current.Effects.LeaderNumber(control.Transform, control.color, n);
        control.AddMenber(n, "idle");
    }

    // The match controller's view of the roster.
    int IMatchRoster.LocalMemberCount => LocalPlayer.MemberCount;
    object? IMatchRoster.GetRole(object? control) => GetRole(control as RoleControl);
    bool IMatchRoster.IsLocalPlayer(object role) => role is Role { isSelf: true };

    (Vector3 Position, Quaternion Rotation) IMatchRoster.GetPose(object role) =>
        role is Role { control: { } c } ? (c.Transform.Position, c.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);

    void IMatchRoster.RoleDead(object role)
    {
        if (role is not Role r) return;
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
