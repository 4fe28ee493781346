using System.Diagnostics;
using Throng.Net;

namespace Throng.Net.Tests;

/// <summary>Rooms on the loopback for the tests, driven from one thread, each wait bounded in time.</summary>
public static class Loopback
{
    public static RoomOptions Options(string name, int delay = 3) => new()
    {
        GameVersion = "1.0.0",
        TuningHash = "tuning-a",
        PlayerName = name,
        InputDelayFrames = delay,
    };

    public static readonly string[] Names = ["Host", "Ana", "Ben", "Cy", "Dee", "Eli", "Fay", "Gus", "Hal"];

    /// <summary>
    /// A host and <paramref name="joiners"/> joiners, all in the room, not yet started; with a loss or a round trip,
    /// the joiners reach the host through a <see cref="LossyLink"/>.
    /// </summary>
    public static TestRoom Room(int joiners, Func<string, RoomOptions>? options = null, int loss = 0, int roundTripMs = 0)
    {
        options ??= n => Options(n);
        var host = new RoomHost(0, options(Names[0]));
        var link = loss > 0 || roundTripMs > 0 ? new LossyLink(host.Port, loss, roundTripMs) : null;
        var port = link?.Port ?? host.Port;
        var clients = new RoomClient[joiners];
        for (var i = 0; i < joiners; i++)
        {
            clients[i] = new RoomClient("127.0.0.1", port, options(Names[i + 1]));
            // Join one at a time, so the seats follow the names.
            var c = clients[i];
            var count = i + 2;
            Until(() => host.PlayerCount == count && c.State == RoomState.Waiting, TimeSpan.FromSeconds(10), [host, c]);
        }
        return new TestRoom(host, clients, link);
    }

    /// <summary>Polls the rooms every few ms until <paramref name="done"/>; fails the test past the limit.</summary>
    public static void Until(Func<bool> done, TimeSpan limit, IEnumerable<LockstepRoom> rooms)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"Not done within {limit.TotalSeconds} s.");
            foreach (var r in rooms) r.Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>Ticks every peer every <paramref name="tickMs"/> until all are done; fails the test past the limit.</summary>
    public static void Play(IReadOnlyList<FakePeer> peers, TimeSpan limit, int tickMs = 2, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        while (!peers.All(p => p.Done || p.Frozen) && until?.Invoke() != true)
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"Match not done within {limit.TotalSeconds} s: frames {string.Join(", ", peers.Select(p => p.Next))}.");
            foreach (var p in peers) p.Tick();
            Thread.Sleep(tickMs);
        }
    }
}
