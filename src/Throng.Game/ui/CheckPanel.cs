using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>
/// The daily check-in: once per calendar day, 100 coins, or a milestone's coins on the day the total of days
/// signed in reaches it; the slider shows the total towards 30 days.
/// </summary>
public sealed class CheckPanel : BasePanel
{
    public const string SignInterstitial = "gi_sign_ins";

    /// <summary>A milestone, on its own object: its day number and coins come from its two texts.</summary>
    public sealed class Item : Component
    {
        public Text? day;
        public Text? gold;
        public SceneObject? check;
        public int dayNum;
        public int goldNum;
        /// <summary>
        /// Set once the total has reached this milestone; OnCheck skips a ticked item, so one
        /// already passed is not paid again.
        /// </summary>
        public bool isCheck;
    }

    public Button? getButton;
    public Button? closeButton;
    public Text? day_text;
    public Slider? slider_day;
    public int signGold = 100;
    public List<Item> items = [];

    public CheckPanel() => closesOnBack = true;

    /// <summary>The back key does what the close button does.</summary>
    public override void OnBack() => OnClose();

    protected override void Awake()
    {
        getButton?.OnClick.AddListener(OnCheck);
        closeButton?.OnClick.AddListener(OnClose);
    }

    public override void OnOpenPanel(object[] obj)
    {
        var data = PlayerData.Instance;
        if (getButton is not null) getButton.Interactable = !data.IsCheck();
        var n = data.GetCheckTimes();
        foreach (var item in items)
        {
            item.dayNum = ReadInt(item.day);
            item.isCheck = n >= item.dayNum;
            item.check?.SetActive(item.isCheck);
        }
        // The days actually signed in: none before the first claim, not one.
        ShowDays(n, n);
        MsgCenter.Instance.SendMsg(MsgType.HomeHide, [true]);
        UiMotion.FadeIn(this);
    }

    void ShowDays(int shown, int n)
    {
        if (day_text is not null) day_text.Value = shown.ToString(CultureInfo.InvariantCulture);
        // The float divisor keeps the fraction: 15 days give 0.5, and totals above 30 stay at a
        // full slider.
        if (slider_day is not null) slider_day.Value = Math.Clamp(n / 30f, 0f, 1f);
    }

    static int ReadInt(Text? text) =>
        text is not null && int.TryParse(text.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void OnCheck()
    {
        var data = PlayerData.Instance;
        // The day's flag, its count and its coins land together: a kill never takes the day without paying it.
        using var transaction = data.Transaction();
        data.SetCheck(1);
        data.AddCheckTimes();
        if (getButton is not null) getButton.Interactable = false;
        var n = data.GetCheckTimes();

        var lifeDay = data.GetInstallDay();
        var coins = data.GetGoldNum();
        Analytics.UserSignEvent("game_coin_daily", lifeDay, coins, true);
        var streak = data.GetContinueLogin() switch
        {
            3 => "game_coin_3",
            7 => "game_coin_7",
            14 => "game_coin_14",
            30 => "game_coin_30",
            _ => null,
        };
        if (streak is not null) Analytics.UserSignEvent(streak, lifeDay, coins, true);

        var milestone = false;
        foreach (var item in items)
        {
            if (n != item.dayNum || item.isCheck) continue;
            item.goldNum = ReadInt(item.gold);
            item.isCheck = true;
            GivePanel.Credit(item.goldNum, item.gold?.SceneObject);
            item.check?.SetActive(true);
            Runtime.Current.GetService<ScreenLog>().Reward(PanelName.CheckPanel, item.goldNum);
            milestone = true;
        }

        if (!milestone)
        {
            GivePanel.Credit(signGold, getButton?.SceneObject);
            Runtime.Current.GetService<ScreenLog>().Reward(PanelName.CheckPanel, signGold);
            if (AD.Instance is { } ad && ad.CanVideoAd(SignInterstitial))
                ad.ShowInterstitial(SignInterstitial, _ => OnClose());
            else
                OnClose();
        }
        ShowDays(data.GetCheckTimes(), data.GetCheckTimes());
    }

    /// <summary>Credits the ordinary day's coins flying from the button; for a template to bind, nothing in the game calls it.</summary>
    public void PlayerConnected()
    {
        GivePanel.Credit(signGold, getButton?.SceneObject);
    }

    public void OnClose()
    {
        UIPanelManager.Instance?.ClosePanel(PanelName.CheckPanel, MsgCenter.NoArgs);
        MsgCenter.Instance.SendMsg(MsgType.HomeHide, [false]);
    }
}
