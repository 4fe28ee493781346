/*
 * Checks the countdown and skip texts of a full-screen ad and what its callback reports when it is
 * skipped early. The ad unit is registered, ticked until it is loaded, shown, and closed after one
 * frame.
 */
using Throng.Engine.Sdk;

namespace Throng.Engine.Tests;

public class AdOverlayTests
{
    [Theory]
    [InlineData(AdUnitKind.Interstitial, "Ends in", "Skip  ✕")]
    [InlineData(AdUnitKind.Reward, "Reward in", "Skip  ✕")]
    public void The_countdown_says_what_waiting_gives_beside_a_skip_that_works_at_once(AdUnitKind kind, string countdown, string close)
    {
        using var rt = new Runtime();
        var ads = rt.GetService<AdNetwork>();
        ads.Mode = AdNetworkMode.Normal;
        ads.SetPlacementReports(new Dictionary<string, string> { ["p"] = "placement" });
        ads.RegisterAutoLoad("unit", kind, "p");
        // Loading takes frames, so this ticks until the unit is ready, for at most 300 frames or
        // ten seconds of game time.
        for (var i = 0; i < 300 && !ads.IsReady("unit"); i++) rt.Tick(1 / 30f);
        // Starts as null so that a callback that never ran fails for both kinds, instead of
        // passing as false.
        bool? result = null;
        if (kind == AdUnitKind.Reward) ads.ShowRewarded("unit", "p", ok => result = ok);
        else ads.ShowInterstitial("unit", "p", ok => result = ok);
        rt.Tick(1 / 30f);
        var show = ads.Current!;
        Assert.StartsWith(countdown, show.CountdownText!.Value);
        Assert.Equal(close, show.CloseText!.Value);
        // Skipped before the countdown ends: an interstitial still counts as shown, a video earns nothing.
        show.Close();
        rt.Tick(1 / 30f);
        Assert.Equal(kind == AdUnitKind.Interstitial, result);
    }
}
