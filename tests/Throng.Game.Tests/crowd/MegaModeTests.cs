/*
 * Plays the big-crowd modes without a window and checks how many bodies they hold, then checks how
 * modes, command-line names and packaged tuning files map to each other. The long test starts a
 * seeded autoplay match, waits for the fight and tracks the lowest and highest body count after
 * the crowds have filled. The shorter tests only parse names and load tunings, comparing the two
 * large modes field by field.
 */
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;
using Xunit.Abstractions;

namespace Throng.Game.Tests.Crowd;

public class MegaModeTests(ITestOutputHelper output)
{
    [Theory]
    // Spawners refill as crowds take their people: without the ceiling the big-crowd match passes 3,600 bodies about 30 s into the fight and 15,000 by 120 s.
    [InlineData(MatchMode.Mega, 2400, 3600, 300)]
    [InlineData(MatchMode.Vast, 4900, 6600, 600)]
    public void The_crowd_modes_hold_their_ceiling_of_bodies_while_their_crowds_grow(MatchMode mode, int low, int high, int leadingCrowd)
    {
        using var rt = new Runtime();
        var options = new GameOptions { Headless = true, Seed = 7, Autoplay = true, Screens = false, TuningPath = MatchModes.TuningPathOf(mode) };
        GameBootstrap.Start(rt, options);
        var fightStart = -1;
        int peakAfterFill = 0, lowAfterFill = int.MaxValue;
        var samples = new List<string>();
        // Runs for at most 3,000 frames, which is 100 s at 30 frames a second, and stops sooner
        // once the fight is 90 s old. A fight that starts at frame 150 is followed up to frame
        // 2,850.
        for (var frame = 0; frame < 100 * 30 && (fightStart < 0 || frame - fightStart <= 90 * 30); frame++)
        {
            rt.Tick(1 / 30f);
            var bodies = InfectiousSystem.Existing?.roles.Count ?? 0;
            if (fightStart < 0 && GameScene.Current is { State: SceneState.Fight }) fightStart = frame;
            if (fightStart < 0) continue;
            var second = (frame - fightStart) / 30f;
            if ((frame - fightStart) % (10 * 30) == 0) samples.Add($"{second:F0} s: {bodies}");
            // The first 30 s are left out because the crowds are still filling, and so are frames
            // after the fight has ended. If no frame qualified, lowAfterFill would stay at
            // int.MaxValue and fail the range check.
            if (second < 30 || GameScene.Current is not { State: SceneState.Fight }) continue;
            peakAfterFill = Math.Max(peakAfterFill, bodies);
            lowAfterFill = Math.Min(lowAfterFill, bodies);
        }
        output.WriteLine(string.Join(", ", samples) + $"; after 30 s: {lowAfterFill}-{peakAfterFill}");
        Assert.True(fightStart >= 0, "the match reached the fight");
        Assert.InRange(lowAfterFill, low, high);
        Assert.InRange(peakAfterFill, low, high);
        // The people are in the crowds, not left standing at the spawners.
        var ranking = PlayerManager.Instance.Ranking;
        // A body count within range could still come from people nobody collected, so the leading
        // crowd's own size is checked too.
        Assert.Equal(9, ranking.Count);
        Assert.True(ranking[0].MemberCount >= leadingCrowd, $"the leading crowd: {ranking[0].MemberCount}");
    }

    [Theory]
    [InlineData("normal", MatchMode.Normal)]
    [InlineData("mega", MatchMode.Mega)]
    [InlineData("VAST", MatchMode.Vast)]
    public void Every_mode_is_named_on_the_command_line_and_known_again_by_its_packaged_tuning(string name, MatchMode mode)
    {
        using var rt = new Runtime();
        // The upper-case "VAST" among the cases shows that names are matched whatever their case.
        Assert.True(MatchModes.TryParse(name, out var parsed));
        Assert.Equal(mode, parsed);
        var path = MatchModes.TuningPathOf(mode);
        Assert.True(TuningLoader.TryLoad(path, out var problem) is not null, problem);
        // A replay tells the window its mode by the tuning it was recorded with.
        Assert.Equal(mode, MatchModes.ModeOfTuning(path));
        // A tuning path that belongs to no packaged mode counts as Normal.
        Assert.Equal(MatchMode.Normal, MatchModes.ModeOfTuning("/home/someone/my-tuning.json"));
    }

    [Fact]
    public void The_vast_mode_doubles_the_big_crowd_s_people_in_the_same_city()
    {
        using var rt = new Runtime();
        var mega = GameTuning.Load(MatchModes.MegaTuningPath);
        var vast = GameTuning.Load(MatchModes.VastTuningPath);
        // Record equality compares a collection member by reference, so the park blocks are
        // emptied on both sides here and compared by content on the next line.
        Assert.Equal(mega.City with { parkBlocks = [] }, vast.City with { parkBlocks = [] });
        Assert.Equal(mega.City.parkBlocks, vast.City.parkBlocks);
        Assert.Equal(2 * mega.Crowd.spawnerMaxNum, vast.Crowd.spawnerMaxNum);
        Assert.InRange(vast.Crowd.maxBodies, 5500, 6500);
        Assert.False(MatchModes.TryParse("huge", out _));
        Assert.Contains("vast", MatchModes.Names(), StringComparison.Ordinal);
    }
}
