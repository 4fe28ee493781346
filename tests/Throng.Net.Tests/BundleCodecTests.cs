/*
 * Round-trips runs of frames through BundleCodec between two FrameStores, then feeds it broken
 * runs. Filled builds both sides from the same formula, so a receiver's earlier frames already
 * agree with the sender's.
 */
using Throng.Net;

namespace Throng.Net.Tests;

public class BundleCodecTests
{
    /// <summary>
    /// Frames start at 3 and stop before the given count, so Filled(4, 20) ends at frame 19 and
    /// Filled(4, 3) holds none. Only frame 7 carries a takeover, of seat 2.
    /// </summary>
    static FrameStore Filled(int seats, int frames)
    {
        var store = new FrameStore();
        store.Reset(seats, 3);
        for (var f = 3; f < frames; f++)
        {
            var next = store.BeginNext();
            for (var s = 0; s < seats; s++) next[s] = new SteeringInput(s % 2 == 0, f % 3 != s % 3, f * 100 + s);
            store.CommitNext(f == 7 ? 0b100 : 0);
        }
        return store;
    }

    [Fact]
    public void RunsDecodeToTheSameFramesFromAnyStartTheReceiverHas()
    {
        var sent = Filled(4, 20);
        var buffer = new byte[1024];
        // The receiver has nothing yet, overlaps the run at frames 5 to 9, or ends just before it.
        foreach (var (have, first) in new[] { (2, 3), (9, 5), (9, 10) })
        {
            var received = Filled(4, have + 1);
            var w = new WireWriter(buffer);
            BundleCodec.Write(ref w, sent, first, 20 - first);
            var r = new WireReader(buffer.AsSpan(0, w.Length));
            Assert.True(BundleCodec.Read(ref r, received, first, 20 - first));
            Assert.Equal(19, received.Contiguous);
            for (var f = 3; f < 20; f++)
            {
                Assert.Equal(sent.Seats(f).ToArray(), received.Seats(f).ToArray());
                Assert.Equal(sent.Takeover(f), received.Takeover(f));
            }
        }
    }

    /// <summary>
    /// Seat s has bit s + 1 of the mask, so 0b10000 names seat 3; bit 0 announces a takeover mask.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0b10000 })]           // a change at seat 3 in a room of 3
    [InlineData(new byte[] { 0b0011, 0b1000 })]     // a takeover of seat 3
    [InlineData(new byte[] { 0b0010, 7 })]          // the changed input cut short
    [InlineData(new byte[] { 0, 0 })]               // a byte left over
    [InlineData(new byte[] { 0x80 })]               // a mask cut short
    public void MalformedRunsAreRejectedAndStoreNothing(byte[] run)
    {
        var store = Filled(3, 5);
        var r = new WireReader(run);
        Assert.False(BundleCodec.Read(ref r, store, 5, 1));
        Assert.Equal(4, store.Contiguous);
    }
}
