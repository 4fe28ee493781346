/*
 * Breaks running matches on purpose and checks that the remaining peers still agree. Each test
 * starts a loopback room, plays FakePeers to a chosen frame, causes the fault, then plays or polls
 * the rest. Peers are indexed host first, so peers[1] is Ana and peers[2] is Ben, matching their
 * seats. Agreement shows in equal checksums, takeover frames or end reasons.
 */
using Throng.Net;

namespace Throng.Net.Tests;

public class FaultTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    [Theory]
    [InlineData(true, "Dropped peer 2 (Ben): silent for 5 s.")]
    [InlineData(false, "Dropped peer 2 (Ben): left.")]
    public void DroppedPeerGoesToTheRobotAtTheSameFrameEverywhere(bool freeze, string hostLine)
    {
        using var room = Loopback.Room(3);
        room.Host.Start([]);
        var peers = room.Peers(600);
        var gone = peers[2];
        // Stops in mid-match, once Ben has taken frames up to at least 149, so the loss hits a
        // running room.
        Loopback.Play(peers, Limit, 2, () => gone.Next >= 150);
        // A frozen peer keeps its room open but goes quiet, so the host has to notice the silence;
        // disposing the room is an actual departure.
        if (freeze) gone.Frozen = true;
        else gone.Room.Dispose();
        // Ben is left out because ticking him would poll a disposed room in the second case.
        var rest = peers.Where(p => p != gone).ToArray();
        Loopback.Play(rest, Limit);
        Assert.All(rest, p => Assert.Equal(600, p.Next));
        Assert.Contains(hostLine, peers[0].Lines);
        // The inner Single demands one takeover per survivor; Distinct and the outer Single demand
        // that seat and frame match across them. A robot starting at different frames would steer
        // differently and split the checksums.
        var takeover = Assert.Single(rest.Select(p => Assert.Single(p.Takeovers)).Distinct());
        Assert.Equal(2, takeover.Seat);
        Assert.True(takeover.Frame >= 150, $"takeover at {takeover.Frame}");
        Assert.All(rest, p => Assert.Contains($"Seat 2 (Ben) is played by the robot from frame {takeover.Frame}.", p.Lines));
        Assert.Single(rest.Select(p => p.Sim!.Checksum()).Distinct());
        Assert.True(room.Host.IsRobot(2));
    }

    [Fact]
    public void HostLeavingEndsTheMatchForAll()
    {
        using var room = Loopback.Room(2);
        room.Host.Start([]);
        // Far more frames than will be played, so the match can't finish before the host goes.
        var peers = room.Peers(10_000);
        Loopback.Play(peers, Limit, 2, () => peers.All(p => p.Next >= 60));
        room.Host.Dispose();
        var joiners = peers.Skip(1).ToArray();
        // Only the joiners' rooms are polled from here, as the host's is disposed.
        Loopback.Until(() => joiners.All(p => p.Lines.Any(l => l.StartsWith("Match ended", StringComparison.Ordinal))), TimeSpan.FromSeconds(7), room.Clients);
        Assert.All(room.Clients, c => Assert.Equal("Match ended: the host left.", c.EndReason));
        Assert.All(joiners, p => Assert.Single(p.Lines, l => l.StartsWith("Match ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void ChecksumDifferenceStopsTheMatchForEveryoneWithTheLine()
    {
        using var room = Loopback.Room(3);
        room.Host.Start([]);
        var peers = room.Peers(900);
        // The nudge lands after frame 200 is stepped. Checksums go out every 30 frames, so the
        // first to show it is frame 210, and 210 / 30 gives the second 7 in the expected line.
        peers[2].NudgeAt = 200;
        Loopback.Play(peers, Limit);
        const string line = "Match stopped: peer 2 (Ben) differs from the host at second 7.";
        Assert.All(peers, p => Assert.Equal(RoomState.Ended, p.Room.State));
        Assert.All(peers, p => Assert.Equal(line, p.Room.EndReason));
        // Nobody plays on past the second after the difference.
        Assert.All(peers, p => Assert.InRange(p.Next, 210, 300));
    }

    [Theory]
    [InlineData("rate", "Dropped peer 1 (Ana): flooding inputs.")]
    [InlineData("ahead", "Dropped peer 1 (Ana): sending inputs far ahead.")]
    public void FloodingPeerIsDropped(string flood, string hostLine)
    {
        using var room = Loopback.Room(2);
        room.Host.Start([]);
        var peers = room.Peers(300);
        Loopback.Play(peers, Limit, 2, () => peers.All(p => p.Next >= 30));
        var ana = (RoomClient)peers[1].Room;
        // Freezing Ana stops her normal polling and sending, so the flood below is what the test
        // adds to her traffic.
        peers[1].Frozen = true;
        // The rate case resends 2000 times in one burst. In the other, the bytes 0x88 0x27 hold
        // the frame in groups of seven bits, lowest first: 8 + 39 * 128 = 5000.
        if (flood == "rate")
            for (var i = 0; i < 2000; i++) ana.ResendInputs();
        else
            // Inputs for frame 5,000: no honest peer gets that far ahead of the room.
            ana.SendRaw([1, 0, 0x88, 0x27, 1, 5, 0], LiteNetLib.DeliveryMethod.Unreliable);
        var rest = new[] { peers[0], peers[2] };
        Loopback.Play(rest, Limit);
        Assert.Contains(hostLine, peers[0].Lines);
        Assert.All(rest, p => Assert.Equal(300, p.Next));
        Assert.Single(rest.Select(p => p.Sim!.Checksum()).Distinct());
    }

    [Fact]
    public void EachSeatCarriesOnlyItsOwnPeersSteering()
    {
        using var room = Loopback.Room(3);
        // Ana leaves before the start: Ben and Cy move up a seat, and their steering must follow them.
        room.Clients[0].Dispose();
        // The host must have registered the departure before Start, or Ana would still hold seat
        // 1.
        Loopback.Until(() => room.Host.PlayerCount == 3, TimeSpan.FromSeconds(5), room.All);
        room.Host.Start([]);
        var playing = new LockstepRoom[] { room.Host, room.Clients[1], room.Clients[2] };
        Loopback.Until(() => playing.All(r => r.State == RoomState.Playing), TimeSpan.FromSeconds(5), playing);
        // Each angle encodes the sender's seat: 1000 for the host, 2000 for Ben, 3000 for Cy.
        // Steering taken at frame n is submitted for n + 3, so frames 0 to 2 are skipped in the
        // check below.
        var peers = playing.Select((r, i) => new FakePeer(r, i, 120) { Steering = _ => new SteeringInput(false, true, 1000 * (r.Seat + 1)), Record = [] }).ToArray();
        Loopback.Play(peers, Limit);
        Assert.Equal(["Host", "Ben", "Cy"], room.Host.Players.Select(p => p.Name));
        Assert.Equal([1, 2], new[] { room.Clients[1].Seat, room.Clients[2].Seat });
        // Past the delay, every seat holds the angle its own peer sent, on every peer.
        Assert.All(peers, p => Assert.All(p.Record!.Skip(3), seats => Assert.Equal([1000, 2000, 3000], seats.Select(s => s.Angle))));
    }
}
