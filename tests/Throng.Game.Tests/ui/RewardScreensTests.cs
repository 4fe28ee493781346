/*
 * Drives the wheel, its prize notice, the daily check-in, the free coins and the home buttons
 * through clicks and keys, then compares balances, analytics events and alerts. Two clocks run
 * side by side: StepSeconds moves animations and frames, while cool-downs and calendar days follow
 * PlayerData.Now, which World ties to a variable that the test moves itself. A wheel test
 * therefore steps the frames to finish a spin and moves the clock to end a wait. Ads are instant,
 * absent or played normally, depending on the AdNetworkMode given to World.
 */
using System.Numerics;
using Throng.Engine.Sdk;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Content.Panels;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>The wheel, its prize notice, the daily check-in and free coins, over a clock the tests move.</summary>
[Collection("UI")]
public class RewardScreensTests
{
    /// <summary>
    /// One minute before midnight, so that the check-in test can stay within the day by adding 30
    /// seconds and reach the next day by adding two minutes more.
    /// </summary>
    static readonly DateTime Day1 = new(2026, 3, 10, 23, 59, 0);

    /// <summary>A world whose local clock is <paramref name="now"/>'s value.</summary>
    static UiWorld World(Func<DateTime> now, AdNetworkMode ads = AdNetworkMode.Instant, SettingsStore? store = null)
    {
        // The world is built first because PlayerData.Instance is then the one to give the clock
        // to. The function is called anew for each reading, so a test that changes its captured
        // variable changes the time at once; stepping frames does not.
        var w = new UiWorld(ads, store: store);
        PlayerData.Instance.Now = now;
        return w;
    }

    /// <summary>
    /// Gives an empty list when the alert panel has not been created, so a test can compare against
    /// no messages without opening the panel first.
    /// </summary>
    static List<string> AlertTexts(UiWorld w) =>
        w.Manager.GetPanel(PanelName.Alert) is UIAlertPanel alert
            ? alert.obj_item!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf)
                .Select(c => c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value).ToList()
            : [];

    /// <summary>Puts away the notices the home screen raises on opening (skins unlocked by login days, level-ups).</summary>
    static void ClearNotices(UiWorld w)
    {
        // Either notice may be absent, depending on the login days, so the closing that does not
        // complain about a missing panel is used.
        w.Manager.TryClosePanel(PanelName.NewSkinPanel, []);
        w.Manager.TryClosePanel(PanelName.LevelUpPanel, []);
        w.Step();
    }

    /// <summary>
    /// Names come in the order they were recorded, with repeats, so a test can check the number and
    /// the order of events in one comparison.
    /// </summary>
    static List<string> Events(string prefix) => Analytics.Recent.Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Name).ToList();

    // ---- wheel

    [Theory]
    [InlineData(0, 0, 0, 1080f)]
    [InlineData(0, 1, 1, 1125f)]
    [InlineData(0, 2, 2, 1170f)]
    [InlineData(0, 3, 3, 1215f)]
    [InlineData(0, 4, 4, 1260f)]
    [InlineData(0, 5, 5, 1305f)]
    [InlineData(0, 6, 6, 1350f)]
    [InlineData(0, 7, 7, 1395f)]
    [InlineData(6, 5, 3, 1215f)]
    public void A_spin_lands_its_prize_under_the_pointer_and_opens_the_prize_notice(int from, int step, int prize, float angle)
    {
        using var w = World(() => Day1);
        var table = w.Open<TablePanel>(PanelName.TablePanel);
        // The spin starts from the segment where the last one stopped. With eight segments, from 6
        // by 5 steps gives 11, which wraps round to 3.
        table.rotNum = from;
        table.Rotate(step);
        Assert.Equal(prize, table.rotNum);
        // Three whole turns are 1080 degrees, and each segment adds 45: prize 3 gives 1080 + 3 *
        // 45 = 1215, the same whether the wheel started at 0 or at 6.
        Assert.Equal(angle, TablePanel.TargetAngle(prize, table.num, table.cyclesNum, table.last));
        Assert.False(table.isPause);
        // Halfway through the spin the notice must not exist yet, or the prize would be known
        // before the wheel stops.
        w.StepSeconds(table.duration / 2);
        Assert.Null(w.Manager.GetPanel(PanelName.GivePanel));

        w.StepSeconds(table.duration / 2 + 0.1f);
        Assert.True(table.isPause);
        // The segment that won points straight up from the wheel's centre, where the pointer is.
        w.Rt.GetService<CanvasSystem>().Layout();
        var wheel = table.wheelNode!.SceneObject.GetComponent<RectTransform>()!.WorldCenter;
        // The offset from the wheel's centre to the winning icon, taken after the layout so that
        // it includes the wheel's final turn.
        var icon = table.items!.Children[prize].Find("Icon")!.SceneObject.GetComponent<RectTransform>()!.WorldCenter - wheel;
        // The icon must be above the centre and at most 1% of its height to the side. A
        // neighbouring segment is 45 degrees away and fails by far, and the opposite one fails on
        // the sign of Y.
        Assert.True(icon.Y > 0 && MathF.Abs(icon.X) < 0.01f * icon.Y, $"segment {prize} sits at {icon}");
        var give = Assert.IsType<GivePanel>(w.Manager.GetPanel(PanelName.GivePanel));
        // A prize entry has three fields parted by #: the kind, the amount and the index of its
        // picture. The notice keeps the whole entry, shows the second field as text and picks its
        // sprite by the third.
        Assert.Equal(RewardTemplates.FreePrizes[prize], give.info);
        Assert.Equal(RewardTemplates.FreePrizes[prize].Split('#')[1], give.text!.Value);
        Assert.Equal(table.sprites[int.Parse(RewardTemplates.FreePrizes[prize].Split('#')[2])], give.icon!.Sprite);
    }

    [Fact]
    public void The_prize_notice_credits_by_kind_and_the_wheel_stays_open()
    {
        using var w = World(() => Day1);
        var data = PlayerData.Instance;
        w.Open<TablePanel>(PanelName.TablePanel);
        var flights = new List<object[]>();
        MsgCenter.Instance.RegisterObserver(MsgType.GoldChange, (_, a) => flights.Add(a));
        // The totals add up from entry to entry: 120 coins, then 2 speed boosts, then 3 magnets.
        // The last two change nothing, one because its kind is not among those credited, the other
        // because "abc" is no number, yet the notice closes after them too.
        foreach (var (entry, coins, speed, magnet) in new[] { ("金币#120#0", 120, 0, 0), ("加速#2#1", 120, 2, 0), ("磁力#3#2", 120, 2, 3), ("钻石#9#0", 120, 2, 3), ("金币#abc#0", 120, 2, 3) })
        {
            var give = w.Open<GivePanel>(PanelName.GivePanel, entry, "");
            w.Click(give.btn_get!);
            Assert.Equal((coins, speed, magnet), (data.GetGoldNum(), data.GetSpeedTimes(), data.GetMagneticTimes()));
            Assert.False(w.Manager.PanelIsOpen(PanelName.GivePanel));
            Assert.True(w.Manager.PanelIsOpen(PanelName.TablePanel));
        }
        // The coins fly from the notice: a credit with its position.
        Assert.Equal(true, flights[0][0]);
        Assert.IsType<Vector3>(flights[0][1]);
    }

    [Fact]
    public void Free_spins_wait_longer_each_time_and_the_wait_survives_a_restart()
    {
        // A folder of its own, opened by two worlds in turn: the second can know of the wait only
        // from what the first one stored.
        var dir = Directory.CreateTempSubdirectory("throng-wheel-").FullName;
        try
        {
            var now = Day1;
            var waits = new List<int>();
            using (var w = World(() => now, store: SettingsStore.Open(dir)))
            {
                var tip = AwardTip.Instance;
                // The first use records the time: the first free spin comes after the first wait.
                Assert.Equal(2, tip.GetNextTime());
                // Passes the first wait of 2 seconds, so that the wheel opens with its free spin
                // ready.
                now = now.AddSeconds(2);
                var table = w.Open<TablePanel>(PanelName.TablePanel);
                Assert.True(table.wheelBtn!.SceneObject.ActiveSelf);
                for (var spin = 0; spin < 3; spin++)
                {
                    w.Click(table.wheelBtn!);
                    Assert.False(table.wheelBtn.SceneObject.ActiveSelf);
                    // The tenth of a second beyond the duration makes sure the spin has ended. The
                    // test's clock stands still meanwhile, so the waits read next are the full
                    // ones.
                    w.StepSeconds(table.duration + 0.1f);
                    waits.Add(tip.GetNextTime());
                    w.Click(((GivePanel)w.Manager.GetPanel(PanelName.GivePanel)!).btn_get!);
                    // Stops one second short of the due time, to check the last moment at which
                    // the spin is still refused.
                    now = now.AddSeconds(tip.GetNextTime() - 1);
                    // More than a second of frames, to give the countdown text time to refresh.
                    w.StepSeconds(1.1f);
                    Assert.False(table.wheelBtn.SceneObject.ActiveSelf);
                    Assert.Equal("00:01", table.text_time!.Value);
                    // A spin's end while cooling down does not count as a free spin.
                    tip.AwardSucces();
                    // The extra call neither restarts the wait nor lengthens it: the one second
                    // left is still one second.
                    Assert.Equal(1, tip.GetNextTime());
                    now = now.AddSeconds(1);
                    w.Step();
                    Assert.True(table.wheelBtn.SceneObject.ActiveSelf);
                }
                // The wait goes from 2 to 10 to 90 seconds and then stays at 90.
                Assert.Equal([10, 90, 90], waits);
                Assert.Equal(3, PlayerData.Instance.GetWheelNum());
                // A fourth spin starts another wait of 90 seconds just before this world is
                // disposed.
                w.Click(table.wheelBtn!);
                w.StepSeconds(table.duration + 0.1f);
            }
            now = now.AddSeconds(30);
            using (var w = World(() => now, store: SettingsStore.Open(dir)))
            {
                // 30 of the 90 seconds passed between the two worlds, which leaves 60.
                Assert.Equal(60, AwardTip.Instance.GetNextTime());
                var home = w.Open<HomePanel>(PanelName.HomePanel);
                w.Step();
                Assert.Equal("01:00", home.text_wheel!.Value);
                now = now.AddSeconds(60);
                // The clock alone does not change the label; the home screen needs frames to read
                // it again.
                w.StepSeconds(1.1f);
                Assert.Equal("Receive", home.text_wheel.Value);
            }
        }
        finally
        {
            // Runs when an assertion fails as well, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(AdNetworkMode.Instant)]
    [InlineData(AdNetworkMode.Never)]
    public void The_video_spin_is_offered_only_while_the_free_spin_cools_down_and_leaves_the_cooldown_alone(AdNetworkMode ads)
    {
        var now = Day1;
        using var w = World(() => now, ads);
        var tip = AwardTip.Instance;
        // The first wait starts at Day1 and the clock stands still, so the wheel stays in its
        // cool-down until the test adds the 2 seconds.
        var table = w.Open<TablePanel>(PanelName.TablePanel);
        w.Step(2);
        // Cooling down: no free spin; the chest video only when one is ready.
        Assert.False(table.wheelBtn!.SceneObject.ActiveSelf);
        // With no ads to show, neither button is offered during the wait.
        Assert.Equal(ads == AdNetworkMode.Instant, table.button_ad!.SceneObject.ActiveSelf);
        if (ads == AdNetworkMode.Instant)
        {
            w.Click(table.button_ad);
            w.Step(3);
            Assert.False(table.isPause);
            Assert.False(table.button_ad.SceneObject.ActiveSelf);
            w.StepSeconds(table.duration + 0.1f);
            var give = Assert.IsType<GivePanel>(w.Manager.GetPanel(PanelName.GivePanel));
            Assert.Contains(give.info, RewardTemplates.FreePrizes);
            // The video spin is not counted as a free one, and the wait still has its full 2
            // seconds.
            Assert.Equal(0, PlayerData.Instance.GetWheelNum());
            Assert.Equal(2, tip.GetNextTime());
            w.Click(give.btn_get!);
        }
        // Once the free spin is due, it takes the chest button's place.
        now = now.AddSeconds(2);
        // Frames are needed for the panel to notice that the time has moved on and swap the
        // buttons.
        w.Step(2);
        Assert.True(table.wheelBtn.SceneObject.ActiveSelf);
        Assert.False(table.button_ad.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_free_spin_that_comes_due_while_the_video_spin_turns_is_left_for_the_player()
    {
        var now = Day1;
        using var w = World(() => now, AdNetworkMode.Instant);
        var tip = AwardTip.Instance;
        var table = w.Open<TablePanel>(PanelName.TablePanel);
        w.Step(2);
        w.Click(table.button_ad!);
        w.Step(3);
        Assert.False(table.isPause);
        // Five seconds pass the 2-second wait while the wheel is turning for the video.
        now = now.AddSeconds(5);
        w.StepSeconds(table.duration + 0.1f);
        Assert.IsType<GivePanel>(w.Manager.GetPanel(PanelName.GivePanel));
        // A count of 0 with no time left shows that the end of the video spin did not use up the
        // free spin that had come due.
        Assert.Equal(0, PlayerData.Instance.GetWheelNum());
        Assert.Equal(0, tip.GetNextTime());
        w.Manager.ClosePanel(PanelName.GivePanel, []);
        w.Step(2);
        Assert.True(table.wheelBtn!.SceneObject.ActiveSelf, "the free spin is offered");

        w.Click(table.wheelBtn);
        w.StepSeconds(table.duration + 0.1f);
        Assert.Equal(1, PlayerData.Instance.GetWheelNum());
        Assert.True(tip.GetNextTime() > 0, "the free spin taken starts the next wait");
    }

    [Fact]
    public void A_chest_video_watched_to_the_end_spins_the_video_wheel_at_once_and_pays_its_prize()
    {
        using var w = World(() => Day1);
        var player = PlayerManager.Instance.LocalPlayer;
        // The end screen offers its chest for a player who has finished, so the local player is
        // given that state and a rank and set as the only role.
        player.state = RoleState.Complate;
        player.Rank = 1;
        UiWorld.SetRoles(player);
        var data = PlayerData.Instance;
        var end = w.Open<EndPanel>(PanelName.EndPanel);
        w.Step();
        // Read just before the press, so that only the prize counts in the comparison at the end.
        var before = data.GetGoldNum();
        w.Click(end.button_ad!);
        w.Step(3);
        var table = Assert.IsType<TablePanel>(w.Manager.GetPanel(PanelName.TablePanel));
        Assert.Equal("ad", table.mode);
        Assert.False(table.isPause);
        Assert.True(table.obj_bg!.ActiveSelf);
        // The end screen and its title hardly show through the wheel's backdrops.
        w.Rt.GetService<CanvasSystem>().Layout();
        var screen = w.Rt.GetService<CanvasSystem>().ScreenSize;
        var images = new List<Image>();
        table.SceneObject.GetComponentsInChildren(images);
        // Multiplies what each screen-sized image lets through, leaving out smaller ones because
        // they cannot cover everything. One backdrop of alpha 0.8 lets 0.2 through and fails; two
        // of them let 0.2 * 0.2 = 0.04 through and pass.
        var through = images.Where(i => i.RectTransform.WorldBounds is { Width: var bw, Height: var bh } && bw >= screen.X && bh >= screen.Y)
            .Aggregate(1f, (left, i) => left * (1 - i.Color.A));
        Assert.True(through <= 0.05f, $"{through:P0} of the end screen shows through");
        Assert.False(table.wheelBtn!.SceneObject.ActiveSelf);
        // The close button is hidden while the wheel turns, and closing is refused.
        w.Step();
        Assert.False(table.obj_close!.ActiveSelf);
        table.ClosePanel();
        Assert.True(w.Manager.PanelIsOpen(PanelName.TablePanel));

        w.StepSeconds(table.duration + 0.1f);
        // The segment is not fixed by the test, so everything expected from here on is worked out
        // from where the wheel stopped.
        var prize = RewardTemplates.VideoPrizes[table.rotNum].Split('#');
        var give = Assert.IsType<GivePanel>(w.Manager.GetPanel(PanelName.GivePanel));
        Assert.Equal(RewardTemplates.VideoPrizes[table.rotNum], give.info);
        var got = Assert.Single(Analytics.Recent, e => e.Name == "game_start_over_span_got");
        // The event reports the amount under span_coin for a boost as well as for coins.
        Assert.Equal(("span_coin", (object)int.Parse(prize[1])), (got.Parameters[0].Key, got.Parameters[0].Value));
        w.Click(give.btn_get!);
        var n = int.Parse(prize[1]);
        // One of the three balances grows by the amount and the other two must stay as they were,
        // whichever kind was won.
        Assert.Equal(prize[0] == GivePanel.Gold ? before + n : before, data.GetGoldNum());
        Assert.Equal(prize[0] == GivePanel.Speed ? n : 0, data.GetSpeedTimes());
        Assert.Equal(prize[0] == GivePanel.Magnetic ? n : 0, data.GetMagneticTimes());
        Assert.Equal(0, data.GetWheelNum());
        w.Step();
        // Once the prize is taken the close button returns and ClosePanel is obeyed, with the end
        // screen still open beneath.
        Assert.True(table.obj_close.ActiveSelf);
        table.ClosePanel();
        Assert.False(w.Manager.PanelIsOpen(PanelName.TablePanel));
        Assert.True(w.Manager.PanelIsOpen(PanelName.EndPanel));
        // SetRoles is static, so the player put in above is taken out here and not left to the
        // world's disposal.
        UiWorld.SetRoles();
    }

    [Fact]
    public void A_segment_whose_picture_is_missing_keeps_its_picture_and_says_so()
    {
        using var w = World(() => Day1);
        using var log = new LogCapture();
        var table = w.Open<TablePanel>(PanelName.TablePanel);
        var image = table.items!.Children[2].Find("Icon")!.SceneObject.GetComponent<Image>()!;
        var kept = image.Sprite;
        // The third field asks for picture 9, which the wheel does not have.
        table.config[2] = "金币#100#9";
        // Opening the panel again makes it read the changed entry. The old picture stays on the
        // segment, and the log gets an error that the wheel's resource does not exist.
        w.Manager.OpenPanel(PanelName.TablePanel, []);
        Assert.Same(kept, image.Sprite);
        Assert.True(log.Contains("转盘资源不存在", LogLevel.Error));
    }

    // ---- check-in

    [Fact]
    public void Check_in_once_a_calendar_day_across_midnight_and_a_milestone_from_the_total_after_a_skipped_day()
    {
        var now = Day1;
        using var w = World(() => now, AdNetworkMode.Never);
        var data = PlayerData.Instance;
        void StartApp()
        {
            // The start-up bookkeeping of a new start: a new day zeroes the daily flags.
            new SceneObject("MainMono").AddComponent<MainMono>().openPanel = PanelName.HomePanel;
            w.Step(2);
            ClearNotices(w);
        }
        // Goes through the home screen's button, as a player does, so the home screen has to be
        // open; StartApp sees to that.
        CheckPanel Check()
        {
            var home = (HomePanel)w.Manager.GetPanel(PanelName.HomePanel)!;
            w.Click(home.btn_check!);
            return (CheckPanel)w.Manager.GetPanel(PanelName.CheckPanel)!;
        }

        StartApp();
        var check = Check();
        Assert.True(check.getButton!.Interactable);
        Assert.Equal("0", check.day_text!.Value); // nothing claimed yet
        w.Click(check.getButton);
        Assert.Equal(1, data.GetCheckTimes());
        Assert.Equal(100, data.GetGoldNum());
        // An ordinary day pays its 100 coins and closes the screen by itself.
        Assert.False(w.Manager.PanelIsOpen(PanelName.CheckPanel));

        // Same day, another start: refused.
        now = now.AddSeconds(30);
        // It is 23:59:30 on the same date, so the new start must not make the claim available
        // again.
        StartApp();
        check = Check();
        Assert.False(check.getButton!.Interactable);
        w.Click(check.getButton!);
        Assert.Equal(100, data.GetGoldNum());
        w.Click(check.closeButton!);

        // Two minutes later it is the next day.
        now = now.AddMinutes(2);
        // It is now 00:01:30 on the next date. Far less than 24 hours have passed since the first
        // claim, so it is the date that counts.
        StartApp();
        check = Check();
        Assert.True(check.getButton!.Interactable);
        w.Click(check.getButton!);
        Assert.Equal((200, 2), (data.GetGoldNum(), data.GetCheckTimes()));

        // A day skipped: the third day signed in is the day-3 milestone, whose coins replace the 100.
        now = now.AddDays(2);
        StartApp();
        check = Check();
        // Two days have been claimed so far, one short of the first milestone.
        Assert.All(check.items, i => Assert.False(i.check!.ActiveSelf));
        w.Click(check.getButton!);
        var three = check.items.Single(i => i.dayNum == 3);
        // The milestone's coins are read from its own tile and added to the 200 already there,
        // without the usual 100.
        Assert.Equal(200 + int.Parse(three.gold!.Value), data.GetGoldNum());
        Assert.True(three.check!.ActiveSelf);
        // Unlike on an ordinary day, the screen stays open after a milestone, showing the new
        // mark, and has to be closed by its button.
        Assert.True(w.Manager.PanelIsOpen(PanelName.CheckPanel));
        Assert.Equal("3", check.day_text!.Value);
        // The bar runs over 30 days, so three claimed days fill a tenth of it.
        Assert.Equal(3 / 30f, check.slider_day!.Value, 4);
        w.Click(check.closeButton!);
        Assert.False(w.Manager.PanelIsOpen(PanelName.CheckPanel));
        // Three claims give three events; the refused press on the first day gave none.
        Assert.Equal(["game_coin_daily", "game_coin_daily", "game_coin_daily"], Events("game_coin_"));

        // Reopened later, the milestones reached stay marked.
        now = now.AddDays(1);
        StartApp();
        check = Check();
        // There are four milestones, and only the first, day 3, has been reached.
        Assert.Equal([true, false, false, false], check.items.Select(i => i.check!.ActiveSelf));
    }

    /// <summary>
    /// The daily event is sent for each streak; 7 and 30 add one of their own, and 5 does not. The
    /// case without ads shows that the screen also closes when there is no interstitial to wait
    /// for.
    /// </summary>
    [Theory]
    [InlineData(5, AdNetworkMode.Never, new[] { "game_coin_daily" })]
    [InlineData(7, AdNetworkMode.Instant, new[] { "game_coin_daily", "game_coin_7" })]
    [InlineData(30, AdNetworkMode.Instant, new[] { "game_coin_daily", "game_coin_30" })]
    public void Check_in_reports_the_streak_days_and_closes_after_its_interstitial(int streak, AdNetworkMode ads, string[] events)
    {
        using var w = World(() => Day1, ads);
        var data = PlayerData.Instance;
        data.SetContinueLogin(streak);
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        // A streak set this high can raise a notice over the home screen, which would be in the
        // way of the click on the check-in button.
        ClearNotices(w);
        w.Click(home.btn_check!);
        var check = (CheckPanel)w.Manager.GetPanel(PanelName.CheckPanel)!;
        Assert.False(home.hideGroup!.ActiveSelf);
        w.Click(check.getButton!);
        Assert.Equal(events, Events("game_coin_"));
        var daily = Analytics.Recent.First(e => e.Name == "game_coin_daily");
        Assert.Equal(["life_day", "player_coins", "if_got_coin"], daily.Parameters.Select(p => p.Key));
        // The third parameter is if_got_coin, and 1 stands for a claim that paid.
        Assert.Equal(1, daily.Parameters[2].Value);
        var shown = w.Ads.Reports.Any(r => r == "show Interstitial gi_sign_ins");
        Assert.Equal(ads == AdNetworkMode.Instant, shown);
        w.Step(3);
        Assert.False(w.Manager.PanelIsOpen(PanelName.CheckPanel));
        Assert.True(home.hideGroup.ActiveSelf);
    }

    // ---- free coins

    [Theory]
    [InlineData(AdNetworkMode.Instant)]
    [InlineData(AdNetworkMode.Never)]
    public void Free_coins_pay_fifty_a_video_four_times_a_day_and_refuse_with_the_reason(AdNetworkMode ads)
    {
        using var w = World(() => Day1, ads);
        var data = PlayerData.Instance;
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        // One round more than the daily limit. With instant ads four rounds pay and the fifth is
        // refused; without ads each of the five is refused.
        for (var i = 0; i < 5; i++)
        {
            w.Click(home.gold_btn!);
            var free = (FreecoinTips)w.Manager.GetPanel(PanelName.FreecoinTips)!;
            Assert.False(home.hideGroup!.ActiveSelf);
            w.Click(free.okBtn!);
            w.Step(3);
            // A refused round can leave the tips screen open, and it is then cancelled by hand, so
            // that the next round starts from the home screen.
            if (w.Manager.PanelIsOpen(PanelName.FreecoinTips)) w.Click(free.cancelBtn!);
            Assert.True(home.hideGroup.ActiveSelf);
            Assert.True(home.gold_btn!.Interactable);
        }
        var granted = ads == AdNetworkMode.Instant ? 4 : 0;
        // With instant ads this is 4 * 50 = 200 coins, 4 paid videos and 5 presses. The presses
        // count even when nothing is paid.
        Assert.Equal((50 * granted, granted, 5), (data.GetGoldNum(), data.GetGetGoldTimes(), data.GetGoldClickTimes()));
        // The two refusals have different reasons: the limit is reached once, while the missing ad
        // is reported in each of the five rounds.
        List<string> refusals = ads == AdNetworkMode.Instant ? ["Only 4 times per day."] : [.. Enumerable.Repeat("The AD is loading,please wait !", 5)];
        Assert.Equal(refusals, AlertTexts(w));
        var vids = Analytics.Recent.Where(e => e.Name == "game_coin_vid").ToList();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => ads == AdNetworkMode.Instant && i < 4 ? 1 : 0), vids.Select(e => (int)e.Parameters[2].Value));
        // The fourth parameter is the running number of the press, which goes on to 5 past the
        // refusal.
        Assert.Equal([1, 2, 3, 4, 5], vids.Select(e => (int)e.Parameters[3].Value));
        var exits = Analytics.Recent.Where(e => e.Name == "game_coin_exit").Select(e => (int)e.Parameters[2].Value).ToList();
        // Leaving is reported in each round with the coins gained in that round, 50 or 0, not with
        // the balance.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => ads == AdNetworkMode.Instant && i < 4 ? 50 : 0), exits);
    }

    [Fact]
    public void A_free_coin_video_closed_early_pays_nothing_and_gives_the_button_back()
    {
        using var w = World(() => Day1, AdNetworkMode.Normal);
        // A normal network needs time to load, so the test waits that long before it asks for a
        // video.
        w.StepSeconds(w.Ads.LoadSeconds + 0.1f);
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        w.Click(home.gold_btn!);
        var free = (FreecoinTips)w.Manager.GetPanel(PanelName.FreecoinTips)!;
        w.Click(free.okBtn!);
        // The button is locked while the video plays, which keeps a second press from asking for
        // another.
        Assert.False(free.okBtn!.Interactable);
        w.Ads.Current!.Close();
        w.Step(2);
        Assert.True(free.okBtn.Interactable);
        Assert.True(w.Manager.PanelIsOpen(PanelName.FreecoinTips));
        Assert.Equal((0, 0), (PlayerData.Instance.GetGoldNum(), PlayerData.Instance.GetGetGoldTimes()));
    }

    // ---- the home screen's buttons

    [Theory]
    [InlineData(PanelName.TablePanel)]
    [InlineData(PanelName.CheckPanel)]
    [InlineData(PanelName.FreecoinTips)]
    public void A_reward_screen_that_fails_to_open_leaves_the_home_buttons_usable(PanelName broken)
    {
        using var w = World(() => Day1);
        using var log = new LogCapture();
        // Registered before any reward screen opens, since a panel that already existed would be
        // reused without building its template.
        w.Rt.Resources.RegisterTemplate("Prefab/" + broken, () => throw new InvalidOperationException("template lost"));
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        w.Step();
        var button = broken switch
        {
            PanelName.TablePanel => home.btn_wheel!,
            PanelName.CheckPanel => home.btn_check!,
            _ => home.gold_btn!,
        };
        w.Click(button);
        w.Step();
        Assert.False(w.Manager.PanelIsOpen(broken));
        // The factory's exception does not reach the click: it ends as an error in the log, and
        // the home screen carries on.
        Assert.True(log.Contains($"Panel template 'Prefab/{broken}' is missing", LogLevel.Error));
        Assert.True(home.hideGroup!.ActiveSelf);
        Assert.True(home.gold_btn!.Interactable);
        Assert.True(home.btn_play!.IsInteractable());
    }

    [Fact]
    public void The_home_buttons_come_back_when_the_screen_they_were_hidden_for_closes_without_saying_so()
    {
        using var w = World(() => Day1);
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        w.Click(home.btn_wheel!);
        Assert.False(home.hideGroup!.ActiveSelf);
        w.Manager.OpenPanel(PanelName.Alert, ["a message over the wheel"]);
        w.Step();
        // The alert is now the topmost panel, but the wheel is still open under it, so the buttons
        // must stay hidden.
        Assert.False(home.hideGroup.ActiveSelf);
        // Closed by the manager, not by its button: the wheel still tells home, the check-in does not.
        w.Manager.ClosePanel(PanelName.TablePanel, []);
        Assert.True(home.hideGroup.ActiveSelf);
        w.Click(home.btn_check!);
        Assert.False(home.hideGroup.ActiveSelf);
        w.Manager.ClosePanel(PanelName.CheckPanel, []);
        // The wheel brought the buttons back without a frame in between. The check-in needs this
        // step, on which the home screen finds out for itself that the other one has closed.
        w.Step();
        Assert.True(home.hideGroup.ActiveSelf);
        Assert.True(home.gold_btn!.Interactable);
    }

    [Fact]
    public void The_back_key_closes_the_reward_screens_as_their_buttons_do_and_collects_a_prize_first()
    {
        var now = Day1;
        using var w = World(() => now);
        var data = PlayerData.Instance;
        var events = w.Rt.GetService<EventSystem>();
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        ClearNotices(w);
        now = now.AddSeconds(2);

        w.Click(home.btn_wheel!);
        var table = (TablePanel)w.Manager.GetPanel(PanelName.TablePanel)!;
        // Two steps lead to a prize of 100 coins, which the balance below confirms.
        table.Rotate(2);
        events.KeyDown(UiKey.Escape);
        Assert.True(w.Manager.PanelIsOpen(PanelName.TablePanel), "a turning wheel stays");
        w.StepSeconds(table.duration + 0.1f);
        // The first press takes the prize and closes the notice only; a second one is needed for
        // the wheel.
        events.KeyDown(UiKey.Escape);
        Assert.False(w.Manager.PanelIsOpen(PanelName.GivePanel));
        Assert.Equal(100, data.GetGoldNum());
        Assert.True(w.Manager.PanelIsOpen(PanelName.TablePanel));
        events.KeyDown(UiKey.Escape);
        Assert.False(w.Manager.PanelIsOpen(PanelName.TablePanel));
        Assert.True(home.hideGroup!.ActiveSelf);

        foreach (var button in new[] { home.btn_check!, home.gold_btn! })
        {
            w.Click(button);
            Assert.False(home.hideGroup.ActiveSelf);
            events.KeyDown(UiKey.Escape);
            Assert.Equal(home, w.Manager.TopScreen);
            Assert.True(home.hideGroup.ActiveSelf);
            Assert.True(home.gold_btn!.Interactable);
        }
        // Backing out of the check-in and the free coins pays nothing, so the balance still holds
        // only the wheel's 100.
        Assert.Equal(100, data.GetGoldNum());
        Assert.Contains(Analytics.Recent, e => e.Name == "game_coin_exit");
        // Home itself does not close on back.
        events.KeyDown(UiKey.Escape);
        Assert.Equal(home, w.Manager.TopScreen);
    }

    [Fact]
    public void A_chest_reward_without_a_wheel_to_spin_brings_the_chest_offer_back()
    {
        using var w = World(() => Day1);
        // The video will run to its end, but the wheel it should open cannot be built.
        w.Rt.Resources.RegisterTemplate("Prefab/TablePanel", () => throw new InvalidOperationException("template lost"));
        var player = PlayerManager.Instance.LocalPlayer;
        player.state = RoleState.Complate;
        player.Rank = 2;
        UiWorld.SetRoles(player);
        var end = w.Open<EndPanel>(PanelName.EndPanel);
        w.Step();
        w.Click(end.button_ad!);
        w.Step(3);
        // The player has watched the video and received nothing, so the offer must be open again
        // and its button both visible and usable.
        Assert.True(end.CanVideoAd);
        Assert.True(end.button_ad!.SceneObject.ActiveSelf && end.button_ad.IsInteractable());
        UiWorld.SetRoles();
    }
}
