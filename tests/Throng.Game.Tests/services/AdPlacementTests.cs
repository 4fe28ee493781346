/*
 * Drives ad placements through the AD component and checks when a placement is ready, what its
 * show callback receives and which report lines the ad network collects. Apart from the first
 * test, which adds AD to a bare Runtime, the tests build a UiWorld in a chosen network mode and
 * step it. Time matters throughout: units become ready after LoadSeconds in the default mode, and
 * the result of a closed or failed show arrives on the next step. AD.Instance is static, so the
 * tests run in the shared UI collection, which xUnit does not run in parallel with itself.
 */
using Throng.Engine.Sdk;
using Throng.Game.Services;
using Throng.Game.Tests.UI;

namespace Throng.Game.Tests.Services;

[Collection("UI")]
public class AdPlacementTests
{
    [Fact]
    public void Without_registered_units_nothing_is_ready_and_shows_fail_at_once()
    {
        using var rt = new Runtime();
        var ad = new SceneObject("AD").AddComponent<AD>();
        rt.Tick(1 / 30f);
        // One long tick gives a delayed load ample time to finish, so the keys stay unready for
        // lack of a unit and not for lack of waiting.
        rt.Tick(5f);
        Assert.All(ad.scenePortalMap.Keys, k => Assert.False(ad.CanVideoAd(k)));
        // Starts as null because Assert.False also fails on null: the test passes only if the
        // callback has already run inside ShowVideo, with no tick in between.
        bool? result = null;
        ad.ShowVideo("gi_speed_home", ok => result = ok);
        Assert.False(result);
    }

    [Fact]
    public void Units_load_after_a_delay_and_placements_sharing_a_unit_are_ready_together()
    {
        using var w = new UiWorld();
        var ad = AD.Instance!;
        Assert.False(ad.CanVideoAd("gi_speed_home"));
        // The extra 0.1 second carries the clock clearly past the load time, so float rounding in
        // the steps cannot leave the units a frame short.
        w.StepSeconds(w.Ads.LoadSeconds + 0.1f);
        foreach (var key in new[] { "gi_speed_home", "gi_magnet_home", "gi_gameover_tryAgain", "gi_chest_end", "gi_gameover_ins" })
            Assert.True(ad.CanVideoAd(key), key);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rewarded_show_pays_only_when_watched_to_the_end_and_calls_back_on_the_next_frame(bool watch)
    {
        using var w = new UiWorld();
        w.StepSeconds(w.Ads.LoadSeconds + 0.1f);
        var results = new List<bool>();
        AD.Instance!.ShowVideo("gi_magnet_home", results.Add);
        var show = w.Ads.Current!;
        Assert.False(AD.Instance.CanVideoAd("gi_speed_home")); // the shared unit is on screen
        // The unwatched case closes after 1 second, which has to stay below RewardSeconds for the
        // expected result to be false.
        w.StepSeconds(watch ? w.Ads.RewardSeconds + 0.1f : 1f);
        Assert.Empty(results);
        show.Close();
        Assert.Empty(results); // delivered at the start of the next frame, not inside the close
        w.Step();
        // The theory's flag is also the expected payout: true after a full watch, false after an
        // early close, and exactly one call either way.
        Assert.Equal([watch], results);
        Assert.Null(w.Ads.Current);
        Assert.Contains("show Reward HomePanel magnet", w.Ads.Reports);
    }

    [Fact]
    public void Never_mode_keeps_every_placement_unready()
    {
        using var w = new UiWorld(AdNetworkMode.Never);
        // Ten seconds without a ready unit shows that the mode blocks loading altogether, not that
        // loading is slow.
        w.StepSeconds(10f);
        var results = new List<bool>();
        AD.Instance!.ShowInterstitial("gi_gameover_ins", results.Add);
        Assert.False(AD.Instance.CanVideoAd("gi_gameover_tryAgain"));
        // No step separates the show from this check, so a placement that is not ready answers
        // false within the call, unlike a ready one that fails to show.
        Assert.Equal([false], results);
    }

    [Fact]
    public void Banner_with_an_empty_key_shows_the_scene_banner()
    {
        using var w = new UiWorld(AdNetworkMode.Instant);
        AD.Instance!.ShowBanner("");
        Assert.True(AD.Instance.IsShowBanner());
        // The empty key is not treated as unknown: it resolves to AD.BannerUnit.
        Assert.Equal(AD.BannerUnit, w.Ads.BannerUnit);
        AD.Instance.CloseBanner();
        Assert.False(AD.Instance.IsShowBanner());
    }

    [Fact]
    public void Each_rewarded_button_on_the_home_screen_is_reported_when_it_appears_and_again_when_it_reappears()
    {
        using var w = new UiWorld(AdNetworkMode.Instant);
        var home = w.Open<Throng.Game.UI.HomePanel>(Throng.Game.UI.PanelName.HomePanel);
        w.Step(3);
        string[] badges = ["badge HomePanel speed", "badge HomePanel magnet", "badge HomePanel Addpeople"];
        // Where keeps the report order, so this checks the order of the three badges as well as
        // their presence.
        Assert.Equal(badges, w.Ads.Reports.Where(r => r.StartsWith("badge", StringComparison.Ordinal)));
        w.Step(10);
        // Ten more frames with the buttons in view add nothing: a badge is reported per
        // appearance, not per frame.
        Assert.Equal(3, w.Ads.Reports.Count(r => r.StartsWith("badge", StringComparison.Ordinal)));
        home.itemSytem.adSpeed!.SceneObject.SetActive(false);
        // A frame has to pass while the button is hidden, so that switching it back on counts as a
        // new appearance.
        w.Step();
        home.itemSytem.adSpeed.SceneObject.SetActive(true);
        w.Step(2);
        Assert.Equal(2, w.Ads.Reports.Count(r => r == "badge HomePanel speed"));
    }

    [Fact]
    public void In_failing_mode_a_ready_ad_fails_to_show_and_the_caller_hears_false_on_the_next_frame()
    {
        using var w = new UiWorld(AdNetworkMode.Failing);
        w.StepSeconds(w.Ads.LoadSeconds + 0.1f);
        Assert.True(AD.Instance!.CanVideoAd("gi_magnet_home"));
        var results = new List<bool>();
        AD.Instance.ShowVideo("gi_magnet_home", results.Add);
        // A failed show leaves no current ad on screen, so there is nothing to close; the next
        // step alone delivers the result.
        Assert.Null(w.Ads.Current);
        Assert.Empty(results);
        w.Step();
        Assert.Equal([false], results);
        Assert.Contains("show failed Reward HomePanel magnet", w.Ads.Reports);
        // The unit loads again, so the button can come back and fail again.
        w.StepSeconds(w.Ads.LoadSeconds + 0.1f);
        Assert.True(AD.Instance.CanVideoAd("gi_magnet_home"));
    }

    [Fact]
    public void A_badge_in_view_is_reported_again_when_the_application_resumes()
    {
        using var w = new UiWorld(AdNetworkMode.Instant);
        var canvas = Throng.Engine.UI.RectTransform.Create("Badges");
        canvas.SceneObject.AddComponent<Throng.Engine.UI.Canvas>();
        var holder = Throng.Engine.UI.RectTransform.Create("btn", canvas).SceneObject;
        holder.SetActive(false);
        var button = holder.AddComponent<Throng.Engine.UI.Button>();
        // The listener reads its key when it wakes, so it is set while the object is inactive.
        var listener = holder.AddComponent<AdEventListener>();
        listener.key = "gi_magnet_home";
        listener.adBtn = button;
        holder.SetActive(true);
        w.Step(2);
        // Counts exact matches of this badge's line, so other reports do not disturb the numbers:
        // 1 once shown, still 1 while paused, 2 after resuming.
        int Seen() => w.Ads.Reports.Count(r => r == "badge HomePanel magnet");
        Assert.Equal(1, Seen());
        var display = w.Rt.GetService<Throng.Engine.Rendering.Display>();
        display.SetPaused(true);
        w.Step(2);
        Assert.Equal(1, Seen());
        display.SetPaused(false);
        w.Step();
        Assert.Equal(2, Seen());
    }
}
