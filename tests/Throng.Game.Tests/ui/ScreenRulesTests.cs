/*
 * Checks the rules that several game screens keep: purchases in the item bar, the collected piece
 * notice, the match clock, the live ranking, the end screen's credits and the level-up notice. A
 * test that needs a panel opens it in its own UiWorld, prepares the player's data or the roles
 * through static instances, and compares the shown texts with the stored numbers. Tests that set
 * roles finish with an empty SetRoles call, so that theirs are not left behind.
 */
using Throng.Engine.Settings;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// write to static instances.
/// </summary>
[Collection("UI")]
public class ScreenRulesTests
{
    [Fact]
    public void Item_bar_arms_by_stock_or_coins_and_refuses_a_second_use()
    {
        using var w = new UiWorld();
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        var items = home.itemSytem;
        var data = PlayerData.Instance;
        var posted = new List<object[]>();
        MsgCenter.Instance.RegisterObserver(MsgType.UpdateMember, (_, a) => posted.Add(a));
        data.AddSpeedTimes(2);
        items.OnClickTurbo();
        Assert.True(data.speedBuffUseFlag);
        Assert.Equal(1, data.GetSpeedTimes());
        // The event carries the stock before the use: 2, although 1 is left by now.
        Assert.Contains(Analytics.Recent, e => e.Name == "game_speed_use_click" && (int)e.Parameters[0].Value == 2);
        // One use is still in stock, so it is the flag already set that refuses this click, and
        // the stock stays at 1.
        items.OnClickTurbo();
        Assert.Equal(1, data.GetSpeedTimes());

        // 250 coins fall short of the 300 asked here but match the next item's price exactly, so
        // the order of the two clicks matters. The refused purchase is still reported, with 0 and
        // the balance of 250.
        data.SetGoldNum(250, false);
        items.OnClickMagnetic(); // price 300
        Assert.False(data.magneticBuffUseFlag);
        Assert.Equal(250, data.GetGoldNum());
        Assert.Contains(Analytics.Recent, e => e.Name == "game_buy_range" && (int)e.Parameters[1].Value == 0 && (int)e.Parameters[2].Value == 250);

        items.OnClickAddPeople(); // price 250, stock 0
        Assert.Equal(0, data.GetGoldNum());
        Assert.Equal(10, data.adAddMember);
        Assert.Equal(10, (int)posted.Single()[0]);
        // With no coins left, this click is still answered with "Props have been used", so the
        // check for an earlier use comes before the one for coins.
        items.OnClickAddPeople();
        Assert.Single(posted);
        var alert = (UIAlertPanel)w.Manager.GetPanel(PanelName.Alert)!;
        var texts = alert.obj_item!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value).ToList();
        // One line for each click after the first, in order: second turbo, magnetic, people,
        // people again. The first turbo came from stock and raised no alert.
        Assert.Equal(["Props have been used", "Shortage of gold coins", "Purchase success", "Props have been used"], texts);
    }

    [Fact]
    public void A_picked_up_piece_shows_the_count_towards_its_skin_for_a_moment()
    {
        using var w = new UiWorld();
        using var log = new LogCapture();
        // With 9 pieces held and a need of 4, the count is capped and the text reads 4/4.
        PlayerData.Instance.AddSkinColloectNum(9); // more than the skin needs: shown as at most what it needs
        var row = new SkinValue { resid = 7, use = 4, img = "skin_7", tips = "Pieces collected {0}/{1}" };
        var tip = w.Open<CollectTipPanel>(PanelName.CollectTipPanel, row);
        Assert.Equal("Pieces collected 4/4", tip.tip!.Value);
        Assert.Equal("SkinIcon/skin_7", tip.icon!.Sprite!.Name);
        // The wait is taken from the panel's own time plus a small margin, so changing that
        // duration does not break the test.
        w.StepSeconds(tip.time + 0.1f);
        Assert.False(w.Manager.PanelIsOpen(PanelName.CollectTipPanel));

        // The first brace is never closed, so formatting fails. The panel must then show the raw
        // text and log a warning, and not throw.
        var broken = new SkinValue { resid = 7, use = 4, img = "skin_7", tips = "Pieces {0/{1}" };
        tip = w.Open<CollectTipPanel>(PanelName.CollectTipPanel, broken);
        Assert.Equal("Pieces {0/{1}", tip.tip!.Value);
        Assert.True(log.Contains("is not a valid format", LogLevel.Warning));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 125.7 becomes 125 seconds, or 2 minutes and 5, and 9.9
    /// shows as 9. Exactly 10 seconds already shows the countdown.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05", false, "")]
    [InlineData(9.9f, "00:09", true, "9")]
    [InlineData(10.0f, "00:10", true, "10")]
    public void Clock_and_countdown(float remain, string clock, bool countdown, string number)
    {
        using var w = new UiWorld();
        var game = w.Open<GamePanel>(PanelName.GamePanel);
        game.time.TimeShow(remain);
        Assert.Equal(clock, game.time.text_time!.Value);
        Assert.Equal(countdown, game.time.obj_countDown!.ActiveSelf);
        if (countdown) Assert.Equal(number, game.time.text_countDown!.Value);
    }

    [Fact]
    public void The_clock_texts_are_made_once_a_second_and_a_text_changed_elsewhere_is_put_right()
    {
        using var w = new UiWorld();
        var time = w.Open<GamePanel>(PanelName.GamePanel).time;
        // This first call makes the texts for second 9 before the measuring starts. The call with
        // 9.4 falls in the same second and must allocate nothing on this thread.
        time.TimeShow(9.9f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        time.TimeShow(9.4f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(("00:09", "9"), (time.text_time!.Value, time.text_countDown!.Value));
        time.TimeShow(8.9f);
        Assert.Equal(("00:08", "8"), (time.text_time.Value, time.text_countDown.Value));
        // 8.5 lies in the same second as 8.9, so a panel that compared only seconds would leave
        // the foreign text standing. It has to look at the text shown as well.
        time.text_time.Value = "--:--";
        time.TimeShow(8.5f);
        Assert.Equal("00:08", time.text_time.Value);
    }

    static Role Robot(string name, int rank, RoleState state = RoleState.Complate) => new() { name = name, state = state, Rank = rank };

    [Fact]
    public void Rank_rows_follow_the_ranking_and_the_own_row_shows_the_player()
    {
        using var w = new UiWorld();
        var player = PlayerManager.Instance.LocalPlayer;
        player.name = "me";
        player.Rank = 5;
        // The roles are passed out of order on purpose: rows go by Rank, so Basil comes before
        // Alice. The player, fifth, is outside the top three and appears only in the own row.
        UiWorld.SetRoles(player, Robot("Alice", 2), Robot("Basil", 1), Robot("Corey", 3), Robot("Flora", 4));
        var game = w.Open<GamePanel>(PanelName.GamePanel);
        Assert.Equal(["Basil", "Alice", "Corey"], game.TopRank.Select(r => r.text_playername!.Value));
        Assert.Equal("#5", game.selfRank!.text_ranknum!.Value);
        Assert.Equal("me", game.selfRank.text_playername!.Value);
        player.Rank = 1;
        UiWorld.SetRoles(player, Robot("Alice", 2), Robot("Basil", 3), Robot("Corey", 4), Robot("Flora", 5));
        // The panel is already open, so the changed ranks are announced by this message before the
        // rows are read again.
        MsgCenter.Instance.SendMsg(MsgType.UpdateRank);
        Assert.Equal(["me", "Alice", "Basil"], game.TopRank.Select(r => r.text_playername!.Value));
        Assert.Equal("×1", game.TopRank[0].text_peoplenum!.Value);
        UiWorld.SetRoles();
    }

    /// <summary>
    /// The columns after the state are the experience and coins shown, then the coins and
    /// experience gained in all. Rank 4 shows 2 and 3, and the second credit on continue makes 4
    /// experience and 6 coins. The dead player in rank 5 gets no coins, and the 2 experience only
    /// once.
    /// </summary>
    [Theory]
    [InlineData(1, RoleState.Complate, 20, 20, 40, 40)]
    [InlineData(2, RoleState.Complate, 10, 10, 20, 20)]
    [InlineData(3, RoleState.Complate, 5, 5, 10, 10)]
    [InlineData(4, RoleState.Complate, 2, 3, 6, 4)]
    [InlineData(6, RoleState.Complate, 2, 3, 6, 4)]
    [InlineData(5, RoleState.Dead, 2, 0, 0, 2)]
    [InlineData(8, RoleState.Complate, 1, 2, 4, 2)]
    public void End_screen_credits_by_rank_on_open_and_again_on_continue(int rank, RoleState state, int exp, int gold, int totalGold, int totalExp)
    {
        using var w = new UiWorld(Throng.Engine.Sdk.AdNetworkMode.Never);
        var player = PlayerManager.Instance.LocalPlayer;
        player.state = state;
        player.Rank = rank;
        player.KillCount = 3;
        UiWorld.SetRoles(player);
        PlayerPrefs.SetInt(PlayerData.KeyPlayerExp, 0);
        var data = PlayerData.Instance;
        // The gain is measured across levels, because a credit may pass a level and the experience
        // stored for the current level would then not show the whole gain.
        var expBefore = TotalExp();
        var end = w.Open<EndPanel>(PanelName.EndPanel);
        Assert.Equal(state == RoleState.Complate ? gold : 0, data.GetGoldNum());
        // Rows are in rank order from index 0, so rank 1 is row 0.
        var row = end.allranklist[rank - 1];
        Assert.Equal(exp.ToString(), row.text_level!.Value);
        Assert.Equal(gold.ToString(), row.text_gold!.Value);
        Assert.Equal(state == RoleState.Dead, row.img_die!.ActiveSelf);
        w.Click(end.btn_continue!);
        Assert.Equal(totalGold, data.GetGoldNum());
        Assert.Equal(totalExp, TotalExp() - expBefore);
        Assert.True(w.Manager.PanelIsOpen(PanelName.HomePanel));
        UiWorld.SetRoles();

        // Experience across level-ups: the level table's needs of the levels passed plus what is left.
        static int TotalExp()
        {
            var d = PlayerData.Instance;
            var sum = d.GetPlayerExp();
            for (var l = 1; l < d.GetPlayerLevel(); l++) sum += ConfigControl.instance.LevelConf.GetValueById(l)!.exp;
            return sum;
        }
    }

    /// <summary>
    /// 7 is the first rank past the sixth, while 0 and -1 check that ranks below the first do not
    /// count as good ones. With false as the second argument there are no coins.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Ranks_past_the_sixth_or_below_the_first_earn_one_experience_and_two_coins(int rank) =>
        Assert.Equal((1, 2, 0), (EndPanel.GetExpByRank(rank), EndPanel.GetGoldNumByRank(rank, true), EndPanel.GetGoldNumByRank(rank, false)));

    [Fact]
    public void Rank_labels_and_level_up_notice()
    {
        // First place has its own colour and a larger size, so the white passed in is ignored.
        // Eighth place takes the given colour, written as hex.
        Assert.Equal("<size=50><color=#FEE40E>1st.</color></size>", SettlementItem.RankLabel(1, Color.White));
        Assert.Equal("<size=40><color=#C0FF10>8th.</color></size>", SettlementItem.RankLabel(8, Color.FromBytes(0xC0, 0xFF, 0x10)));
        using var w = new UiWorld();
        // The level is stored before the notice opens, since nothing is passed to it and it has to
        // read the level itself.
        PlayerPrefs.SetInt(PlayerData.KeyPlayerLevel, 4);
        var notice = w.Open<LevelUpPanel>(PanelName.LevelUpPanel);
        Assert.Equal("4", notice.text_level!.Value);
        Assert.Equal("+3", notice.text_peoplenum!.Value);
    }
}
