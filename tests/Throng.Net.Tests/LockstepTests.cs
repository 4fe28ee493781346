/*
 * Plays whole matches between a host and three joiners, checking that they end with equal
 * checksums and that steady play allocates nothing on the calling thread.
 */
using Throng.Net;

namespace Throng.Net.Tests;

public class LockstepTests
{
    /// <summary>
    /// The second case loses 10% of datagrams each way and delays the rest by 75 ms; zeros connect
    /// directly, without a LossyLink.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 900)]
    [InlineData(10, 150, 3, 300)]
    public void HostAndThreePeersEndIdentical(int loss, int roundTripMs, int delay, int frames)
    {
        using var room = Loopback.Room(3, n => Loopback.Options(n, delay), loss, roundTripMs);
        room.Host.Start([1, 2, 3]);
        var peers = room.Peers(frames);
        Loopback.Play(peers, TimeSpan.FromSeconds(60));
        Assert.All(peers, p => Assert.Equal(frames, p.Next));
        // Still Playing means no checksum difference ended the match.
        Assert.All(peers, p => Assert.Equal(RoomState.Playing, p.Room.State));
        Assert.Single(peers.Select(p => p.Sim!.Checksum()).Distinct());
        Assert.All(room.Clients, c => Assert.Equal(new byte[] { 1, 2, 3 }, c.Header));
        Assert.Equal([0, 1, 2, 3], peers.Select(p => p.Room.Seat));
    }

    [Fact]
    public void SteadyFramesAllocateNothingOnTheGameThread()
    {
        using var room = Loopback.Room(3);
        room.Host.Start([]);
        var peers = room.Peers(100_000);
        foreach (var p in peers) p.Steering = f => new SteeringInput(f % 40 < 25, true, f * 13);
        // Warms up for 900 frames, so first-use allocations fall before the count.
        Loopback.Play(peers, TimeSpan.FromSeconds(20), 1, () => peers.All(p => p.Next >= 900));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = peers[0].Next;
        // Ticks directly because Loopback.Play allocates on its own. If frames stall, the time
        // bound ends the loop and the last assertion fails.
        while (peers[0].Next < start + 300 && clock.Elapsed.TotalSeconds < 20)
        {
            foreach (var p in peers) p.Tick();
            Thread.Sleep(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(peers[0].Next >= start + 300, "the frames went on");
    }
}
