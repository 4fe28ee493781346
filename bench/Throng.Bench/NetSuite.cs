using System.Diagnostics;
using Throng.Net;
using Throng.Net.Tests;

namespace Throng.Bench;

/// <summary>
/// A room of 9 peers on the loopback playing the fake match in real time (30 frames a second, each peer on its
/// own thread and its own phase), with joiners behind a lossy link: no loss, 5% each way with a 50 ms round trip,
/// 10% with 150 ms. Per setting: bytes per second per peer, stalled frames, input-to-step latency. Targets: at
/// most 2 KB/s per peer, at most 1% stalled frames at 5% / 50 ms. The players hold a direction for 0.2 to 1.5 s
/// and drift while they hold it. More runs, not held to the targets: every player turning every frame (the most a
/// bundle can carry), the 50 ms round trip without loss (what the round trip and the machine's scheduling cost
/// alone), and a longer delay at 5% / 50 ms and on the slow link (what a longer delay buys).
/// </summary>
public sealed class NetSuite : ISuite
{
    const int Peers = 9;
    const double BytesTarget = 2048;
    const double StallTarget = 0.01;
    const int Fps = 30;
    const int SettleSeconds = 5;

    public string Name => "net";

    public bool Run(TextWriter output)
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("THRONG_NET_BENCH_SECONDS"), out var s) ? s : 25;
        output.WriteLine($"{Peers} peers, {seconds} s a setting at {Fps} frames/s, input delay 3 unless given; {Environment.ProcessorCount} cores, load {Load()}");
        output.WriteLine("loss / round trip       B/s per peer (joiner avg/max, host per joiner)  stalls/min  stalled  latency p50/p99 (frames)");
        var ok = true;
        // The last rows show the ceiling of a bundle and what a longer delay buys; the targets hold for the players'
        // ordinary steering at the default delay.
        foreach (var (loss, rtt, turnEveryFrame, delay) in new[] { (0, 0, false, 3), (5, 50, false, 3), (10, 150, false, 3), (5, 50, true, 3), (0, 50, false, 3), (5, 50, false, 4), (10, 150, false, 8) })
        {
            var r = Measure(loss, rtt, turnEveryFrame, delay, seconds);
            var label = $"{loss}% / {rtt} ms{(turnEveryFrame ? " turning" : "")}{(delay != 3 ? $" D={delay}" : "")}";
            var bytesOk = r.JoinerMax <= BytesTarget;
            var extra = turnEveryFrame || delay != 3 || (loss == 0 && rtt > 0);
            var stallChecked = loss == 5 && !extra;
            var stallOk = !stallChecked || r.StallShare <= StallTarget;
            output.WriteLine($"{label,-23} {r.JoinerAvg,7:F0} / {r.JoinerMax,5:F0} / {r.HostPerJoiner,5:F0}   x{r.JoinerMax / BytesTarget:F2} of target {(bytesOk ? "ok" : extra ? "(not a target)" : "OVER")}"
                + $"  {r.StallsPerMinute,7:F1}  {r.StallShare * 100,5:F2}%{(stallChecked ? $" x{r.StallShare / StallTarget:F2} {(stallOk ? "ok" : "OVER")}" : "")} ({r.SettledShare * 100:F2}% after {SettleSeconds} s)"
                + $"  {r.P50:F1} / {r.P99:F1}{(r.Ended ? "  ENDED: " + r.EndReason : "")}");
            if (!extra) ok &= bytesOk && stallOk && !r.Ended;
        }
        return ok;
    }

    readonly record struct Result(double JoinerAvg, double JoinerMax, double HostPerJoiner, double StallsPerMinute, double StallShare, double SettledShare,
        double P50, double P99, bool Ended, string EndReason);

    static Result Measure(int loss, int rtt, bool turnEveryFrame, int delay, int seconds)
    {
        RoomOptions Options(int i) => new()
        {
            GameVersion = "bench",
            TuningHash = "bench",
            PlayerName = $"Peer {i}",
            InputDelayFrames = delay,
        };
        using var host = new RoomHost(0, Options(0));
        using var link = new LossyLink(host.Port, loss, rtt, seed: 11);
        var clients = new List<RoomClient>();
        try
        {
            for (var i = 1; i < Peers; i++)
            {
                var c = new RoomClient("127.0.0.1", link.Port, Options(i));
                clients.Add(c);
                Wait(() => c.State == RoomState.Waiting && host.PlayerCount == i + 1, [host, c]);
            }
            host.Start(new byte[2048]);
            var rooms = new LockstepRoom[] { host }.Concat(clients).ToArray();
            Wait(() => clients.All(c => c.State == RoomState.Playing), rooms);
            // The game's own wait within a frame for a bundle on its way (THRONG_NET_GRACE=0 measures without it).
            var grace = int.TryParse(Environment.GetEnvironmentVariable("THRONG_NET_GRACE"), out var g) ? g : Throng.Desktop.Net.LockstepDriver.GraceMs;
            var peers = rooms.Select((r, i) => new FakePeer(r, 100 + i, int.MaxValue) { TurnEveryFrame = turnEveryFrame, GraceMs = grace }).ToArray();
            var stop = Stopwatch.StartNew();
            var threads = peers.Select((p, i) => new Thread(() => Tick(p, i, stop, seconds)) { IsBackground = true, Name = $"peer {i}" }).ToArray();
            foreach (var t in threads) t.Start();
            // The peers' frame starts settle in the first seconds (a peer that stalls stays a frame later): the
            // share after that is the one a long match sees.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(SettleSeconds, seconds / 2.0)));
            var settled = rooms.Select(r => r.Stats).ToArray();
            foreach (var t in threads) t.Join();
            var stats = rooms.Select(r => r.Stats).ToArray();
            var joiners = stats.Skip(1).Select(x => x.BytesSentPerSecond + x.BytesReceivedPerSecond).ToArray();
            var hostStats = stats[0];
            var stalls = stats.Sum(x => x.StallFrames);
            var steps = stats.Sum(x => x.SteppedFrames);
            var ended = rooms.FirstOrDefault(r => r.State == RoomState.Ended);
            var laterStalls = stalls - settled.Sum(x => x.StallFrames);
            var laterSteps = steps - settled.Sum(x => x.SteppedFrames);
            return new Result(
                joiners.Average(),
                joiners.Max(),
                (hostStats.BytesSentPerSecond + hostStats.BytesReceivedPerSecond) / (Peers - 1),
                stalls / (double)Peers / (seconds / 60.0),
                stalls / (double)(stalls + steps),
                laterStalls / (double)Math.Max(1, laterStalls + laterSteps),
                stats.Average(x => x.LatencyP50Frames),
                stats.Max(x => x.LatencyP99Frames),
                ended is not null,
                ended?.EndReason ?? "");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    // One frame every 1/30 s on an absolute schedule from a phase of its own; a stalled frame is not made up.
    static void Tick(FakePeer peer, int index, Stopwatch clock, int seconds)
    {
        var frameTicks = Stopwatch.Frequency / (double)Fps;
        var phase = frameTicks * index / Peers;
        var start = Stopwatch.GetTimestamp();
        for (long k = 0; clock.Elapsed.TotalSeconds < seconds; k++)
        {
            var due = start + (long)(phase + k * frameTicks);
            // Sleep rather than spin: ten busy threads would take cores from the rooms' own network threads.
            var wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0) Thread.Sleep((int)wait);
            peer.Tick();
        }
    }

    static void Wait(Func<bool> done, LockstepRoom[] rooms)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("The bench room did not come together within 10 s.");
            foreach (var r in rooms) r.Poll();
            Thread.Sleep(2);
        }
    }

    static string Load()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
