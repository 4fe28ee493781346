/*
 * Opening the panel reads the local player's rank, state, score and kills, stores the results in
 * one transaction and then fills the ranking rows. From then on Update polls whether the chest
 * video can play and shows or hides its button, with the CanVideoAd flag shared between that
 * polling, OnEnable and the click handler. Continuing goes through an interstitial when one is
 * ready, and OnContinueAction then closes the panel and either hands over to the next match or
 * opens the home screen.
 */
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>
/// End-of-match ranking with the award of every rank; credits the player's award, offers a chest for a rewarded
/// video, and continues back to the home screen.
/// </summary>
public sealed class EndPanel : BasePanel, IUpdatable
{
    public Sprite? myBG, otherBG;
    /// <summary>
    /// Rank colour from fourth place down; the first three ranks are set to white.
    /// </summary>
    public Color rankColor = new(0.75f, 0.8f, 0.95f);

    /// <summary>The match's length in whole seconds, as the end-of-match events report it.</summary>
    static int MatchSeconds => (int)MathF.Round(GameScene.Current?.time ?? new GameSceneTuning().time);
    public Button? button_ad, btn_continue;
    /// <summary>
    /// Indexed by rank minus one, so the array's length is also the lowest rank that gets a row.
    /// </summary>
    public SettlementItem[] allranklist = [];
    /// <summary>
    /// Whether the chest may be offered at all, apart from whether a video is ready: cleared by the
    /// click, set again when the video gives no reward or the wheel panel did not open.
    /// </summary>
    public bool CanVideoAd;
    /// <summary>
    /// Stays 0 when the local player did not finish; kept so that a later click on the chest can
    /// report it.
    /// </summary>
    public int getGold;
    public int getScore;
    public RectTransform? card;

    public static int GetExpByRank(int rank) => rank switch
    {
        1 => 20,
        2 => 10,
        3 => 5,
        4 or 5 or 6 => 2,
        _ => 1,
    };

    /// <summary>
    /// Coins need a finished match while experience depends on rank alone: fifth place earns 3
    /// coins when finished and 0 when not, but 2 experience in both cases.
    /// </summary>
    public static int GetGoldNumByRank(int rank, bool finished) => !finished ? 0 : rank switch
    {
        1 => 20,
        2 => 10,
        3 => 5,
        4 or 5 or 6 => 3,
        _ => 2,
    };

    protected override void Awake() => btn_continue?.OnClick.AddListener(OnContinue);

    protected override void OnEnable()
    {
        if (button_ad is null) return;
        // Only the image and the interaction are switched off. Update takes the disabled image as
        // "not offered yet" and makes the offer once a video is ready.
        if (button_ad.GetComponent<Image>() is { } image) image.Enabled = false;
        button_ad.Interactable = false;
        CanVideoAd = true;
    }

    public override void OnOpenPanel(object[] obj)
    {
        var data = PlayerData.Instance;
        var p = PlayerManager.Instance.LocalPlayer;
        getGold = 0;
        getScore = p.Score;
        // The match's credits are stored together: a kill leaves the state before or after them.
        using (data.Transaction())
        {
            // A player who did not finish skips experience, coins and the match-over event; score
            // and kills below are stored either way.
            if (p.state == RoleState.Complate)
            {
                var exp = GetExpByRank(p.Rank);
                data.SetPlayerExp(exp);
                getGold = GetGoldNumByRank(p.Rank, true);
                data.SetGoldNum(getGold, false);
                Runtime.Current.GetService<ScreenLog>().Credit(exp, getGold);
                Analytics.GameStartOverEvent(MatchSeconds, getGold, p.Rank, p.KillCount);
            }
            data.SetPeopleNumber(getScore);
            data.SetKillNum(p.KillCount);
            data.GetAllSkinHas();
        }
        FillRows();
        AD.Instance?.ShowBanner("gi_game_ban");
        VelmoraSDKManager.Instance?.LevelEnd("-1", true);
        UiMotion.FadeIn(this);
        UiMotion.SlideIn(card, new System.Numerics.Vector2(0, 160));
    }

    void FillRows()
    {
        // All rows are hidden first, so a rank that no role holds leaves no stale row behind.
        foreach (var item in allranklist) item.SceneObject.SetActive(false);
        var pm = PlayerManager.Instance;
        foreach (var r in pm.Roles)
        {
            // Ranks count from 1: rank 0 or one beyond the table has no row and would index
            // outside the array.
            if (r.Rank < 1 || r.Rank > allranklist.Length) continue;
            var row = allranklist[r.Rank - 1];
            row.SceneObject.SetActive(true);
            row.RankColor = r.Rank > 3 ? rankColor : Color.White;
            row.SetValue(r, GetExpByRank(r.Rank), GetGoldNumByRank(r.Rank, r.state == RoleState.Complate));
            row.Background = r.isSelf ? myBG : otherBG;
        }
    }

    public void Update()
    {
        if (button_ad is null) return;
        var image = button_ad.GetComponent<Image>();
        var ready = AD.Instance?.CanVideoAd("gi_chest_end") ?? false;
        // The image's enabled state remembers whether the offer is showing, so this branch runs
        // once per offer and not every frame; the analytics event is therefore sent once too.
        if (ready && image is { Enabled: false } && CanVideoAd)
        {
            button_ad.SceneObject.SetActive(true);
            image.Enabled = true;
            button_ad.Interactable = true;
            // The button is offered again after a failed video, so old listeners are dropped to
            // keep one click from starting several videos.
            button_ad.OnClick.RemoveAllListeners();
            button_ad.OnClick.AddListener(OnClickedAd);
            Analytics.GameStartOverSpan();
        }
        else if (image is { Enabled: true } && (!ready || !CanVideoAd))
        {
            button_ad.Interactable = false;
            image.Enabled = false;
            button_ad.SceneObject.SetActive(false);
        }
    }

    public void OnClickedAd()
    {
        // Makes the next Update hide the button, which prevents a second click while the video is
        // pending.
        CanVideoAd = false;
        var data = PlayerData.Instance;
        Analytics.GameStartOverSpanClick(getScore, getGold, data.GetPlayerLevel(), data.GetPlayGameTimes());
        AD.Instance?.ShowVideo("gi_chest_end", ok =>
        {
            var ui = UIPanelManager.Instance;
            if (ok) ui?.OpenPanel(PanelName.TablePanel, ["ad"]);
            // Without a reward, or without a wheel to spend it on, the offer comes back.
            if (!ok || ui is null || !ui.PanelIsOpen(PanelName.TablePanel)) CanVideoAd = true;
        });
    }

    public void OnContinue()
    {
        if (AD.Instance is { } ad && ad.CanVideoAd("gi_gameover_ins"))
            ad.ShowInterstitial("gi_gameover_ins", _ =>
            {
                OnContinueAction();
                Analytics.AdIntFinishedEvent();
            });
        else
            OnContinueAction();
    }

    void OnContinueAction()
    {
        ClosePanel();
        AD.Instance?.CloseBanner();
        var data = PlayerData.Instance;
        var p = PlayerManager.Instance.LocalPlayer;
        var exp = GetExpByRank(p.Rank);
        var coins = GetGoldNumByRank(p.Rank, p.state == RoleState.Complate);
        using (data.Transaction())
        {
            data.SetPlayerExp(exp);
            data.SetGoldNum(coins, false);
        }
        var log = Runtime.Current.GetService<ScreenLog>();
        log.Credit(exp, coins);
        log.MatchClosed(p.Rank, p.state == RoleState.Complate);
        Analytics.GameStartOverResEvent(MatchSeconds, coins, p.Rank, p.KillCount);
        // In a session the next match's runtime opens home itself.
        if (!Runtime.Current.GetService<NextMatch>().Request(play: false)) UIPanelManager.Instance?.OpenPanel(PanelName.HomePanel, MsgCenter.NoArgs);
    }
}
