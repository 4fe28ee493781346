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

/// <summary>The match clock and the big countdown of the last seconds.</summary>
public sealed class TimeInfo
{
    public Text? text_time;
    public SceneObject? obj_countDown;
    public Text? text_countDown;
    public float countDown = 10f;
    int shownCount = -1;
    (int Minutes, int Seconds) shownTime = (-1, -1);
    string? shownText;

    public void Bind(Transform root)
    {
        text_time = root.FindDeep("text_time")?.SceneObject.GetComponent<Text>();
        obj_countDown = root.FindDeep("obj_countDown")?.SceneObject;
        text_countDown = root.FindDeep("text_countDown")?.SceneObject.GetComponent<Text>();
    }

    public void TimeShow(float r)
    {
        // The texts change once a second: they are made only then, so a frame in between allocates nothing.
        var shown = ((int)(r / 60), (int)(r % 60));
        if (text_time is not null && (shown != shownTime || !ReferenceEquals(text_time.Value, shownText)))
        {
            text_time.Value = shownText = Format(r);
            shownTime = shown;
        }
        if (r <= countDown)
        {
            obj_countDown?.SetActive(true);
            var n = (int)r;
            if (n != shownCount)
            {
                if (text_countDown is not null) text_countDown.Value = n.ToString(CultureInfo.InvariantCulture);
                if (obj_countDown is not null) UiMotion.Pop(obj_countDown.Transform, 0.25f);
            }
            shownCount = n;
        }
        else
        {
            obj_countDown?.SetActive(false);
            shownCount = -1;
        }
    }

    public static string Format(float r) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)(r / 60), (int)(r % 60));
}

/// <summary>One rank row of the in-match display.</summary>
public sealed class RankItem : Behaviour
{
    public Text? text_ranknum, text_playername, text_peoplenum;
    public Image? bg, img_people;

    /// <summary>What the rows stand on: the rank board's panel.</summary>
    public Color backdrop = new(0.12f, 0.15f, 0.3f);

    public void SetValue(Role role, bool isself)
    {
        var c = GamePanel.ColorOf(role.resID);
        // Every row, the player's included, shows its crowd colour, brightened or deepened just enough to read.
        var under = bg is null ? backdrop : Content.UiContrast.Over(bg.Color, backdrop);
        var shown = Content.UiContrast.Legible(c, under);
        Tint(shown);
        if (img_people is not null) img_people.Color = shown;
        if (text_ranknum is not null) text_ranknum.Value = "#" + role.Rank.ToString(CultureInfo.InvariantCulture);
        if (text_playername is not null) text_playername.Value = role.name;
        if (text_peoplenum is not null) text_peoplenum.Value = "×" + role.Score.ToString(CultureInfo.InvariantCulture);
    }

    void Tint(Color c)
    {
        if (text_ranknum is not null) text_ranknum.Color = c;
        if (text_playername is not null) text_playername.Color = c;
        if (text_peoplenum is not null) text_peoplenum.Color = c;
    }
}
