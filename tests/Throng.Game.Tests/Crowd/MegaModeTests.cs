/*
 * Plays one seeded, headless autoplay match with the mega tuning and watches the number of bodies
 * in the contagion system. Counting starts when the scene enters the fight, and the lowest and
 * highest counts are kept from 30 s on. Both must stay within 2400 to 3600, and the leading crowd
 * must have grown to at least 300 members.
 */
using Throng.Game.Crowd;
using Throng.Game.Match;
using Xunit.Abstractions;

namespace Throng.Game.Tests.Crowd;

public class MegaModeTests(ITestOutputHelper output)
{
    [Fact]
    public void The_big_crowd_mode_holds_about_three_thousand_bodies_while_its_crowds_grow()
    {
        using var rt = new Runtime();
        var options = new GameOptions { Headless = true, Seed = 7, Autoplay = true, Screens = false, TuningPath = MatchModes.MegaTuningPath };
        GameBootstrap.Start(rt, options);
        var fightStart = -1;
        int peakAfterFill = 0, lowAfterFill = int.MaxValue;
        var samples = new List<string>();
        // Runs at most 3000 frames, which is 100 s, and ends earlier once the fight is more than
        // 2700 frames (90 s) old.
        for (var frame = 0; frame < 100 * 30 && (fightStart < 0 || frame - fightStart <= 90 * 30); frame++)
        {
            rt.Tick(1 / 30f);
            var bodies = InfectiousSystem.Existing?.roles.Count ?? 0;
            if (fightStart < 0 && GameScene.Current is { State: SceneState.Fight }) fightStart = frame;
            if (fightStart < 0) continue;
            var second = (frame - fightStart) / 30f;
            if ((frame - fightStart) % (10 * 30) == 0) samples.Add($"{second:F0} s: {bodies}");
            // Frames outside the fight are left out; if none qualified, lowAfterFill would stay at
            // int.MaxValue and fail the range check.
            if (second < 30 || GameScene.Current is not { State: SceneState.Fight }) continue;
            peakAfterFill = Math.Max(peakAfterFill, bodies);
            lowAfterFill = Math.Min(lowAfterFill, bodies);
        }
        output.WriteLine(string.Join(", ", samples) + $"; after 30 s: {lowAfterFill}-{peakAfterFill}");
        Assert.True(fightStart >= 0, "the match reached the fight");
        // Spawners refill as crowds take their people: without the ceiling this match passes 3,600 bodies about 30 s into the fight and 15,000 by 120 s.
        Assert.InRange(lowAfterFill, 2400, 3600);
        Assert.InRange(peakAfterFill, 2400, 3600);
        // The people are in the crowds, not left standing at the spawners.
        var ranking = PlayerManager.Instance.Ranking;
        Assert.Equal(9, ranking.Count);
        Assert.True(ranking[0].MemberCount >= 300, $"the leading crowd: {ranking[0].MemberCount}");
    }
}
