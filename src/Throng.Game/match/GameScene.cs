using System.Runtime;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// Controller of one match and of the time between matches: loads the city additively, has the roster build
/// the player's leader, starts the fight on request, runs the clock, re-ranks twice a second, revives dead
/// robots after a delay and ends the match when the clock runs out.
/// </summary>
public sealed class GameScene : Behaviour, IUpdatable
{
    public const int TargetFrameRate = 30;

    /// <summary>The match controller's tuning values, handed over when the match is set up.</summary>
    public GameSceneTuning tuning = new();
    public string sceneName => tuning.sceneName;
    public float time => tuning.time;
    public SceneObject? effect;
    public SceneObject? effectObj;
    SceneState sceneState = SceneState.Non;
    readonly Dictionary<object, float> relives = new(ReferenceEqualityComparer.Instance);
    readonly List<object> temp = [];
    public float beginTime;
    public float nextRankRefreshTime;

    /// <summary>Who competes: the competitor registry, or a stand-in in tests.</summary>
    public IMatchRoster roster = PlayerManager.Instance;

    sealed class Holder
    {
        public GameScene? Current;
    }

    /// <summary>The active match controller of the running engine.</summary>
    public static GameScene? Current => Runtime.CurrentOrNull?.GetService<Holder>().Current;
    public SceneState State => sceneState;
    public float RemainTime => time - beginTime;
    public IReadOnlyDictionary<object, float> Relives => relives;

    /// <summary>Raised on every state change with the new state, for reports and tools.</summary>
    public event Action<SceneState>? StateChanged;

    protected override void Awake() => Runtime.Current.GetService<Holder>().Current = this;

    protected override void OnEnable()
    {
        Application.KeepScreenAwake = true;
        Application.TargetFrameRate = TargetFrameRate;
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.RoleDie, OnRoleDead);
        bus.RegisterObserver(MsgType.StartFight, OnStartFight);
        bus.RegisterObserver(MsgType.GameRestart, OnRestart);
        if (effectObj is null && effect is not null) effectObj = SceneObject.Instantiate(effect);
        StartRoutine(Prepare());
    }

    protected override void OnDisable()
    {
        var bus = MsgCenter.Instance;
        bus.RemoveObserver(MsgType.RoleDie, OnRoleDead);
        bus.RemoveObserver(MsgType.StartFight, OnStartFight);
        bus.RemoveObserver(MsgType.GameRestart, OnRestart);
        LowLatencyGc(false);
        Unload();
    }

    protected override void OnDestroy()
    {
        var holder = Runtime.Current.GetService<Holder>();
        if (holder.Current == this) holder.Current = null;
    }

    /// <summary>Unloads the city scene; skipped while the whole engine shuts down.</summary>
    void Unload()
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null || runtime.IsDisposed) return;
        if (runtime.Scenes.GetSceneByName(sceneName) is { } city) runtime.Scenes.Unload(city);
    }

    void SetState(SceneState state)
    {
        sceneState = state;
        LowLatencyGc(state == SceneState.Fight);
        StateChanged?.Invoke(state);
    }

    // A blocking full collection with thousands of live bodies stalls a frame for tens of milliseconds: while the
    // fight runs, the collector keeps to young generations and background full collections.
    GCLatencyMode? latencyBeforeFight;

    void LowLatencyGc(bool on)
    {
        // Both settings are the process's: a runtime sharing it with others (the tuning lab) leaves them alone.
        if (Runtime.CurrentOrNull?.TryGetService<SharedProcess>(out _) == true) return;
        if (on)
        {
            // What loading left behind is collected now, between the loading screen and the first frame of play.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            latencyBeforeFight ??= GCSettings.LatencyMode;
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }
        else if (latencyBeforeFight is { } before)
        {
            GCSettings.LatencyMode = before;
            latencyBeforeFight = null;
        }
    }

    IEnumerator<object?> Prepare()
    {
        var config = GameConfig.Instance;
        if (config is null || !config.Check())
        {
            Log.Error("配置错误！");
            yield break;
        }
        SetState(SceneState.Preparing);
        var scenes = Runtime.Current.Scenes;
        if (scenes.GetSceneByName(sceneName) is not { IsLoaded: true })
        {
            var load = scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
            if (load is null) yield break;
            yield return load;
            if (scenes.Scenes.Count > 1) scenes.SetActiveScene(scenes.Scenes[1]);
        }
        if (roster.Init()) OnPrepared();
        else Log.Error("角色创建失败！");
    }

    void OnPrepared()
    {
        SetState(SceneState.Prepared);
        MsgCenter.Instance.SendMsg(MsgType.GameLoaded);
    }

    public void OnStartFight(MsgType type, object[] args)
    {
        // A seated match starts on the same frame on every peer, by itself: a press of one peer's Play is not its start.
        if (!Net.SeatInputs.IsMatchStart(Runtime.Current, args)) return;
        StartRoutine(StartFight());
    }

    IEnumerator<object?> StartFight()
    {
        yield return null;
        foreach (var ok in roster.InitRobot())
            if (!ok) yield break;
        beginTime = 0;
        SetState(SceneState.Fight);
        MsgCenter.Instance.SendMsg(MsgType.GameFight);
        roster.Fight();
    }

    public void Update()
    {
        if (sceneState != SceneState.Fight) return;
        var config = GameConfig.Instance;
        if (config is not null && CameraControl.Instance is { } cam)
        {
            var z = config.cameraParamter.GetValue(roster.LocalMemberCount);
            if (z > cam.zoom && effectObj is not null)
            {
                effectObj.GetComponent<GrowthEffect>()?.Play("Effect");
                effectObj.Transform.SetParent(cam.Transform, worldPositionStays: true);
            }
            cam.zoom = z;
        }

        beginTime += Time.DeltaTime;
        if (time < beginTime) OnComplate();

        if (nextRankRefreshTime < Time.Seconds)
        {
            nextRankRefreshTime = Time.Seconds + 0.5f;
            roster.RecountRank();
        }

        if (relives.Count == 0) return;
        var now = Time.Seconds;
        foreach (var (role, due) in relives)
        {
            if (now < due) continue;
            roster.ReliveRole(role);
            temp.Add(role);
        }
        foreach (var role in temp) relives.Remove(role);
        temp.Clear();
    }

    void OnComplate()
    {
        SetState(SceneState.Complate);
        relives.Clear();
        roster.Complate();
        MsgCenter.Instance.SendMsg(MsgType.GameEnd);
    }

    public void OnRoleDead(MsgType type, object[] args)
    {
        if (sceneState != SceneState.Fight) return;
        var dead = roster.GetRole(args.Length > 0 ? args[0] : null);
        var killer = roster.GetRole(args.Length > 1 ? args[1] : null);
        if (dead is null || killer is null)
        {
            Log.Error("RoleDie: unknown leader controller");
            return;
        }
        var (position, rotation) = roster.GetPose(dead);
        roster.RoleDead(dead);
        // Every human seat is treated alike on every peer; only the screens hear that the local one is out.
        if (roster.IsHuman(dead))
        {
            if (roster.IsLocalPlayer(dead)) MsgCenter.Instance.SendMsg(MsgType.LocalPlayerDie, [dead, killer, beginTime]);
        }
        else
        {
            relives[dead] = Time.Seconds + GameConfig.Current.robotReliveTime;
            roster.KillReward(killer, position, rotation);
            if (roster.IsLocalPlayer(killer)) SoundManager.instance.PlayEffectOneShot("Sounds/kill", 1, false);
        }
        roster.AddKill(killer);
        if (roster.IsLocalPlayer(killer)) MsgCenter.Instance.SendMsg(MsgType.UpdateKillNum);
    }

    /// <summary>Erases the whole persistent store; for a debug control a scene may bind to it.</summary>
    public void DeleteData() => Throng.Engine.Settings.PlayerPrefs.DeleteAll();

    public void OnRestart(MsgType type, object[] args)
    {
        relives.Clear();
        roster.Destroy();
        if (CameraControl.Instance is { } cam && GameConfig.Instance is { } config) cam.zoom = config.cameraParamter.MinY;
        StartRoutine(Prepare());
    }
}
