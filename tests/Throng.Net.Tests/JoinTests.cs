/*
 * Covers joining a room: refusals, a dead port, the roster and the closed door after the start.
 * Rooms act when polled, so each test collects lines or events in lists and lets Loopback.Until
 * poll until they arrive or the limit passes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Throng.Net;

namespace Throng.Net.Tests;

public class JoinTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    [Theory]
    [InlineData("1.0.1", "tuning-a", "game version 1.0.1 here, 1.0.0 there", "game version 1.0.1 there, 1.0.0 here")]
    [InlineData("1.0.0", "tuning-b", "tuning tuning-b here, tuning-a there", "tuning tuning-b there, tuning-a here")]
    public void MismatchIsRefusedWithOneLineOnBothSides(string version, string tuning, string joinerWords, string hostWords)
    {
        // Built by hand because Loopback.Room waits for each joiner to be accepted, which a
        // refused one never is. Port 0 lets the system pick, and host.Port tells the client which.
        using var host = new RoomHost(0, Loopback.Options("Host"));
        var hostLines = new List<string>();
        host.Line += hostLines.Add;
        using var client = new RoomClient("127.0.0.1", host.Port, Loopback.Options("Ana") with { GameVersion = version, TuningHash = tuning });
        var clientLines = new List<string>();
        client.Line += clientLines.Add;
        // Waits for both sides, since either may report first.
        Loopback.Until(() => clientLines.Count > 0 && hostLines.Count > 0, Limit, [host, client]);
        Assert.Equal(RoomState.Ended, client.State);
        Assert.Equal([$"Refused by the host: {joinerWords}."], clientLines);
        var line = Assert.Single(hostLines);
        // The text in the parentheses varies by run, so only the parts around it are compared.
        Assert.StartsWith("Refused Ana (", line, StringComparison.Ordinal);
        Assert.EndsWith($"): {hostWords}.", line, StringComparison.Ordinal);
        Assert.Equal(1, host.PlayerCount);
    }

    [Fact]
    public void JoinToAPortWhereNothingListensSaysSoWithinFiveSeconds()
    {
        int port;
        // Binding to port 0 finds a free port, and closing the probe at once leaves nothing
        // listening there.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // Started before the client is built, so time spent in its constructor counts too.
        var clock = Stopwatch.StartNew();
        using var client = new RoomClient("127.0.0.1", port, Loopback.Options("Ana"));
        var lines = new List<string>();
        client.Line += lines.Add;
        Loopback.Until(() => lines.Count > 0, Limit, [client]);
        Assert.True(clock.Elapsed < Limit);
        Assert.Equal(RoomState.Ended, client.State);
        var line = Assert.Single(lines);
        Assert.StartsWith($"Could not join 127.0.0.1:{port}: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void HostSeesWhoJoinedAndLeftAndJoinersSeeTheRoster()
    {
        using var room = Loopback.Room(2);
        // Holds departures only, despite its name.
        var joined = new List<string>();
        room.Host.PlayerLeft += p => joined.Add($"left {p.Seat} {p.Name}");
        Assert.Equal(["Host", "Ana", "Ben"], room.Host.Players.Select(p => p.Name));
        // Loopback.Room waits for the host's count and Ben's state, not for his roster, which may
        // arrive later.
        Loopback.Until(() => room.Clients[1].Players.Count == 3, Limit, room.All);
        room.Clients[0].Dispose();
        // The host's event and Ben's shortened roster come separately, so both are awaited.
        Loopback.Until(() => joined.Count > 0 && room.Clients[1].Players.Count == 2, Limit, room.All);
        Assert.Equal(["left 1 Ana"], joined);
        Assert.Equal(["Host", "Ben"], room.Clients[1].Players.Select(p => p.Name));
        room.Host.Start([]);
        Assert.Throws<InvalidOperationException>(() => room.Host.Start([]));
        // Once started, the room takes nobody else.
        using var late = new RoomClient("127.0.0.1", room.Host.Port, Loopback.Options("Late"));
        // Polls just the two rooms involved; the refusal needs nothing from Ben.
        Loopback.Until(() => late.State == RoomState.Ended, Limit, [room.Host, late]);
        Assert.Equal("Refused by the host: the match has started.", late.EndReason);
    }
}
