using System.Net;
using System.Net.Sockets;
using Throng.Net;

namespace Throng.Net.Tests;

public class FuzzTests
{
    [Fact]
    public void RandomDatagramsAndMalformedMessagesChangeNothingAndAreCounted()
    {
        const int frames = 600;
        var quiet = Play(frames, fuzz: false);
        var fuzzed = Play(frames, fuzz: true);
        Assert.Equal(quiet.Checksum, fuzzed.Checksum);
        Assert.Equal(0, quiet.Dropped);
        // Every stray datagram is rejected by the transport's check, and every malformed message by the room.
        Assert.InRange(fuzzed.Dropped, Datagrams + Malformed.Length, Datagrams + Malformed.Length + 5);
    }

    const int Datagrams = 3000;

    // Messages on a joiner's own connection the host must drop: unknown id, empty, truncated, trailing bytes,
    // a bundle-only id, an oversized one.
    static readonly byte[][] Malformed = [[99], [], [1, 5], [1, 0, 0, 1, 7, 0, 0, 0], [2, 1], [12, 0, 0, 0], new byte[2000]];

    static (ulong Checksum, long Dropped) Play(int frames, bool fuzz)
    {
        using var room = Loopback.Room(3);
        room.Host.Start([]);
        var peers = room.Peers(frames);
        // The players steer from their own generators, so both runs send the same inputs.
        foreach (var p in peers) p.Steering = f => new SteeringInput(f % 50 < 20, f % 7 != 0, f * 37 + p.Room.Seat * 911);
        using var stray = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, room.Host.Port);
        var random = new Random(7);
        var sent = 0;
        Loopback.Play(peers, TimeSpan.FromSeconds(60), 2, () =>
        {
            if (!fuzz || peers[0].Next < 60) return false;
            for (var i = 0; i < 40 && sent < Datagrams; i++, sent++)
            {
                var datagram = new byte[random.Next(1, 1200)];
                random.NextBytes(datagram);
                stray.Send(datagram, target);
            }
            if (sent == Datagrams && peers[0].Next < 200)
            {
                foreach (var m in Malformed) room.Clients[0].SendRaw(m, m.Length > 1024 ? LiteNetLib.DeliveryMethod.ReliableOrdered : LiteNetLib.DeliveryMethod.Unreliable);
                sent++;
            }
            return false;
        });
        Assert.All(peers, p => Assert.Equal(frames, p.Next));
        Assert.All(peers, p => Assert.Equal(RoomState.Playing, p.Room.State));
        Assert.Single(peers.Select(p => p.Sim!.Checksum()).Distinct());
        if (fuzz) Assert.True(sent > Datagrams, "the fuzz ran while the match did");
        return (peers[0].Sim!.Checksum(), room.Host.Stats.Dropped);
    }
}
