/*
 * Runs whole headless games in the test process and checks the JSON report, exit code and files
 * they leave behind. Most tests pass command-line arguments to Launcher.Run with null writers and
 * a lookup that stands in for the environment; one calls HeadlessHost.Run directly so that it can
 * add report sections of its own. The report is then read back and compared with known frame
 * counts, with the analytics event files or with a second run. Tests share only the temporary
 * folder, which is made for one test and deleted in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;
using Throng.Engine.Settings;
using Throng.Game;

namespace Throng.Desktop.Tests;

public sealed class HostHeadlessTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-host-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Sixty_headless_seconds_run_fast_and_report_sane_figures()
    {
        // The "out" folder does not exist yet, so the run has to create the report's parent folder
        // itself.
        var report = Path.Combine(dir, "out", "r.json");
        var data = Path.Combine(dir, "data");
        var watch = Stopwatch.StartNew();
        // The last argument answers lookups of environment variables; null for all of them keeps
        // the machine's own settings out of the run.
        var code = Launcher.Run(["--headless", "--seconds", "60", "--report", report, "--data-dir", data], TextWriter.Null, TextWriter.Null, _ => null);
        watch.Stop();

        Assert.Equal(Cli.ExitOk, code);
        Assert.True(watch.Elapsed.TotalSeconds < 20, $"took {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(Directory.Exists(data));
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // Game time advances in fixed steps of 1/30 s, so 60 s give 60 * 30 = 1800 frames however
        // fast the machine is.
        Assert.Equal(1800, root.GetProperty("frames").GetInt32());
        Assert.Equal(60.0, root.GetProperty("gameSeconds").GetDouble(), 3);
        var wall = root.GetProperty("wallSeconds").GetDouble();
        // The host times itself inside the span of this stopwatch, so its figure cannot exceed the
        // outer one; the lower bound rules out a zero that was never measured.
        Assert.InRange(wall, 0.0001, watch.Elapsed.TotalSeconds);
        var p50 = root.GetProperty("frameMsP50").GetDouble();
        var p99 = root.GetProperty("frameMsP99").GetDouble();
        Assert.InRange(p50, 0, p99);
        // At least 1% of the frames took p99 or longer, and all of them fit in the wall time.
        Assert.True(p99 * 1800 * 0.01 / 1000 <= wall, "frame times agree with the wall time");
        // Start-up builds the screens and fills the city with people inside these 60 s, so the average is not
        // zero; idle frames themselves allocate nothing (the home screen's own allocation test).
        Assert.InRange(root.GetProperty("allocatedBytesPerFrame").GetDouble(), 0, 4096);
    }

    [Fact]
    public void Game_sections_are_written_into_the_report()
    {
        var report = Path.Combine(dir, "r.json");
        var game = new GameOptions { Headless = true, DataDirectory = dir };
        var calls = 0;
        // The counter shows how often the section is evaluated: 10 in the report means once, while
        // a second evaluation before writing would give 20.
        game.Report.AddSection("probe", () => new { people = ++calls * 10 });
        // A section that throws must cost only itself: its exception message lands under "error",
        // and the run still exits with ExitOk.
        game.Report.AddSection("broken", () => throw new InvalidOperationException("no data"));

        var code = HeadlessHost.Run(new LaunchOptions { Headless = true, Seconds = 1, ReportPath = report }, game);

        Assert.Equal(Cli.ExitOk, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(30, json.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(10, json.RootElement.GetProperty("probe").GetProperty("people").GetInt32());
        Assert.Equal("no data", json.RootElement.GetProperty("broken").GetProperty("error").GetString());
    }

    [Fact]
    public void Autoplayed_matches_leave_one_json_line_per_event_whose_counts_agree_with_the_report()
    {
        var report = Path.Combine(dir, "r.json");
        var data = Path.Combine(dir, "data");
        Assert.Equal(Cli.ExitOk, Launcher.Run(["--headless", "--autoplay", "--matches", "2", "--seed", "3", "--data-dir", data, "--report", report], TextWriter.Null, TextWriter.Null, _ => null));

        // Parsing line by line is itself a check, since a line that is not one complete JSON value
        // throws here. Clone detaches the element from its document.
        var events = Directory.GetFiles(Path.Combine(data, "analytics"), "events-*.jsonl").SelectMany(File.ReadAllLines)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var counts = events.GroupBy(e => e.GetProperty("event").GetString()!).ToDictionary(g => g.Key, g => g.Count());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // Dictionaries compare by content, not order, so an event name missing on either side
        // fails just as a differing count does.
        Assert.Equal(root.GetProperty("analytics").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32()), counts);
        Assert.True(counts.Count >= 12, string.Join(", ", counts.Keys));
        var matches = root.GetProperty("screens").GetProperty("matches").EnumerateArray().ToList();
        var visits = root.GetProperty("screens").GetProperty("visited").EnumerateArray().Select(v => v.GetProperty("panel").GetString()).ToList();
        Assert.Equal(2, matches.Count);
        // Both sides must show two: one game_play event and one visit to GamePanel for each match
        // asked for.
        Assert.Equal((2, 2), (counts["game_play"], visits.Count(v => v == "GamePanel")));
        Assert.Equal(visits.Count(v => v == "EndPanel"), counts["game_start_over"]);
        // A run in which the player is never killed has no such event at all, so a missing key
        // counts as 0 here; the indexer used above would throw.
        Assert.Equal(visits.Count(v => v == "KillPanel"), counts.GetValueOrDefault("game_start_over_bekilled"));
        // Kills and ranks in the end-of-match events are the matches' own.
        var overs = events.Where(e => e.GetProperty("event").GetString() == "game_start_over").ToList();
        // Each entry of "crowd" is one match, and the autoplayed player is found in its ranking by
        // name. The query is lazy and reads the document when compared below, while it is still
        // open.
        var kills = root.GetProperty("crowd").EnumerateArray()
            .Select(m => m.GetProperty("ranking").EnumerateArray().First(r => r.GetProperty("name").GetString() == "player").GetProperty("kills").GetInt32());
        // Event values are stored as strings and need parsing. The sequences are compared in
        // order, so the first event must carry the first match's kills.
        Assert.Equal(kills, overs.Select(e => int.Parse(e.GetProperty("play_killed").GetString()!, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(matches.Select(m => m.GetProperty("rank").GetInt32()), overs.Select(e => int.Parse(e.GetProperty("play_rank").GetString()!, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>A seeded autoplay match with the default data folder under xdg; returns the report.</summary>
    static JsonElement SeededRun(string xdg, string report)
    {
        // No --data-dir is given, so the data folder comes from XDG_DATA_HOME, which the lookup
        // points at the caller's folder.
        var code = Launcher.Run(["--headless", "--autoplay", "--seconds", "160", "--seed", "7", "--report", report], TextWriter.Null, TextWriter.Null,
            name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.Equal(Cli.ExitOk, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // The document is disposed on return; without Clone the caller would hold an element of a
        // closed document.
        return json.RootElement.Clone();
    }

    [Fact]
    public void A_seeded_run_ignores_and_keeps_saved_progress_so_it_repeats()
    {
        // Progress another run left behind: a higher level (bigger crowds), coins and boosts in stock.
        var saved = Path.Combine(dir, "saved");
        var folder = Path.Combine(saved, DataDirectory.AppFolder);
        // The block closes the store before the file is read below, so the snapshot is not taken
        // while the store is still open.
        using (var store = SettingsStore.Open(folder))
        {
            store.SetInt(Throng.Game.Data.PlayerData.KeyPlayerLevel, 6);
            store.SetInt(Throng.Game.Data.PlayerData.KeyGoldNum, 900);
            store.SetInt(Throng.Game.Data.PlayerData.KeySpeedTimes, 3);
            store.SetInt(Throng.Game.Data.PlayerData.KeyAddPeopleTimes, 2);
        }
        // Taken as raw bytes so that even a rewrite with equal values but another layout would
        // show up at the end.
        var before = File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName));

        var onSaved = SeededRun(saved, Path.Combine(dir, "a.json"));
        var onFresh = SeededRun(Path.Combine(dir, "fresh"), Path.Combine(dir, "b.json"));

        // The stored level is 6, so a start at level 1 proves that the seeded run did not read the
        // saved progress.
        Assert.Equal(1, onSaved.GetProperty("screens").GetProperty("start").GetProperty("level").GetInt32());
        Assert.Equal(Outcome(onFresh), Outcome(onSaved));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName)));
    }

    /// <summary>
    /// Reduces a report to the figures a seed must reproduce, as raw JSON text so that the
    /// comparison is exact. Timings such as frameMsP99 stay out because they vary from run to run.
    /// </summary>
    static string Outcome(JsonElement report)
    {
        var crowd = report.GetProperty("crowd")[0];
        return string.Join(" ", new[] { "ranking", "deaths", "relives", "peakBodies" }.Select(k => crowd.GetProperty(k).GetRawText()))
            + report.GetProperty("screens").GetProperty("visited").GetRawText();
    }

    [Fact]
    public void An_unwritable_report_fails_the_run_without_a_crash()
    {
        // An ordinary file stands where the report's folder would have to be, so the report can be
        // neither created nor opened, whatever rights the user has.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var code = Launcher.Run(["--headless", "--seconds", "0.1", "--report", Path.Combine(blocker, "r.json"), "--data-dir", dir], TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Equal(Cli.ExitFailed, code);
    }
}
