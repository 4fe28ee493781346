/*
 * Checks the report a headless replay writes against the one from the original run, and the
 * clean-up of unfinished replay writes. The first test plays a seeded match, replays its file and
 * compares the crowds in both reports and in the printed verdict, then alters the recording and
 * expects a report of failure. The second plants leftover files and starts a recording session
 * over them. Both use a temporary folder removed by Dispose.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Throng.Game;
using Throng.Game.Replay;

namespace Throng.Desktop.Tests.Replay;

public sealed class ReplayReportTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-replay-report-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static int Run(TextWriter output, params string[] args) => Launcher.Run(args, output, TextWriter.Null, _ => null);

    /// <summary>
    /// Turns a ranking into crowds by name, so order does not count in the comparison; two entries
    /// with one name would throw. The rename brings both reports to the same names.
    /// </summary>
    static Dictionary<string, int> Crowds(JsonNode ranking, Func<string, string> rename) =>
        ranking.AsArray().ToDictionary(r => rename(r!["name"]!.GetValue<string>()), r => r!["crowd"]!.GetValue<int>());

    [Fact]
    public void A_replay_writes_its_report_and_counts_crowds_as_the_run_report_and_its_verdict_line_do()
    {
        var runReport = Path.Combine(dir, "run.json");
        Assert.Equal(Cli.ExitOk, Run(TextWriter.Null, "--headless", "--autoplay", "--matches", "1", "--seed", "4", "--data-dir", dir, "--report", runReport));
        var file = Assert.Single(ReplayRecorder.List(dir));
        // The name comes from the recording, as the run report does not give it.
        var player = ReplayCodec.Read(file).PlayerName;

        var replayReport = Path.Combine(dir, "replay.json");
        var said = new StringWriter();
        Assert.Equal(Cli.ExitOk, Run(said, "--replay", file, "--headless", "--report", replayReport));

        var played = JsonNode.Parse(File.ReadAllText(runReport))!["crowd"]![0]!["ranking"]!;
        var replayed = JsonNode.Parse(File.ReadAllText(replayReport))!;
        Assert.True(replayed["replay"]!["reproduced"]!.GetValue<bool>());
        Assert.Null(replayed["replay"]!["departedAtFrame"]);
        // The run report names the player "player"; the replay the name it played under.
        var expected = Crowds(played, n => n == "player" ? player : n);
        Assert.Equal(expected, Crowds(replayed["crowd"]![0]!["ranking"]!, n => n));
        Assert.Equal(expected, Crowds(replayed["replay"]!["recordedRanking"]!, n => n));
        var line = said.ToString();
        foreach (var (name, crowd) in expected) Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"{name} {crowd}"), line);

        // A recording whose positions part from the replay's at its second checkpoint: the report says it did not
        // reproduce and where it first differed.
        var real = ReplayCodec.Read(file);
        var checkpoints = real.Checkpoints.ToArray();
        // Index 2 stands for frame 2 * CheckpointFrames, the frame the report must name as the
        // first to differ.
        checkpoints[2] ^= 1;
        var altered = Path.Combine(dir, "altered.thrreplay");
        // Both values are changed: the checkpoint places the first difference, and the final
        // checksum makes the verdict speak of final positions. Encoding anew keeps the file itself
        // readable, so the replay runs and fails instead of being refused.
        File.WriteAllBytes(altered, ReplayCodec.Encode(real with { Checkpoints = checkpoints, PositionChecksum = real.PositionChecksum ^ 1 }));
        Assert.Equal(Cli.ExitFailed, Run(TextWriter.Null, "--replay", altered, "--headless", "--report", replayReport));
        var failed = JsonNode.Parse(File.ReadAllText(replayReport))!["replay"]!;
        Assert.False(failed["reproduced"]!.GetValue<bool>());
        Assert.Equal(2 * ReplayFile.CheckpointFrames, failed["departedAtFrame"]!.GetValue<int>());
        Assert.Contains("final positions differ", failed["verdict"]!.GetValue<string>());
    }

    [Fact]
    public void Unfinished_replay_writes_of_a_stopped_game_are_removed_at_start_and_a_live_one_is_left()
    {
        var replays = Directory.CreateDirectory(Path.Combine(dir, ReplayRecorder.Folder)).FullName;
        // No process has an id this large (Linux caps them at 2^22).
        var dead = Path.Combine(replays, "match-20260101-000000-000-s1-m1.thrreplay.9999999.tmp");
        // This test's own process id, which is sure to be running.
        var live = Path.Combine(replays, $"match-20260101-000000-000-s1-m2.thrreplay.{Environment.ProcessId}.tmp");
        // Has the .tmp ending but not the name of a replay write, so it must stay.
        var other = Path.Combine(replays, "notes.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllBytes(f, []);

        using var rt = new Runtime();
        // Starting to record is what clears the folder; no match needs to be played.
        ReplaySession.Record(rt, new GameOptions { DataDirectory = dir }, 1, "");

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }
}
