using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>Free coins for a rewarded video: 50 coins a video, at most four granted videos a day.</summary>
public sealed class FreecoinTips : BasePanel
{
    public const string FreeVideo = "gi_free_home";
    public const string Loading = "The AD is loading,please wait !";
    /// <summary>Free-coin videos granted a day; <see cref="DailyLimit"/> says the same number to the player.</summary>
    public const int DailyGrants = 4;
    public const string DailyLimit = "Only 4 times per day.";

    public Button? okBtn;
    public Button? cancelBtn;
    public int getGoldNum = 50;
    /// <summary>Coins granted during this showing.</summary>
    public int getGold;

    /// <summary>The back key closes it as its close button does (never while its video shows).</summary>
    public FreecoinTips() => closesOnBack = true;

    /// <summary>The watch button stays off until the video's answer arrives; the screen waits for it too.</summary>
    public override bool WaitingOnAd => okBtn is { Interactable: false } || base.WaitingOnAd;

    protected override void Awake()
    {
        okBtn?.OnClick.AddListener(OnGetGold);
        cancelBtn?.OnClick.AddListener(CloseBtn);
    }

    public override void OnOpenPanel(object[] obj)
    {
        getGold = 0;
        if (okBtn is not null) okBtn.Interactable = true;
        MsgCenter.Instance.SendMsg(MsgType.HomeHide, [true]);
        UiMotion.FadeIn(this);
    }

    public void OnGetGold()
    {
        var data = PlayerData.Instance;
        var clicks = data.GetGoldClickTimes() + 1;
        data.SetGoldClickTimes(clicks);
        string message;
        if (data.GetGetGoldTimes() < DailyGrants)
        {
            if (AD.Instance is { } ad && ad.CanVideoAd(FreeVideo))
            {
                if (okBtn is not null) okBtn.Interactable = false;
                // Recorded before the video: the coins are those before the reward.
                Analytics.GameCoinVid(data.GetInstallDay(), data.GetGoldNum(), true, clicks);
                ad.ShowVideo(FreeVideo, OnVideo);
                return;
            }
            message = Loading;
        }
        else
        {
            message = DailyLimit;
        }
        UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [message]);
        Analytics.GameCoinVid(data.GetInstallDay(), data.GetGoldNum(), false, clicks);
    }

    void OnVideo(bool rewarded)
    {
        if (okBtn is not null) okBtn.Interactable = true;
        if (!rewarded) return;
        var data = PlayerData.Instance;
        getGold += getGoldNum;
        using (data.Transaction())
        {
            data.SetGetGoldTimes(data.GetGetGoldTimes() + 1);
            GivePanel.Credit(getGoldNum, okBtn?.SceneObject);
        }
        Runtime.Current.GetService<ScreenLog>().Reward(PanelName.FreecoinTips, getGoldNum);
        if (SceneObject.ActiveSelf) ClosePanel();
    }

    public void CloseBtn() => ClosePanel();

    public override void OnClosePanel(object[] obj)
    {
        base.OnClosePanel(obj);
        var data = PlayerData.Instance;
        Analytics.GameCoinExit(data.GetInstallDay(), data.GetGoldNum(), getGold);
        MsgCenter.Instance.SendMsg(MsgType.HomeHide, [false]);
    }
}
