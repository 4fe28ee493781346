using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>Shown when the player's leader is eliminated: continue home, or watch a video and play again with ten extra people.</summary>
public sealed class KillPanel : BasePanel, IUpdatable
{
    public Text? text_rank, text_killer, text_reward;
    public Button? ad_btn, btn_continue;
    /// <summary>
    /// Allows one video attempt per opening: set in OnOpenPanel, cleared by the first press, after
    /// which Update hides the button.
    /// </summary>
    public bool CanVideoAd;
    public float gameTime;
    public RectTransform? card;

    protected override void Awake() => btn_continue?.OnClick.AddListener(OnGameRestart);

    // A match played with others goes on without this player: the card closes to watch the rest, and there is no retry.
    static bool Seated => Net.SeatInputs.Of(Runtime.Current) is not null;

    // The rank follows the match's ranking while the card is up, so it always agrees with the in-match row.
    protected override void OnEnable() => MsgCenter.Instance.RegisterObserver(MsgType.UpdateRank, OnUpdateRank);
    protected override void OnDisable() => MsgCenter.Instance.RemoveObserver(MsgType.UpdateRank, OnUpdateRank);

    void OnUpdateRank(MsgType type, object[] args) => ShowRank(PlayerManager.Instance.LocalPlayer.Rank);

    void ShowRank(int rank)
    {
        if (text_rank is not null) text_rank.Value = "#" + rank.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnOpenPanel(object[] obj)
    {
        gameTime = obj.Length > 2 && obj[2] is float f ? f : 0f;
        var dead = obj.Length > 0 ? obj[0] as Role : null;
        var killer = obj.Length > 1 ? obj[1] as Role : null;
        // Ranked again now, with the player out, so the card and the in-match row show the same place.
        if (dead is { isSelf: true }) PlayerManager.Instance.RecountRank();
        ShowRank(dead?.Rank ?? 0);
        if (text_killer is not null) text_killer.Value = killer?.name ?? "";
        if (text_reward is not null) text_reward.Value = "1";
        var data = PlayerData.Instance;
        data.SetPlayerExp(1);
        Runtime.Current.GetService<ScreenLog>().Credit(1, 0);
        AD.Instance?.ShowBanner("gi_game_ban");
        ad_btn?.SceneObject.SetActive(false);
        CanVideoAd = !Seated;
        Analytics.GameStartOverBekilled((int)gameTime, data.GetPlayGameTimes());
        VelmoraSDKManager.Instance?.LevelEnd("-1", false);
        UiMotion.FadeIn(this);
        UiMotion.SlideIn(card, new System.Numerics.Vector2(0, -120));
    }

    public void Update()
    {
        if (ad_btn is null) return;
        var ready = AD.Instance?.CanVideoAd("gi_gameover_tryAgain") ?? false;
        // Acts on the change from hidden to shown, which may happen several times as readiness
        // flips; clearing the listeners first keeps one handler on the button.
        if (ready && !ad_btn.SceneObject.ActiveSelf && CanVideoAd)
        {
            ad_btn.SceneObject.SetActive(true);
            ad_btn.OnClick.RemoveAllListeners();
            ad_btn.OnClick.AddListener(OnGameRestartEx);
        }
        else if (ad_btn.SceneObject.ActiveSelf && (!ready || !CanVideoAd))
        {
            ad_btn.SceneObject.SetActive(false);
        }
    }

    public void OnGameRestart()
    {
        if (Seated)
        {
            AD.Instance?.CloseBanner();
            ClosePanel();
            return;
        }
        if (AD.Instance is { } ad && ad.CanVideoAd("gi_gameover_ins")) ad.ShowInterstitial("gi_gameover_ins", _ => GameRestart(false));
        else GameRestart(false);
    }

    public void OnGameRestartEx()
    {
        CanVideoAd = false;
        AD.Instance?.ShowVideo("gi_gameover_tryAgain", ok =>
        {
            if (!ok) return;
            // Set before GameRestart sends StartFight, so the extra people are in place when the
            // new match begins.
            PlayerManager.Instance.AdMemberEx = 10;
            Analytics.GameStartOverRes10((int)gameTime, PlayerData.Instance.GetPlayerLevel());
            GameRestart(true);
        });
    }

    void GameRestart(bool restart)
    {
        Runtime.Current.GetService<ScreenLog>().MatchClosed(PlayerManager.Instance.LocalPlayer.Rank, false);
        var ui = UIPanelManager.Instance;
        AD.Instance?.CloseBanner();
        ui?.ClosePanel(PanelName.GamePanel, MsgCenter.NoArgs);
        var rebuilt = Runtime.Current.GetService<NextMatch>().Request(restart);
        ClosePanel();
        // In a session the next match's runtime opens its screens itself (and, for a retry, starts the match).
        if (!rebuilt && restart)
        {
            ui?.OpenPanel(PanelName.GamePanel, MsgCenter.NoArgs);
            MsgCenter.Instance.SendMsg(MsgType.StartFight);
            VelmoraSDKManager.Instance?.LevelStart("-1");
        }
        else if (!rebuilt)
        {
            ui?.OpenPanel(PanelName.HomePanel, MsgCenter.NoArgs);
        }
        Analytics.AdIntGameoverEvent();
        Analytics.GameStartOverBekilledRes((int)gameTime, PlayerData.Instance.GetPlayGameTimes());
    }
}
