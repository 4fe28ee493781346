/*
 * Runs the desktop game as several separate headless processes and gathers what each prints, so
 * that a test can play a networked match across them. Host launches the hosting game through Start
 * and reads its port out of the captured log; further peers come from Start, each with its own
 * data folder and report path under one temporary folder. WaitAll blocks until the given peers
 * have exited, and then their reports and replays can be read. Dispose kills what still runs and
 * deletes the folder, so that reading has to come first.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Throng.Desktop.Tests.Net;

/// <summary>Real games as network peers on the loopback: each a process of its own, headless, steered by the bot.</summary>
sealed partial class NetPeers : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-net-").FullName;
    readonly List<Peer> peers = [];

    public string Dir => dir;

    public sealed class Peer(Process process, string data, string report)
    {
        /// <summary>
        /// Lines arrive on background threads while the test thread reads Output, so both sides
        /// take the lock on this builder.
        /// </summary>
        readonly System.Text.StringBuilder output = new();
        public Process Process => process;
        public string Data => data;
        public string Report => report;
        public string Output { get { lock (output) return output.ToString(); } }
        internal void Add(string? line) { if (line is not null) lock (output) output.AppendLine(line); }
        public JsonElement ReadReport() => JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
        /// <summary>
        /// Single throws unless the peer saved exactly one replay.
        /// </summary>
        public string ReplayFile => Directory.GetFiles(Path.Combine(data, "replays"), "*.thrreplay").Single();
    }

    /// <summary>A tuning of the shipped values with a shorter match, shared by every peer (the room compares its hash).</summary>
    public string Tuning(int seconds, string name = "net.json")
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Tuning", "GameTuning.json")))!;
        json["GameScene"]!["time"]!["value"] = seconds;
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    public Peer Start(string name, params string[] args)
    {
        var data = Path.Combine(dir, name);
        var report = Path.Combine(dir, name + ".json");
        var process = Process.Start(GameProcess.Info([.. args, "--headless", "--autoplay", "--verbose", "--data-dir", data, "--report", report]))!;
        var peer = new Peer(process, data, report);
        process.OutputDataReceived += (_, e) => peer.Add(e.Data);
        process.ErrorDataReceived += (_, e) => peer.Add(e.Data);
        // Both streams are drained in the background; a child whose pipe filled up would block on
        // its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        peers.Add(peer);
        return peer;
    }

    /// <summary>Starts a host on a free port and returns it with the port its log names.</summary>
    public (Peer Host, int Port) Host(int players, params string[] args)
    {
        var host = Start("host", ["--host", "0", "--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args]);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (PortLine().Match(host.Output) is { Success: true } m) return (host, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            // A host that dies early fails the test at once with its log, not after the 30
            // seconds.
            Assert.False(host.Process.HasExited, host.Output);
            Thread.Sleep(20);
        }
        throw new TimeoutException("the host named no port: " + host.Output);
    }

    public static void WaitAll(TimeSpan bound, params Peer[] list)
    {
        // One deadline covers the whole list: with a bound of 60 s and a first peer that takes 50,
        // the second has 10 left. The floor of 1 ms keeps a late turn from passing a negative
        // timeout.
        var deadline = DateTime.UtcNow + bound;
        foreach (var p in list)
            Assert.True(p.Process.WaitForExit((int)Math.Max(1, (deadline - DateTime.UtcNow).TotalMilliseconds)), "a peer did not finish: " + p.Output);
        // The wait without a timeout also waits for the redirected streams to end, so Output is
        // complete afterwards.
        foreach (var p in list) p.Process.WaitForExit();
    }

    [GeneratedRegex(@"Hosting a room on port (\d+)")]
    private static partial Regex PortLine();

    public void Dispose()
    {
        foreach (var p in peers)
        {
            // The process can exit between the check and the kill, which then throws.
            try { if (!p.Process.HasExited) p.Process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Process.Dispose();
        }
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
