using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>The in-match display: clock, live top ranks, the player's own row, kill counter and kill badge.</summary>
public sealed class GamePanel : BasePanel, IUpdatable
{
    public TimeInfo time = new();
    public SceneObject? guidFinger;
    public SceneObject? killNode;
    public Text? killValue;
    /// <summary>Seconds the kill badge stays up after the player's latest kill, so it does not cover the labels for good.</summary>
    public float killShowSeconds = 2.5f;
    float killHideAt;
    /// <summary>The first match's advice to gather people before meeting a rival, up for firstHintSeconds.</summary>
    public SceneObject? firstMatchHint;
    public float firstHintSeconds = 10f;
    float hintHideAt;
    public string giveIteminfo = "";
    public Text? text_killnum;
    public RankItem[] TopRank = [];
    public RankItem? selfRank;
    public SkinValue? currentCollectInfo;
    /// <summary>Where the competitors' labels go, and the label copied for each.</summary>
    public RectTransform? guideRoot;
    public SceneObject? guideTemplate;

    protected override void Awake() => time.Bind(Transform);

    protected override void OnEnable()
    {
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.LocalPlayerDie, OnPlayerDead);
        bus.RegisterObserver(MsgType.GameEnd, OnGameEnd);
        bus.RegisterObserver(MsgType.UpdateRank, UpdateRank);
        bus.RegisterObserver(MsgType.UpdateKillNum, UpdateKillNum);
        bus.RegisterObserver(MsgType.MemberCreateComplate, OnMemberCreateComplate);
        bus.RegisterObserver(MsgType.RoleDie, OnRoleDead);
        bus.RegisterObserver(MsgType.CollectMsg, OnCollectSkinTip);
        var id = PlayerData.Instance.CurrentColloectResID;
        foreach (var row in ConfigControl.instance.SkinConf.GetAllValue())
            if (row.resid == id) { currentCollectInfo = row; break; }
    }

    protected override void OnDisable()
    {
        GameProviders.Current.GuidePosts.Destroy();
        var bus = MsgCenter.Instance;
        bus.RemoveObserver(MsgType.LocalPlayerDie, OnPlayerDead);
        bus.RemoveObserver(MsgType.GameEnd, OnGameEnd);
        bus.RemoveObserver(MsgType.UpdateRank, UpdateRank);
        bus.RemoveObserver(MsgType.UpdateKillNum, UpdateKillNum);
        bus.RemoveObserver(MsgType.MemberCreateComplate, OnMemberCreateComplate);
        bus.RemoveObserver(MsgType.RoleDie, OnRoleDead);
        bus.RemoveObserver(MsgType.CollectMsg, OnCollectSkinTip);
    }

    public void Update()
    {
        if (GameScene.Current is { } scene) time.TimeShow(scene.RemainTime);
        GameProviders.Current.GuidePosts.Step();
        if (guidFinger is { ActiveSelf: true } && InputControl.Existing is { Inputting: true }) guidFinger.SetActive(false);
        if (killNode is { ActiveSelf: true } && Time.Seconds >= killHideAt) killNode.SetActive(false);
        if (firstMatchHint is { ActiveSelf: true } && Time.Seconds >= hintHideAt) firstMatchHint.SetActive(false);
    }

    public override void OnOpenPanel(object[] obj)
    {
        guidFinger?.SetActive(true);
        killNode?.SetActive(false);
        SetAsideHomeNotices();
        // A player never credited with a match is in the first one (the play count starts again each day).
        var data = PlayerData.Instance;
        var first = data.GetPlayerLevel() == 1 && data.GetPlayerExp() == 0;
        firstMatchHint?.SetActive(first);
        hintHideAt = Time.Seconds + firstHintSeconds;
        UpdateKillNum(MsgType.UpdateKillNum, MsgCenter.NoArgs);
        UpdateRank(MsgType.UpdateRank, MsgCenter.NoArgs);
        GiveItem();
        UiMotion.FadeIn(this);
    }

    public void UpdateRank(MsgType type, object[] args)
    {
        var pm = PlayerManager.Instance;
        foreach (var role in pm.Roles)
            if (role.Rank >= 1 && role.Rank <= TopRank.Length) TopRank[role.Rank - 1].SetValue(role, false);
        selfRank?.SetValue(pm.LocalPlayer, true);
    }

    /// <summary>
    /// A notice of the home screen still up when the match starts (a game rebuilt from a mode's tile plays at
    /// once) is put away and waits for the home screen, instead of staying over the fight.
    /// </summary>
    static void SetAsideHomeNotices()
    {
        if (UIPanelManager.Instance is not { } ui) return;
        var notices = HomeNotices.Instance;
        if (ui.PanelIsOpen(PanelName.NewSkinPanel) && ui.GetPanel(PanelName.NewSkinPanel) is NewSkinPanel { skinid: > 0 } skin)
        {
            notices.skinid = skin.skinid;
            ui.TryClosePanel(PanelName.NewSkinPanel, MsgCenter.NoArgs);
        }
        if (ui.PanelIsOpen(PanelName.LevelUpPanel))
        {
            notices.uplevel = true;
            ui.TryClosePanel(PanelName.LevelUpPanel, MsgCenter.NoArgs);
        }
    }

    void UpdateKillNum(MsgType type, object[] args)
    {
        if (text_killnum is not null) text_killnum.Value = PlayerManager.Instance.LocalPlayer.KillCount.ToString(CultureInfo.InvariantCulture);
    }

    void OnRoleDead(MsgType type, object[] args)
    {
        if (killNode is null || killValue is null) return;
        var pm = PlayerManager.Instance;
        if (args.Length < 2 || pm.GetRole(args[1] as RoleControl) is not { } killer || !killer.isSelf) return;
        StartRoutine(ShowKill(killer));
    }

    IEnumerator<object?> ShowKill(Role killer)
    {
        yield return null;
        killNode!.SetActive(true);
        killHideAt = Time.Seconds + killShowSeconds;
        killValue!.Value = killer.KillCount.ToString(CultureInfo.InvariantCulture);
        UiMotion.Pop(killNode.Transform);
    }

    void OnMemberCreateComplate(MsgType type, object[] args)
    {
        var guides = GameProviders.Current.GuidePosts;
        if (guides is GuidePost post) post.Bind(guideRoot?.Transform, guideTemplate);
        guides.Init();
    }

    void OnCollectSkinTip(MsgType type, object[] args) =>
        UIPanelManager.Instance?.OpenPanel(PanelName.CollectTipPanel, [currentCollectInfo!]);

    void GiveItem()
    {
        var s = PlayerData.Instance.GetLoadingAdStatus();
        if (s > 9) return;
        Analytics.GameToolsSend(s == 0);
        // The welcome is said once, in the first match, not at the start of every match of the first run.
        if (giveIteminfo.Length > 0 && PlayerData.Instance.GetPlayerLevel() == 1 && PlayerData.Instance.GetPlayerExp() == 0) UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [giveIteminfo]);
    }

    void OnGameEnd(MsgType type, object[] args)
    {
        var ui = UIPanelManager.Instance;
        ui?.OpenPanel(PanelName.EndPanel, MsgCenter.NoArgs);
        ClosePanel();
        ui?.TryClosePanel(PanelName.KillPanel, MsgCenter.NoArgs);
    }

    void OnPlayerDead(MsgType type, object[] args) => UIPanelManager.Instance?.OpenPanel(PanelName.KillPanel, args);

    /// <summary>The crowd colour of a body id, white when the body table does not know it.</summary>
    public static Color ColorOf(int resID) =>
        GameConfig.Instance?.ResCfg.TryGetValue(resID, out var info) == true ? Color.FromVector4(info.color) : Color.White;
}
