using System.Globalization;
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>
/// The hub between matches, drawn over the prepared match with the player's leader standing idle: level,
/// experience, best crowd size, name, coins, skin flipping, the boost item bar, Play and the other screens.
/// </summary>
public sealed class HomePanel : BasePanel, IUpdatable
{
    public Button? btn_play, btn_left, btn_right, btn_skinshop, btn_check, btn_wheel, btn_collect;
    public Text? text_basenum, text_level, text_exp, text_gold, text_wheel;
    /// <summary>"Progress cannot be saved: …" while the settings store cannot write; hidden otherwise.</summary>
    public Text? text_save;
    /// <summary>The object shown with <see cref="text_save"/> (its background); the text's own object when unset.</summary>
    public SceneObject? save_line;
    public Slider? slider_exp;
    public InputField? input_name;
    public SceneObject? hideGroup;
    public Button? gold_btn;
    /// <summary>The gear: opens the sound settings.</summary>
    public Button? btn_setting;
    public ItemSystem itemSytem = new();
    public float lastTime = -2f;
    public List<int> allskin = [];
    /// <summary>The buttons are hidden for a screen covering this one.</summary>
    bool hidden;

    static HomeNotices Notices => HomeNotices.Instance;

    protected override void Awake()
    {
        itemSytem.Bind(Transform);
        btn_play?.OnClick.AddListener(OnClickedPlay);
        btn_left?.OnClick.AddListener(OnClickedLeft);
        btn_right?.OnClick.AddListener(OnClickedRight);
        btn_skinshop?.OnClick.AddListener(OnClickedSkinShop);
        btn_check?.OnClick.AddListener(OnClickCheck);
        gold_btn?.OnClick.AddListener(OnClickFreecionTips);
        btn_wheel?.OnClick.AddListener(OnClickAwardWheel);
        btn_collect?.OnClick.AddListener(OnOpenCollectPanel);
        input_name?.OnEndEdit.AddListener(_ => OnInputNameChange());
        btn_setting?.OnClick.AddListener(() => UIPanelManager.Instance?.OpenPanel(PanelName.SettingPanel, MsgCenter.NoArgs));
    }

    protected override void OnEnable()
    {
        lastTime = -2f;
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.ShopState, OnHideMsg);
        bus.RegisterObserver(MsgType.TableState, OnHideMsg);
        bus.RegisterObserver(MsgType.HomeHide, OnHideMsg);
        bus.RegisterObserver(MsgType.UpdateNewTips, UpdataNewTips);
        bus.RegisterObserver(MsgType.GoldChange, OnChangeGold);
        PlayerData.Instance.eventUpdateSkinNum += UpdateSkinNum;
        itemSytem.OnEnable();
    }

    protected override void OnDisable()
    {
        var bus = MsgCenter.Instance;
        bus.RemoveObserver(MsgType.ShopState, OnHideMsg);
        bus.RemoveObserver(MsgType.TableState, OnHideMsg);
        bus.RemoveObserver(MsgType.HomeHide, OnHideMsg);
        bus.RemoveObserver(MsgType.UpdateNewTips, UpdataNewTips);
        bus.RemoveObserver(MsgType.GoldChange, OnChangeGold);
        PlayerData.Instance.eventUpdateSkinNum -= UpdateSkinNum;
    }

    public void Update()
    {
        var now = Time.Seconds;
        if (now - lastTime >= 1f)
        {
            lastTime = now;
            WheelNextTime();
            UpdateSaveLine();
        }
        // The screen the buttons were hidden for has gone without saying so (closed some other way, or broken).
        if (hidden && !Covered()) Hide(false);
        itemSytem.Update();
    }

    /// <summary>The home screen's line about saving: the reason progress cannot be saved, or nothing (the store's notice shows then).</summary>
    public static string? SaveLine(string? problem) => problem is null ? null : "Progress cannot be saved: " + problem;

    void UpdateSaveLine()
    {
        if (text_save is null) return;
        var store = Throng.Engine.Settings.PlayerPrefs.Store;
        var line = SaveLine(store.SaveProblem) ?? store.Notice;
        if (line is not null && text_save.Value != line) text_save.Value = line;
        var shown = save_line ?? text_save.SceneObject;
        if (shown.ActiveSelf != line is not null) shown.SetActive(line is not null);
    }

    /// <summary>The label under the wheel button: the wait until the next free spin.</summary>
    public void WheelNextTime()
    {
        if (text_wheel is not null) text_wheel.Value = WheelLabel(GameProviders.Current.WheelClock.SecondsToNextFreeSpin());
    }

    /// <summary>"Receive" when a free spin is due, else minutes and seconds of the wait ("01:15").</summary>
    public static string WheelLabel(int n)
    {
        if (n <= 0) return "Receive";
        if (n >= CachedLabels) return Clock(n);
        // The labels of the first minutes are made once, so the waiting home screen does not allocate each second.
        var cache = labels ??= BuildLabels();
        return cache[n];
    }

    const int CachedLabels = 60 * 60;
    static string[]? labels;

    static string[] BuildLabels()
    {
        var cache = new string[CachedLabels];
        for (var i = 0; i < cache.Length; i++) cache[i] = Clock(i);
        return cache;
    }

    static string Clock(int n) => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", n / 60, n % 60);

    public override void OnOpenPanel(object[] obj)
    {
        UpdateData();
        UpdateSkinNum();
        if (obj.Length > 0 && obj[0] is "ad") Invoke(AdOpenAwardWheel, 0.2f);
        else UpdataNewTips(MsgType.UpdateNewTips, MsgCenter.NoArgs);
        var ad = AD.Instance;
        ad?.LoadVideo("gi_Addpeople_home");
        ad?.LoadVideo("gi_magnet_home");
        ad?.LoadVideo("gi_speed_home");
        UiMotion.FadeIn(this);
        // A game rebuilt from a mode's tile plays at once, through the Play button as the player would press it.
        if (Runtime.Current.GetService<MatchModeSwitch>().TakePlayOnStart()) Invoke(PressPlayOnStart, 0.1f);
    }

    // Pressed at the start of a frame, where a pointer's press lands and where a replay sends the fight's start: later
    // in the frame it would come after the frame's other draws of the random streams, and the replay would differ.
    void PressPlayOnStart() => Runtime.Current.MainThread.Post(() =>
    {
        if (IsActiveAndEnabled && btn_play is { } play) play.OnClick.Invoke();
    });

    public void UpdateData()
    {
        var data = PlayerData.Instance;
        var level = data.GetPlayerLevel();
        var exp = data.GetPlayerExp();
        var need = ConfigControl.instance.LevelConf.GetValueById(level)?.exp ?? 0;
        if (text_basenum is not null) text_basenum.Value = data.GetBestPeopleNum().ToString(CultureInfo.InvariantCulture);
        if (text_level is not null) text_level.Value = level.ToString(CultureInfo.InvariantCulture);
        if (text_exp is not null) text_exp.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", exp, need);
        if (slider_exp is not null) slider_exp.Value = need > 0 ? Math.Clamp((float)exp / need, 0f, 1f) : 1f;
        input_name?.SetTextWithoutNotify(data.GetPlayerName());
        SetGold(data.GetGoldNum());
        UpdateSaveLine();
    }

    void SetGold(int coins)
    {
        if (text_gold?.GetComponent<RollText>() is { } roll) roll.SetNumber(coins);
        else if (text_gold is not null) text_gold.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateSkinNum()
    {
        allskin = PlayerData.Instance.GetAllSkinHas();
        // The arrows switch between owned skins: with one there is nothing to switch to.
        var choice = allskin.Count > 1;
        btn_left?.SceneObject.SetActive(choice);
        btn_right?.SceneObject.SetActive(choice);
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin);
    }

    public void OnClickedLeft()
    {
        if (allskin.Count == 0) return;
        var i = allskin.IndexOf(PlayerData.Instance.GetSkinIdx());
        if (i <= 0) i = allskin.Count;
        PlayerData.Instance.SetSkinIdx(allskin[i - 1]);
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin);
    }

    public void OnClickedRight()
    {
        if (allskin.Count == 0) return;
        var i = allskin.IndexOf(PlayerData.Instance.GetSkinIdx());
        var next = i + 1 >= allskin.Count ? 0 : i + 1;
        PlayerData.Instance.SetSkinIdx(allskin[next]);
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin);
    }

    public void OnClickedPlay()
    {
        ClosePanel();
        MsgCenter.Instance.SendMsg(MsgType.StartFight);
        UIPanelManager.Instance?.OpenPanel(PanelName.GamePanel, MsgCenter.NoArgs);
        var data = PlayerData.Instance;
        var times = data.GetPlayGameTimes() + 1;
        data.SetPlayGameTimes(times);
        Analytics.GamePlayEvent(times, data.magneticBuffUseFlag, data.speedBuffUseFlag);
        VelmoraSDKManager.Instance?.LevelStart("-1");
    }

    public void OnClickedSkinShop() => UIPanelManager.Instance?.OpenPanel(PanelName.SkinShopPanel, MsgCenter.NoArgs);

    public void OnClickCheck() => UIPanelManager.Instance?.OpenPanel(PanelName.CheckPanel, MsgCenter.NoArgs);

    public void OnClickFreecionTips()
    {
        UIPanelManager.Instance?.OpenPanel(PanelName.FreecoinTips, MsgCenter.NoArgs);
        AD.Instance?.LoadVideo("gi_free_home");
    }

    public void OnClickAwardWheel()
    {
        UIPanelManager.Instance?.OpenPanel(PanelName.TablePanel, MsgCenter.NoArgs);
        MsgCenter.Instance.SendMsg(MsgType.TableState, [true]);
    }

    void AdOpenAwardWheel()
    {
        UIPanelManager.Instance?.OpenPanel(PanelName.TablePanel, ["ad"]);
        MsgCenter.Instance.SendMsg(MsgType.TableState, [true]);
    }

    public void OnOpenCollectPanel() => UIPanelManager.Instance?.OpenPanel(PanelName.CollectPanel, MsgCenter.NoArgs);

    public void OnInputNameChange()
    {
        var name = input_name?.Value ?? "";
        PlayerData.Instance.SetPlayerName(name);
        if (name.Length > 0) PlayerManager.Instance.LocalPlayer.name = name;
    }

    void OnHideMsg(MsgType type, object[] args)
    {
        // A screen may say it covers this one before the manager lists it as open (from its enable step), so
        // the buttons hide at once; one that then never opened gives them back on the next frame.
        var a = args.Length > 0 && args[0] is true;
        Hide(a);
        if (args.Length == 2 && args[1] is "table") UpdataNewTips(type, MsgCenter.NoArgs);
    }

    void Hide(bool a)
    {
        hidden = a;
        hideGroup?.SetActive(!a);
        if (gold_btn is not null) gold_btn.Interactable = !a;
        // A covering screen may have changed the stock (prizes, gifts).
        if (!a) itemSytem.RefreshBuffInfo();
    }

    void UpdataNewTips(MsgType type, object[] args)
    {
        // Raised while a match runs, a notice waits in the store for the home screen to open again.
        if (Match.GameScene.Current?.State == Match.SceneState.Fight) return;
        var notices = Notices;
        if (notices.skinid > 0)
        {
            UIPanelManager.Instance?.OpenPanel(PanelName.NewSkinPanel, [notices.skinid]);
            Hide(true);
            notices.skinid = 0;
        }
        if (notices.uplevel)
        {
            UIPanelManager.Instance?.OpenPanel(PanelName.LevelUpPanel, MsgCenter.NoArgs);
            Hide(true);
            notices.uplevel = false;
        }
    }

    /// <summary>Whether a screen opened after this one is showing over it (messages and the dialog do not count).</summary>
    public bool Covered()
    {
        if (UIPanelManager.Instance is not { } ui) return false;
        var open = ui.openpanels;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            var p = open[i];
            if (p == this) return false;
            if (p.panel_name is PanelName.Alert or PanelName.Tips || !p.IsAlive || !p.SceneObject.ActiveInHierarchy) continue;
            return true;
        }
        return false;
    }

    /// <summary>Coins changed: set the counter; coins credited from a point fly to it, and it rolls when they land.</summary>
    void OnChangeGold(MsgType type, object[] args)
    {
        if (args.Length > 1 && args[0] is true && args[1] is Vector3 from) GameProviders.Current.CoinFlight.Fly(from, text_gold);
        else SetGold(PlayerData.Instance.GetGoldNum());
    }
}
