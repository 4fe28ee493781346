/*
 * Plays network matches between separate game processes on the loopback and checks that the peers
 * end with the same outcome. NetPeers starts the host and the joining peers, waits for them within
 * a time limit and gives access to their output, reports and replay files. AssertOneMatch makes
 * the comparison shared by the tests whose matches run to the end. The cases add stray datagrams,
 * a poor link, a killed peer, a differing tuning and a port where nobody listens.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Throng.Desktop.Tests.Net;

/// <summary>Network matches of real games on the loopback, each peer a process of its own; every one bounded in time.</summary>
public sealed class NetMatchTests : IDisposable
{
    readonly NetPeers net = new();

    public void Dispose() => net.Dispose();

    /// <summary>The peers all exited 0 and played one match: the same ranking, final checksum and replay file; their reports.</summary>
    static JsonElement[] AssertOneMatch(params NetPeers.Peer[] peers)
    {
        // Checked before any report is read, so that a failed peer shows its own output instead of
        // a missing file.
        foreach (var p in peers) Assert.True(p.Process.ExitCode == 0, p.Output);
        var reports = peers.Select(p => p.ReadReport()).ToArray();
        Assert.Single(reports.Select(Ranking).Distinct());
        Assert.Single(reports.Select(r => r.GetProperty("net").GetProperty("checksum").GetString()).Distinct());
        // Replays are compared byte by byte against the first peer's, the strictest of the three
        // checks.
        var file = File.ReadAllBytes(peers[0].ReplayFile);
        Assert.All(peers, p => Assert.Equal(file, File.ReadAllBytes(p.ReplayFile)));
        return reports;
    }

    /// <summary>
    /// One line of names and crowd sizes in ranking order for the first match, so that peers can be
    /// compared as plain strings.
    /// </summary>
    static string Ranking(JsonElement report) =>
        string.Join(", ", report.GetProperty("crowd")[0].GetProperty("ranking").EnumerateArray().Select(r => $"{r.GetProperty("name").GetString()} {r.GetProperty("crowd").GetInt32()}"));

    [Fact]
    public void A_host_and_three_peers_play_one_match_to_the_same_ranking_checksum_and_replay()
    {
        var tuning = net.Tuning(30);
        // The count includes the host: 4 here means three joiners, taking seats 0 to 3. The port
        // is known only once the host has started.
        var (host, port) = net.Host(4, "--seed", "12", "--tuning", tuning);
        var joiners = Enumerable.Range(1, 3).Select(i => net.Start($"peer{i}", "--join", $"127.0.0.1:{port}", "--tuning", tuning)).ToArray();
        // Strangers' datagrams at the host's port all through the match: dropped and counted, the match unchanged.
        var fuzz = new Thread(() =>
        {
            using var socket = new System.Net.Sockets.UdpClient();
            var random = new Random(9);
            var to = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port);
            // Stops after 3000 datagrams or when the host exits, whichever comes first, so the
            // Join below cannot hang on a finished match.
            for (var i = 0; i < 3000 && !host.Process.HasExited; i++)
            {
                // The upper bound is exclusive, so lengths run from 1 to 1399 bytes; the fixed
                // seed repeats the same bytes in each test run.
                var bytes = new byte[random.Next(1, 1400)];
                random.NextBytes(bytes);
                socket.Send(bytes, bytes.Length, to);
                Thread.Sleep(i % 100 == 0 ? 50 : 1);
            }
        });
        fuzz.Start();
        NetPeers.WaitAll(TimeSpan.FromSeconds(120), [host, .. joiners]);
        fuzz.Join();

        // One match: the same ranking, final positions and replay on every peer, each on its own seat.
        var reports = AssertOneMatch([host, .. joiners]);
        Assert.Equal([0, 1, 2, 3], reports.Select(r => r.GetProperty("net").GetProperty("seat").GetInt32()).Order());
        Assert.All(reports, r => Assert.Equal(4, r.GetProperty("net").GetProperty("peers").GetInt32()));
        // The host was passed first, so reports[0] is its report, and its port is the one that got
        // the stray datagrams.
        Assert.True(reports[0].GetProperty("net").GetProperty("dropped").GetInt64() > 0, "the strangers' datagrams were not counted");
        // Each player is credited from its own seat's rank (every store begins as "player"; the host numbers the others).
        foreach (var r in reports)
        {
            var seat = r.GetProperty("net").GetProperty("seat").GetInt32();
            var name = seat == 0 ? "player" : $"player {seat + 1}";
            var ranking = r.GetProperty("crowd")[0].GetProperty("ranking").EnumerateArray().Select(x => x.GetProperty("name").GetString()).ToList();
            // IndexOf counts from 0 and ranks from 1. A missing name gives -1 + 1 = 0, which
            // matches no real rank and so fails the test.
            Assert.Equal(ranking.IndexOf(name) + 1, r.GetProperty("screens").GetProperty("matches")[0].GetProperty("rank").GetInt32());
        }
        // The file every peer keeps plays again to the same outcome.
        var (code, output) = Replay.ReplayProcess.Check(host.ReplayFile, "--tuning", tuning);
        Assert.True(code == Cli.ExitOk, output);
    }

    [Fact]
    public void Behind_a_link_that_loses_a_tenth_of_the_datagrams_and_takes_150_ms_the_peers_still_end_the_same()
    {
        var tuning = net.Tuning(15);
        var (host, port) = net.Host(3, "--seed", "8", "--tuning", tuning);
        // The joiners connect to the link's port instead of the host's, so their traffic passes
        // through the loss and delay. The seed fixes the link's random choices.
        using var link = new Throng.Net.Tests.LossyLink(port, lossPercent: 10, roundTripMs: 150, seed: 4);
        var joiners = Enumerable.Range(1, 2).Select(i => net.Start($"far{i}", "--join", $"127.0.0.1:{link.Port}", "--tuning", tuning)).ToArray();
        NetPeers.WaitAll(TimeSpan.FromSeconds(150), [host, .. joiners]);

        AssertOneMatch([host, .. joiners]);
    }

    [Fact]
    public void A_peer_killed_mid_match_is_handed_to_the_robot_and_the_others_finish_the_same()
    {
        var tuning = net.Tuning(20);
        var (host, port) = net.Host(3, "--seed", "3", "--tuning", tuning);
        var stays = net.Start("stays", "--join", $"127.0.0.1:{port}", "--tuning", tuning);
        var killed = net.Start("killed", "--join", $"127.0.0.1:{port}", "--tuning", tuning);
        // Waits until the peer reports its seat, then 4 s more, so that the kill falls inside the
        // match and not in the joining phase.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!killed.Output.Contains("Playing seat", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Thread.Sleep(4000);
        killed.Process.Kill();
        // The killed peer is left out here and in the comparison, since it cannot exit with 0 or
        // finish its report.
        NetPeers.WaitAll(TimeSpan.FromSeconds(90), host, stays);

        AssertOneMatch(host, stays);
        Assert.Contains("is played by the robot from frame", host.Output);
    }

    [Fact]
    public void A_join_with_another_tuning_is_refused_on_both_sides_and_a_join_to_nobody_says_so_within_five_seconds()
    {
        // The host waits for a second player. The refused peer does not fill that seat, so the
        // test waits only for the joiner to exit.
        var (host, port) = net.Host(2, "--tuning", net.Tuning(30));
        var other = net.Start("other", "--join", $"127.0.0.1:{port}", "--tuning", net.Tuning(31, "other.json"));
        NetPeers.WaitAll(TimeSpan.FromSeconds(30), other);
        Assert.Equal(Cli.ExitFailed, other.Process.ExitCode);
        Assert.Contains("tuning", other.Output);
        // The host is still running and its message may arrive after the joiner has exited, so its
        // output is polled for up to 10 s.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!host.Output.Contains("tuning", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Contains("tuning", host.Output);

        // Nothing listens on the port of a socket just closed.
        int dead;
        // Port 0 lets the system pick a free port; closing the socket leaves a number that nothing
        // answers on.
        using (var probe = new System.Net.Sockets.UdpClient(0)) dead = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var clock = Stopwatch.StartNew();
        var lonely = net.Start("lonely", "--join", $"127.0.0.1:{dead}");
        NetPeers.WaitAll(TimeSpan.FromSeconds(30), lonely);
        Assert.Equal(Cli.ExitFailed, lonely.Process.ExitCode);
        // The clock also covers starting the process, so 3 s are allowed on top of the five.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5 + 3);
        Assert.Contains($"127.0.0.1:{dead}", lonely.Output);
    }
}
