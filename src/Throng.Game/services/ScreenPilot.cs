using Throng.Engine.Input;
using Throng.Engine.Sdk;
using Throng.Engine.UI;
using Throng.Game.Match;
using Throng.Game.UI;

namespace Throng.Game.Services;

/// <summary>
/// Plays the screens when nobody sits at them: presses Play on the home screen once the match is prepared,
/// closes the notices that cover it, takes the daily check-in, the free wheel spin and free coins, waits out the elimination screen, presses Continue on the end screen and
/// closes finished ads. Every press is a click at the button's centre through the widget event system, so it
/// meets the same hit testing as a player's. After <see cref="Matches"/> matches it stops on the home screen.
/// </summary>
public sealed class ScreenPilot : IRuntimeService
{
    /// <summary>Pointer id of the pilot's presses, apart from the mouse's.</summary>
    public const int PointerId = 7;

    Runtime? runtime;
    InputFeeder? feeder;
    BasePanel? top;
    double topSince;
    double nextPress;
    int pressesHere;
    int shopVisits;

    const float PressGap = 0.4f;
    const int MaxItemPresses = 9;
    /// <summary>Free-coin videos that paid nothing before the pilot stops asking for them in this run.</summary>
    const int MaxFreeCoinMisses = 3;
    int freeCoinMisses;

    public bool Enabled { get; set; }
    /// <summary>Matches to play; null plays on without end.</summary>
    public int? Matches { get; set; }
    /// <summary>Seconds a screen is looked at before its button is pressed.</summary>
    public float LookSeconds { get; set; } = 1.5f;
    /// <summary>Seconds a reward screen (check-in, wheel, prize, free coins) is looked at before its button is pressed.</summary>
    public float RewardSeconds { get; set; } = 0.5f;
    /// <summary>Seconds the end screen is looked at before Continue.</summary>
    public float EndSeconds { get; set; } = 3f;
    public int Played { get; private set; }
    /// <summary>The asked number of matches is played and the home screen is showing again.</summary>
    public bool Done { get; private set; }

    public void Attach(Runtime runtime)
    {
        // A session carries the pilot into each match's runtime: the end screen it left with a Continue completed a
        // match, and the times start again with the new runtime's clock.
        if (this.runtime is not null && top is EndPanel) Played++;
        top = null;
        topSince = nextPress = 0;
        pressesHere = 0;
        feeder = null;
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, Step);
    }

    void Step()
    {
        if (!Enabled || Done || UIPanelManager.Instance is not { } ui) return;
        var now = runtime!.FrameTime.UnscaledSeconds;
        var ads = runtime.GetService<AdNetwork>();
        if (ads.Current is { } show)
        {
            // Watch to the end, then close, as a player who wants the reward would.
            if (show.Finished && show.CloseButton is { } close) Press((Component)close);
            return;
        }

        var panel = ui.TopScreen;
        if (panel != top)
        {
            // Leaving the end screen, by its Continue, completes a match.
            if (top is EndPanel) Played++;
            top = panel;
            topSince = now;
            pressesHere = 0;
        }
        if (panel is null) return;
        var looked = now - topSince;
        switch (panel)
        {
            case HomePanel home:
                // After each match the shop is looked into once.
                if (shopVisits < MatchesClosed)
                {
                    if (looked >= LookSeconds && now >= nextPress && Press(home.btn_skinshop))
                    {
                        nextPress = now + PressGap;
                        shopVisits = MatchesClosed;
                    }
                    break;
                }
                if (Matches is { } n && Played >= n)
                {
                    Done = true;
                    Log.Info($"Autoplay: {Played} matches played.", "autoplay");
                    return;
                }
                if (looked < RewardSeconds || now < nextPress || GameScene.Current is not { State: SceneState.Prepared }) break;
                nextPress = now + PressGap;
                // Take what the reward screens give today, arm what the item bar offers for free (stock, or a
                // video that restocks), then play.
                if (TakeRewards(home)) break;
                if (looked < LookSeconds) break;
                if (pressesHere < MaxItemPresses && ArmBoost(home.itemSytem)) pressesHere++;
                else Press(home.btn_play);
                break;
            case CheckPanel check when looked >= RewardSeconds && now >= nextPress:
                nextPress = now + PressGap;
                if (!Press(check.getButton)) Press(check.closeButton);
                break;
            case TablePanel table when looked >= RewardSeconds && now >= nextPress && table.isPause:
                nextPress = now + PressGap;
                if (!Press(table.wheelBtn)) Press(table.btn_close);
                break;
            case GivePanel give when looked >= RewardSeconds:
                Press(give.btn_get);
                break;
            case FreecoinTips free when looked >= RewardSeconds && now >= nextPress:
                nextPress = now + PressGap;
                // A video on its way back keeps the pilot waiting for it.
                if (free.okBtn is { Interactable: false }) break;
                // One video a showing: a granted one closes the screen, so still being here means it paid nothing.
                if (pressesHere == 0 && FreeCoinsOffered() && Press(free.okBtn))
                {
                    pressesHere++;
                    break;
                }
                if (pressesHere > 0) freeCoinMisses++;
                Press(free.cancelBtn);
                break;
            case LevelUpPanel levelUp when looked >= LookSeconds:
                Press(levelUp.btn_close);
                break;
            case NewSkinPanel newSkin when looked >= LookSeconds:
                Press(newSkin.btn_close);
                break;
            case SkinShopPanel shop when looked >= LookSeconds && now >= nextPress:
                shopVisits = MatchesClosed;
                nextPress = now + PressGap;
                ShopStep(shop);
                break;
            case EndPanel end when looked >= EndSeconds:
                Press(end.btn_continue);
                break;
        }
    }

    /// <summary>Opens a reward screen that has something for the player now: check-in, free wheel spin, free coins.</summary>
    bool TakeRewards(HomePanel home)
    {
        var data = Data.PlayerData.Instance;
        if (!data.IsCheck() && Press(home.btn_check)) return true;
        if (AwardTip.Instance.GetNextTime() <= 0 && Press(home.btn_wheel)) return true;
        return FreeCoinsOffered() && Press(home.gold_btn);
    }

    /// <summary>Free coins are worth asking for: grants left today, a video ready, and videos have not kept failing.</summary>
    bool FreeCoinsOffered() =>
        freeCoinMisses < MaxFreeCoinMisses && Data.PlayerData.Instance.GetGetGoldTimes() < FreecoinTips.DailyGrants
        && (AD.Instance?.CanVideoAd(FreecoinTips.FreeVideo) ?? false);

    int MatchesClosed => runtime!.GetService<ScreenLog>().Credits.Count;

    /// <summary>
    /// One step in the shop: choose the cheapest coin skin not owned that the coins pay for (scrolling to its tile),
    /// buy it (which wears it), then close the shop; with nothing to buy just close it.
    /// </summary>
    void ShopStep(SkinShopPanel shop)
    {
        var data = Data.PlayerData.Instance;
        var coins = data.GetGoldNum();
        SkinItem? target = null;
        foreach (var item in shop.allskinitem)
            if (item.skindata is { } row && (Data.SkinUnlockType)row.unlock == Data.SkinUnlockType.Gold && !shop.allskin.Contains(row.resid)
                && row.use <= coins && (target is null || row.use < target.skindata!.use))
                target = item;
        if (target is null)
        {
            Press(shop.btn_close);
            return;
        }
        if (shop.chooseitem != target)
        {
            if (!ScrollIntoView(target)) Press(target);
            return;
        }
        Press(shop.btn_buy);
    }

    /// <summary>Wheels the tile's scroll view one step towards the tile; false when the whole tile is in view.</summary>
    bool ScrollIntoView(SkinItem tile)
    {
        if (tile.Transform.Parent?.Parent?.SceneObject.GetComponent<RectTransform>() is not { } view
            || tile.GetComponent<RectTransform>() is not { } rt) return false;
        feeder ??= new InputFeeder(runtime!);
        runtime!.GetService<CanvasSystem>().Rebuild();
        var inner = rt.WorldBounds;
        var outer = view.WorldBounds;
        if (inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f) return false;
        // World y points up: a tile below the view needs the wheel turned down.
        feeder.ScrollAt(feeder.CenterOf(view), new System.Numerics.Vector2(0, inner.YMin < outer.YMin ? -1 : 1));
        return true;
    }

    /// <summary>One press towards arming a boost; false when nothing more can be armed without coins.</summary>
    bool ArmBoost(ItemSystem items)
    {
        var data = Data.PlayerData.Instance;
        return Arm(data.speedBuffUseFlag, data.GetSpeedTimes(), items.speedBtn, items.adSpeed)
            || Arm(data.magneticBuffUseFlag, data.GetMagneticTimes(), items.magneticBtn, items.adMagnetic)
            || Arm(data.adAddMember > 0, data.GetAddPeopleTimes(), items.addPeopleBtn, items.adAddPeople);
    }

    bool Arm(bool armed, int stock, Button? use, Button? video)
    {
        if (armed) return false;
        if (stock > 0) return Press(use);
        // A video on its way back keeps the pilot waiting for it.
        if (video is { SceneObject.ActiveInHierarchy: true, Interactable: false }) return true;
        return Press(video);
    }

    bool Press(Component? widget)
    {
        if (widget is null || !widget.SceneObject.ActiveInHierarchy || widget.GetComponent<RectTransform>() is not { } rt) return false;
        if (widget is Selectable s && !s.IsInteractable()) return false;
        feeder ??= new InputFeeder(runtime!);
        feeder.Click(feeder.CenterOf(rt), PointerId);
        return true;
    }
}
