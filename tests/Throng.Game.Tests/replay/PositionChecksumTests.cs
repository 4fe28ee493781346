/*
 * Checks that ReplayOutcome.PositionChecksum agrees with PositionChecksumSerial on a large running
 * match, both before and after one crowd member is moved.
 */
using Throng.Game.Crowd;
using Throng.Game.Match;
using Throng.Game.Replay;

namespace Throng.Game.Tests.Replay;

public class PositionChecksumTests
{
    [Fact]
    public void Crowds_read_on_the_worker_pool_give_the_serial_checksum_and_any_moved_member_changes_it()
    {
        using var rt = new Runtime();
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 7, Autoplay = true, Screens = false, Record = false, TuningPath = MatchModes.VastTuningPath });
        // A role with a control counts one for itself plus one per crowd member, so a crowd of 4
        // adds 5; a role without a control adds 0.
        int Positions() => PlayerManager.Instance.Roles.Sum(r => r.control is { } c ? 1 + c.roles.Count : 0);
        // Ticks at most 3600 frames (120 game seconds) and stops early at 3072 positions; the
        // assert below catches a run that fell short.
        for (var frame = 0; frame < 120 * 30 && Positions() < 3 * 1024; frame++) rt.Tick(1 / 30f);
        Assert.True(Positions() >= 3 * 1024, $"{Positions()} positions in the crowds");

        var before = ReplayOutcome.PositionChecksum();
        Assert.Equal(ReplayOutcome.PositionChecksumSerial(), before);

        // A member deep in the largest crowd steps aside: both readings see it, and still agree.
        var crowd = PlayerManager.Instance.Roles.Select(r => r.control).OfType<RoleControl>().MaxBy(c => c.roles.Count)!;
        // Starts three quarters into the list and takes the first member with an agent; First
        // throws if none follows.
        var member = crowd.roles.Skip(crowd.roles.Count * 3 / 4).First(m => m.agent is not null).agent!.Transform;
        member.Position += new System.Numerics.Vector3(0.001f, 0, 0);
        var after = ReplayOutcome.PositionChecksum();
        Assert.NotEqual(before, after);
        Assert.Equal(ReplayOutcome.PositionChecksumSerial(), after);
    }
}
