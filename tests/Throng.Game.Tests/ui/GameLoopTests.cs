/*
 * Starts HeadlessGame over a temporary folder and checks what a player would see and keep: the
 * order of screens, the rewards, the saved progress, the messages and the boosts. Some tests let
 * the autoplay pilot press the buttons, others send clicks, keys or messages themselves. Run
 * advances the game for a number of seconds, or until its condition holds if that comes sooner.
 * Panels and player data are reached through static instances, so a test that starts a second game
 * disposes the first one before it. The folder carries the player store and the analytics from one
 * start to the next.
 */
using Throng.Engine.Sdk;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>The whole game through its screens, started as the hosts start it, over a player store on disk.</summary>
[Collection(SerialCollection.Name)]
public sealed class GameLoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the progress of
    /// another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("throng-loop-").FullName;

    /// <summary>
    /// Runs after the test method has ended and its games are disposed, so their files are closed
    /// by the time the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void When_progress_cannot_be_saved_the_home_screen_says_why_and_the_game_plays_on()
    {
        // A folder takes the name of the store's file, so no database can be opened there and
        // saving fails from the start.
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
        using var game = new HeadlessGame(dir, autoplay: true, matches: 1);
        var pilot = game.Rt.GetService<ScreenPilot>();
        game.Run(8);
        // The home screen, open under the day's reward screens the autoplay takes first.
        var home = UIPanelManager.Instance!.allpanels.OfType<HomePanel>().Single();
        Assert.True(UIPanelManager.Instance.PanelIsOpen(PanelName.HomePanel));
        Assert.True(home.save_line!.ActiveInHierarchy);
        Assert.Equal("Progress cannot be saved: settings.db is a folder, not a database", home.text_save!.Value);
        // The match is played and credited in memory.
        game.Run(200, () => pilot.Done);
        Assert.True(pilot.Done);
        // Either one proves the credit, as gained experience may have been turned into a level.
        Assert.True(PlayerData.Instance.GetPlayerExp() > 0 || PlayerData.Instance.GetPlayerLevel() > 1);
    }

    [Fact]
    public void Autoplay_goes_from_loading_to_home_through_a_match_to_the_end_and_home_and_the_credit_persists()
    {
        // Declared outside the block so that the second start can be compared with what the first
        // one earned.
        int coins, exp, level, rank;
        using (var game = new HeadlessGame(dir, autoplay: true, matches: 1))
        {
            var pilot = game.Rt.GetService<ScreenPilot>();
            game.Run(200, () => pilot.Done);

            Assert.True(pilot.Done, "one match played through the screens: " + string.Join(", ", game.Visited));
            // The reward screens come first on a new day: the check-in, the free coins, the wheel when it is due.
            Assert.Equal([PanelName.LoadingPanel, PanelName.HomePanel, PanelName.CheckPanel], game.Visited.Take(3));
            Assert.Contains(PanelName.FreecoinTips, game.Visited);
            // Reward, level-up and new-skin screens depend on the day and on the result, so they
            // are taken out before the fixed order is checked.
            var visited = game.Visited.Where(p => p is not (PanelName.LevelUpPanel or PanelName.NewSkinPanel) && !IsReward(p)).ToList();
            // After the match the pilot looks into the skin shop (the new-skin notice may have opened it already).
            Assert.Equal([PanelName.LoadingPanel, PanelName.HomePanel, PanelName.GamePanel, PanelName.EndPanel, PanelName.HomePanel, PanelName.SkinShopPanel],
                visited.Where(p => p is not (PanelName.KillPanel or PanelName.CollectTipPanel)));
            // Single also proves that the one match was credited just once.
            var credit = Assert.Single(game.Rt.GetService<ScreenLog>().Credits);
            // A finished player is paid its rank's award on opening and again on continue; an eliminated one gets
            // one point on the elimination screen and its rank's experience on continue.
            var (rankExp, rankCoins) = credit.rank switch { 1 => (20, 20), 2 => (10, 10), 3 => (5, 5), 4 or 5 or 6 => (2, 3), _ => (1, 2) };
            // Second place at the end gives 2 × 10 = 20 experience and 20 coins; elimination in
            // fifth place gives 1 + 2 = 3 experience and no coins.
            var expected = credit.finished ? (2 * rankExp, 2 * rankCoins) : (1 + rankExp, 0);
            Assert.Equal(expected, (credit.exp, credit.coins));
            Assert.True(credit.exp > 0);
            var data = PlayerData.Instance;
            (coins, exp, level) = (data.GetGoldNum(), data.GetPlayerExp(), data.GetPlayerLevel());
            // The coins add up: the day's rewards and the match's award, less what the shop took after the match.
            var log = game.Rt.GetService<ScreenLog>();
            var spent = log.Purchases.Sum(p => p.price);
            // Purchases come after the match's credit, so the balance noted with the credit is
            // reduced by them.
            Assert.Equal(credit.coinsAfter - spent, coins);
            Assert.Contains(log.Rewards, r => r.Panel == PanelName.CheckPanel);
            // The sum starts from zero, so the player began without coins and none came from an
            // unlogged source.
            Assert.Equal(coins, log.Rewards.Sum(r => r.Coins) + credit.coins - spent);
            Assert.True(data.GetSpeedTimes() + data.GetMagneticTimes() + data.GetAddPeopleTimes() == 0, "the restocked boosts were used");
            rank = credit.rank;
        }

        // The screens' events, in the analytics file of the data folder, in the order they happened.
        var events = File.ReadLines(Directory.GetFiles(Path.Combine(dir, "analytics")).Single())
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (Name: e.GetProperty("event").GetString()!, Params: e.EnumerateObject().Skip(2).ToDictionary(p => p.Name, p => p.Value.GetString()!)))
            .ToList();
        var names = events.Select(e => e.Name).ToList();
        Assert.Equal(["game_open", "pro_once_life"], names.Take(2));
        // Params leaves out the first two properties of each line. The comparison covers the whole
        // dictionary, so an extra parameter fails as well as a missing one.
        Assert.Equal(new Dictionary<string, string> { ["play_num"] = "1", ["if_range"] = "1", ["if_speed"] = "1" }, events.Single(e => e.Name == "game_play").Params);
        var over = events.Single(e => e.Name == "game_start_over").Params;
        // The parameters are logged as strings, so the rank is formatted in the invariant culture
        // before it is compared.
        Assert.Equal(("120", rank.ToString(System.Globalization.CultureInfo.InvariantCulture)), (over["play_time"], over["play_rank"]));
        // The two end events must carry identical parameters.
        Assert.Equal(over, events.Single(e => e.Name == "game_start_over_res").Params);
        // The finished ad must be the very next event after the result, with nothing logged
        // between them.
        Assert.Equal(names.IndexOf("game_start_over_res") + 1, names.IndexOf("ad_int_finished"));

        // A second start over the same folder shows what the first one earned.
        using (var game = new HeadlessGame(dir, autoplay: false))
        {
            // No pilot plays here, so after six seconds the game rests on the home screen.
            game.Run(6);
            var home = Assert.IsType<HomePanel>(UIPanelManager.Instance!.TopScreen);
            Assert.Equal(coins.ToString(), home.text_gold!.Value);
            Assert.Equal(level.ToString(), home.text_level!.Value);
            // The slash belongs to the match: with 4 experience, "4/" does not accept a text that
            // begins with "40/".
            Assert.StartsWith(exp + "/", home.text_exp!.Value);
            Assert.Equal(100, PlayerData.Instance.GetLoadingAdStatus());
            // The day's check-in was taken by the first start: this one refuses it.
            game.Rt.GetService<CanvasSystem>().Layout();
            // The click is aimed at the button's rectangle, which the layout above has brought up
            // to date.
            new Throng.Engine.Input.InputFeeder(game.Rt).Click(home.btn_check!.GetComponent<RectTransform>()!);
            game.Run(1);
            var check = Assert.IsType<CheckPanel>(UIPanelManager.Instance.TopScreen);
            // The panel still opens on the second visit; it is the claim button that is switched
            // off.
            Assert.False(check.getButton!.Interactable);
        }
    }

    [Fact]
    public void The_kill_badge_shows_after_the_players_kill_and_hides_a_moment_after_the_latest_one()
    {
        using var game = new HeadlessGame(dir, autoplay: false);
        // Both must hold before play is pressed: home on top and the match scene prepared behind
        // it.
        game.Run(30, () => UIPanelManager.Instance?.TopScreen is HomePanel && Throng.Game.Match.GameScene.Current?.State == Throng.Game.Match.SceneState.Prepared);
        ((HomePanel)UIPanelManager.Instance!.TopScreen!).btn_play!.OnClick.Invoke();
        game.Run(10, () => Throng.Game.Match.GameScene.Current?.State == Throng.Game.Match.SceneState.Fight);
        game.Run(1);
        var pm = Throng.Game.Match.PlayerManager.Instance;
        var panel = (GamePanel)UIPanelManager.Instance.GetPanel(PanelName.GamePanel)!;
        // Announces a kill without any fighting: the message carries the victim's control first
        // and the killer's second.
        void Kill(int robot) => Throng.Game.Foundation.MsgCenter.Instance.SendMsg(Throng.Game.Foundation.MsgType.RoleDie, [pm.Roles[robot].control!, pm.LocalPlayer.control!]);

        Assert.False(panel.killNode!.ActiveSelf);
        Kill(1);
        game.Run(1.5f);
        Assert.True(panel.killNode.ActiveSelf);
        // Sent 1.5 seconds into the first badge, so the next check falls three seconds after the
        // first kill but only 1.5 after the second.
        Kill(2);
        game.Run(1.5f);
        Assert.True(panel.killNode.ActiveSelf, "a second kill keeps the badge up");
        Assert.Equal("2", panel.killValue!.Value);
        // The badge is gone three seconds after the latest kill. The first kill's time would
        // therefore have run out at the check above, so the second kill must have restarted it.
        game.Run(1.5f);
        Assert.False(panel.killNode.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_match_advises_gathering_and_welcomes_the_player_and_the_advice_goes_after_a_while()
    {
        using var game = new HeadlessGame(dir, autoplay: true, matches: 2);
        var scene = () => Throng.Game.Match.GameScene.Current?.State;
        var shown = new List<(bool Hint, bool Welcome)>();
        for (var match = 0; match < 2; match++)
        {
            // The second time round this waits for the pilot to go through the end and home
            // screens into the next match.
            game.Run(400, () => scene() == Throng.Game.Match.SceneState.Fight);
            game.Run(1);
            var panel = (GamePanel)UIPanelManager.Instance!.GetPanel(PanelName.GamePanel)!;
            var alert = (UIAlertPanel?)UIPanelManager.Instance.GetPanel(PanelName.Alert);
            // The messages are siblings of obj_item. A missing alert panel makes the expression
            // null, which the comparison with true turns into false.
            var welcome = alert?.obj_item!.Transform.Parent!.Children.Any(c => c.SceneObject.ActiveSelf
                && c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value == panel.giveIteminfo) == true;
            // Taken one second into the fight, before the advice has run out its time.
            shown.Add((panel.firstMatchHint!.ActiveSelf, welcome));
            if (match == 0)
            {
                // One second of the fight has already passed, so this wait ends after the hint's
                // full time.
                game.Run(panel.firstHintSeconds);
                Assert.False(panel.firstMatchHint.ActiveSelf, "the advice goes after its time");
            }
            // Waits for the fight to end; otherwise the next round would find the same match still
            // in Fight and record it twice.
            game.Run(400, () => scene() != Throng.Game.Match.SceneState.Fight);
        }
        Assert.Equal([(true, true), (false, false)], shown);
    }

    [Fact]
    public void M_says_on_screen_that_the_sound_is_off_and_the_badge_stays_until_it_is_on_again()
    {
        using var game = new HeadlessGame(dir, autoplay: false);
        game.Run(6);
        var keys = new Throng.Engine.Input.InputFeeder(game.Rt);
        keys.TapKey(Throng.Engine.Input.Key.M);
        // A tenth of a second gives the game a few frames to take in the key.
        game.Run(0.1f);
        Assert.True(Throng.Game.Match.SoundSettings.Mute);
        var alert = (UIAlertPanel)UIPanelManager.Instance!.GetPanel(PanelName.Alert)!;
        var badge = alert.GetComponentInChildren<MuteBadge>()!.shown!;
        // Hidden siblings are left out, as are items already destroyed but still listed under the
        // parent.
        List<string> Messages() => alert.obj_item!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed)
            .Select(c => c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value).ToList();
        Assert.Contains("Sound off: press M to turn it on", Messages());
        game.Run(5);
        Assert.True(badge.ActiveInHierarchy, "the badge outlasts the message");

        keys.TapKey(Throng.Engine.Input.Key.M);
        game.Run(0.1f);
        Assert.False(badge.ActiveInHierarchy);
        Assert.Contains("Sound on", Messages());

        // Muted when the game starts again: the badge is up before any message.
        keys.TapKey(Throng.Engine.Input.Key.M);
        game.Run(0.1f);
        // Ends the first game before the second opens the same folder. The using declaration
        // disposes it again at the end of the test, so Dispose has to bear a second call.
        game.Dispose();
        using var again = new HeadlessGame(dir, autoplay: false);
        again.Run(6);
        // Null-tolerant all the way, so a missing panel or badge fails with the message below and
        // not with an exception.
        var shown = ((UIAlertPanel?)UIPanelManager.Instance!.GetPanel(PanelName.Alert))?.GetComponentInChildren<MuteBadge>()?.shown;
        Assert.True(shown?.ActiveInHierarchy == true, "muted at start: the badge shows");
    }

    [Theory]
    [InlineData(AdNetworkMode.Instant, true)]
    [InlineData(AdNetworkMode.Never, false)]
    public void Autoplay_arms_the_boosts_through_their_video_buttons_only_when_videos_are_ready(AdNetworkMode ads, bool armed)
    {
        using var game = new HeadlessGame(dir, autoplay: true, matches: 1, ads);
        game.Run(30, () => Throng.Game.Match.GameScene.Current?.State == Throng.Game.Match.SceneState.Fight);

        // The reward screens vary with the ads, so they are filtered out here and checked
        // separately.
        Assert.Equal([PanelName.LoadingPanel, PanelName.HomePanel, PanelName.GamePanel], game.Visited.Where(p => !IsReward(p)));
        // The check-in needs no video; free coins are only asked for when a video is ready.
        Assert.Contains(PanelName.CheckPanel, game.Visited);
        Assert.Equal(armed, game.Visited.Contains(PanelName.FreecoinTips));
        var shows = game.Rt.GetService<AdNetwork>().Reports.Where(r => r.StartsWith("show Reward HomePanel", StringComparison.Ordinal)).ToList();
        // The order counts as well as the number: speed, magnet, then Addpeople. Without videos no
        // reward ad may even be attempted.
        Assert.Equal(armed ? ["show Reward HomePanel speed", "show Reward HomePanel magnet", "show Reward HomePanel Addpeople"] : [], shows);
        game.Run(1);
        var buffs = Throng.Game.Crowd.BuffManager.instance.buffs;
        // Read one second into the fight, by which time an armed boost must have been applied to
        // the match.
        Assert.Equal(armed, ((Behaviour)buffs["speed"]).Enabled);
        Assert.Equal(armed, ((Behaviour)buffs["magnetic"]).Enabled);
    }

    [Fact]
    public void Autoplay_stops_asking_for_free_coins_when_their_videos_keep_failing_and_plays()
    {
        using var game = new HeadlessGame(dir, autoplay: true, matches: 1, AdNetworkMode.Failing);
        var pilot = game.Rt.GetService<ScreenPilot>();
        game.Run(200, () => pilot.Done);
        Assert.True(pilot.Done, "played through failing ads: " + string.Join(", ", game.Visited.Take(30)));
        // At least one visit shows that the pilot did ask; at most three shows that it gave up and
        // did not loop between failing videos.
        Assert.InRange(game.Visited.Count(p => p == PanelName.FreecoinTips), 1, 3);
        // A failed video must not count as a free-coin reward taken.
        Assert.Equal(0, PlayerData.Instance.GetGetGoldTimes());
    }

    /// <summary>
    /// Screens that come up over home for the day's rewards. They vary with the day and the ads, so
    /// tests that check the main route filter them out.
    /// </summary>
    static bool IsReward(PanelName p) => p is PanelName.CheckPanel or PanelName.FreecoinTips or PanelName.TablePanel or PanelName.GivePanel;

    [Fact]
    public void The_home_screen_over_the_prepared_city_allocates_nothing_per_frame()
    {
        using var game = new HeadlessGame(dir, autoplay: false);
        // A minute of running first lets one-time work, such as opening screens and compiling
        // methods, finish before the counting starts.
        game.Run(60);
        Assert.IsType<HomePanel>(UIPanelManager.Instance!.TopScreen);
        // Ten seconds of idle home: the only allocating frame allowed is the half-minute write of usage time.
        var allocating = new List<long>();
        for (var i = 0; i < 300; i++)
        {
            // The counter covers this thread only, so memory taken by background threads does not
            // show here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Rt.Tick(1 / 30f);
            // The list is grown after the reading, and the next round takes a fresh starting
            // value, so the test's own bookkeeping is not counted.
            if (GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes) allocating.Add(bytes);
        }
        // With at most one entry, the sum is the size of that one frame, which must stay below
        // 4096 bytes.
        Assert.True(allocating.Count <= 1 && allocating.Sum() < 4096, "allocating frames: " + string.Join(", ", allocating));
    }
}
