/*
 * Follows analytics events from the static Analytics calls to their receivers and, through
 * AnalyticsAgent, to a JSON-lines file. Calls only queue events; an active Analytics component
 * sends them on a runtime tick to the sink held in GameProviders.Analytics, so the tests raise
 * events, tick, and then read what the sink recorded. AnalyticsTests covers order, debug logging,
 * the day file, an unwritable folder and a process killed while writing. ScreenEventTests drives
 * the killed screen in a UiWorld and compares the events for opening and leaving it.
 */
using System.Text.Json;
using Throng.Engine.Sdk;
using Throng.Engine.Settings;
using Throng.Game.Foundation;
using Throng.Game.Services;
using Throng.StoreProbe;

namespace Throng.Game.Tests.Services;

public class AnalyticsTests
{
    sealed class Sink : IAnalyticsSink
    {
        public readonly List<string> Sent = [];
        /// <summary>
        /// Flattens an event to one string, such as "e0 i=0 flag=1", so that a whole sequence can
        /// be compared with a single Assert.Equal. TextOf turns true into 1 and false into 0.
        /// </summary>
        public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            Sent.Add(name + string.Concat(parameters.Select(p => $" {p.Key}={AnalyticsAgent.TextOf(p.Value)}")));
    }

    /// <summary>Queues events from its Update and LateUpdate and notes what had been sent at that moment.</summary>
    sealed class Raiser : Behaviour, IUpdatable, ILateUpdatable
    {
        public Sink? sink;
        /// <summary>
        /// Starts at -1 so that the expected 0 proves Update ran and saw nothing sent, rather than
        /// never having run.
        /// </summary>
        public int sentDuringUpdate = -1;

        public void Update()
        {
            for (var i = 0; i < 9; i++) Analytics.Event("e" + i, ("i", i), ("flag", i % 2 == 0));
            sentDuringUpdate = sink!.Sent.Count;
        }

        /// <summary>
        /// Queued after the nine Update events, so it has to come out last and still within the
        /// same tick.
        /// </summary>
        public void LateUpdate() => Analytics.Event("late");
    }

    sealed class World : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly Sink Sink = new();
        public readonly Analytics Analytics;

        /// <summary>
        /// The order counts: scratch settings and the sink are in place before the component
        /// exists, so its opening event reaches this sink and not another receiver. Clearing
        /// afterwards lets each test compare just the events it raised itself.
        /// </summary>
        public World()
        {
            PlayerPrefs.Use(SettingsStore.OpenScratch());
            Rt.GetService<GameProviders>().Analytics = Sink;
            Analytics = new SceneObject("Analytics").AddComponent<Analytics>();
            Rt.Tick(1 / 30f); // game_open
            Sink.Sent.Clear();
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Events_queued_in_a_frame_are_all_sent_after_its_updates_in_order_and_only_while_a_component_is_active()
    {
        using var w = new World();
        var raiser = new SceneObject("r").AddComponent<Raiser>();
        raiser.sink = w.Sink;
        w.Rt.Tick(1 / 30f);
        Assert.Equal(0, raiser.sentDuringUpdate);
        Assert.Equal([.. Enumerable.Range(0, 9).Select(i => $"e{i} i={i} flag={(i % 2 == 0 ? 1 : 0)}"), "late"], w.Sink.Sent);
        // Stops the raiser, which would otherwise add ten events on each later tick and spoil the
        // counts below.
        raiser.Enabled = false;

        w.Analytics.Enabled = false;
        // Queued while the component is disabled: the tick leaves the count at 10 (nine from
        // Update, one from LateUpdate), and the event goes out once the component is enabled
        // again. It is held, not dropped.
        Analytics.GameStartOverSpan();
        w.Rt.Tick(1 / 30f);
        Assert.Equal(10, w.Sink.Sent.Count);
        w.Analytics.Enabled = true;
        w.Rt.Tick(1 / 30f);
        Assert.Equal("game_start_over_span", w.Sink.Sent[^1]);
    }

    [Fact]
    public void The_debug_setting_logs_each_sent_event_as_name_and_parameters()
    {
        using var w = new World();
        using var log = new LogCapture();
        w.Analytics.debug = true;
        Analytics.GamePlayEvent(3, true, false);
        Analytics.AdIntGameoverEvent();
        // The debug lines are written when events are sent, so without this tick the log would
        // hold neither of them.
        w.Rt.Tick(1 / 30f);
        Assert.Equal(["game_play  : {play_num = 3, if_range = 1, if_speed = 0}", "ad_int_gameover  : {}"],
            log.Entries.Where(e => e.Level == LogLevel.Warning && e.Category == "analytics").Select(e => e.Message));
    }

    /// <summary>
    /// The rows pin both ends of each period: ear 0 to 6, mor 7 to 11, mid 12 to 13, aft 14 to 18,
    /// nig 19 to 23.
    /// </summary>
    [Theory]
    [InlineData(0, "ear")]
    [InlineData(6, "ear")]
    [InlineData(7, "mor")]
    [InlineData(11, "mor")]
    [InlineData(12, "mid")]
    [InlineData(13, "mid")]
    [InlineData(14, "aft")]
    [InlineData(18, "aft")]
    [InlineData(19, "nig")]
    [InlineData(23, "nig")]
    public void The_open_event_names_the_period_of_the_hour(int hour, string period)
    {
        using var w = new World();
        // Minute 59 shows that the minutes are ignored: 6:59 is still "ear", not rounded up to 7
        // and "mor". Assert.Single also proves that the constructor's own opening event was
        // cleared.
        Analytics.GameOpenEvent(new DateTime(2026, 5, 1, hour, 59, 0));
        w.Rt.Tick(1 / 30f);
        Assert.Equal($"game_open open_time={hour} time_period={period}", Assert.Single(w.Sink.Sent));
    }

    [Fact]
    public void Both_receivers_get_each_event_and_the_agent_writes_one_json_line_per_event_to_the_day_file()
    {
        var dir = Directory.CreateTempSubdirectory("throng-analytics-").FullName;
        try
        {
            // The inner block ends the runtime before the file is read, because its disposal
            // writes out the buffered events.
            using (var rt = new Runtime())
            {
                PlayerPrefs.Use(SettingsStore.OpenScratch());
                var agent = rt.GetService<AnalyticsAgent>();
                agent.Folder = dir;
                // A fixed clock one second before midnight makes both the file name and the time
                // field predictable.
                agent.Now = () => new DateTime(2026, 3, 14, 23, 59, 59);
                var host = new SceneObject("Analytics");
                var starter = host.AddComponent<AnalyticsAgentStarter>();
                host.AddComponent<Analytics>();
                var network = rt.GetService<AdNetwork>();
                // Passes each event to two receivers, the ad network and the agent's starter,
                // whose counts are checked separately below.
                rt.GetService<GameProviders>().Analytics = new AnalyticsReceivers(network, starter);
                rt.Tick(1 / 30f);
                Analytics.GamelevelBox(2);
                Analytics.GameStartOverEvent(120, 40, 1, 3);
                rt.Tick(1 / 30f);
                Assert.Equal(1, network.EventCounts["game_level_box"]);
                Assert.Equal(1, network.EventCounts["game_open"]);
                // Three events in total: game_open from the first tick, then game_level_box and
                // game_start_over.
                Assert.Equal(3, agent.Counts.Values.Sum());
            } // the runtime's end writes what is buffered

            var lines = File.ReadAllLines(Path.Combine(dir, "analytics", "events-2026-03-14.jsonl"));
            Assert.Equal(3, lines.Length);
            using var box = JsonDocument.Parse(lines[1]);
            Assert.Equal("game_level_box", box.RootElement.GetProperty("event").GetString());
            // The number 2 passed to GamelevelBox is written as the text "game2".
            Assert.Equal("game2", box.RootElement.GetProperty("playe_day_num").GetString());
            Assert.StartsWith("2026-03-14T23:59:59", box.RootElement.GetProperty("time").GetString());
            using var over = JsonDocument.Parse(lines[2]);
            // Time and event come first, then the parameters in the order they were raised. Their
            // values are stored as strings, hence "3" and not 3.
            Assert.Equal(["time", "event", "play_time", "play_diamond", "play_rank", "play_killed"], over.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("3", over.RootElement.GetProperty("play_killed").GetString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void An_unwritable_analytics_folder_is_logged_once_and_events_keep_flowing()
    {
        var dir = Directory.CreateTempSubdirectory("throng-analytics-").FullName;
        try
        {
            // A file where the folder should be: nothing under it can be created.
            File.WriteAllText(Path.Combine(dir, "analytics"), "");
            using var log = new LogCapture();
            using var rt = new Runtime();
            var agent = rt.GetService<AnalyticsAgent>();
            agent.Folder = dir;
            agent.Start("KEY");
            // Flushing after each event makes the write fail three times over. The event is still
            // reported as recorded and counted, while the error is logged once.
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(EventRecordStatus.Recorded, agent.LogEvent("e", new Dictionary<string, string> { ["i"] = "1" }));
                agent.Flush();
            }
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Category == "analytics");
            Assert.Equal(3, agent.Counts["e"]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_process_killed_while_writing_events_leaves_only_complete_lines()
    {
        // Three runs kill the probe after 300, 750 and 1200 milliseconds, so the kill lands at
        // different points of its writing.
        for (var run = 0; run < 3; run++)
        {
            var dir = Directory.CreateTempSubdirectory("throng-analytics-kill-").FullName;
            try
            {
                using (var probe = ProbeProcess.Start("analytics", dir))
                {
                    probe.WaitReady();
                    Thread.Sleep(300 + 450 * run);
                    probe.Kill();
                }
                var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "analytics")));
                var text = File.ReadAllText(file);
                // A last line cut short by the kill would lack its newline; the parse below then
                // proves that the earlier lines are whole too.
                Assert.EndsWith("\n", text);
                var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // Guards against an empty pass: with too few lines the checks below would say
                // little about writing under way.
                Assert.True(lines.Length >= 5, $"{lines.Length} lines");
                var numbers = new List<int>();
                foreach (var line in lines)
                {
                    using var doc = JsonDocument.Parse(line);
                    // Other events may share the file; they must parse as JSON but carry no number
                    // to check.
                    if (doc.RootElement.GetProperty("event").GetString() == "probe_event")
                        numbers.Add(int.Parse(doc.RootElement.GetProperty("n").GetString()!));
                }
                // Written in order, none lost before the last flush.
                Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
    }
}

[Collection("UI")]
public class ScreenEventTests
{
    sealed class Sink(List<string> into) : IAnalyticsSink
    {
        public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            into.Add(name + string.Concat(parameters.Select(p => $" {p.Key}={AnalyticsAgent.TextOf(p.Value)}")));
    }

    /// <summary>
    /// The expected events are joined with a bar and split again in the test, so their order is
    /// checked along with their text.
    /// </summary>
    [Theory]
    [InlineData(false, "ad_int_gameover|game_start_over_bekilled_res play_time=37 play_num=2")]
    // Try-again reopens the match screen, which tells the first-run gift status.
    [InlineData(true, "game_start_over_res10 play_time=37 play_level=1|game_tools_send if_sta=0|ad_int_gameover|game_start_over_bekilled_res play_time=37 play_num=2")]
    public void The_killed_screen_reports_its_opening_and_how_it_is_left(bool retry, string leaving)
    {
        var sent = new List<string>();
        // The callback adds the Analytics component while the world is being set up; without an
        // active one, queued events would never reach the sink.
        using var w = new Throng.Game.Tests.UI.UiWorld(AdNetworkMode.Instant, () =>
        {
            var host = new SceneObject("Analytics");
            host.AddComponent<Analytics>();
        });
        w.Rt.GetService<GameProviders>().Analytics = new Sink(sent);
        Throng.Game.Data.PlayerData.Instance.SetPlayGameTimes(2);
        // Lets the events of starting up go out before the list is cleared, so that the next check
        // sees the panel's opening alone.
        w.Step(2);
        sent.Clear();
        // The match time 37.6 is reported as 37: the fraction is cut off, since rounding would
        // give 38.
        var kill = w.Open<Throng.Game.UI.KillPanel>(Throng.Game.UI.PanelName.KillPanel, new Throng.Game.Match.Role(), new Throng.Game.Match.Role { name = "Basil" }, 37.6f);
        w.Step();
        Assert.Equal(["game_start_over_bekilled play_num=2 play_time=37"], sent);
        Assert.Contains("level end -1 failed", w.Ads.Reports);
        // Drops the opening event, so what follows is just the way the screen is left.
        sent.Clear();
        w.Step(3);
        // In Instant mode the try-again ad needs no load wait, so five steps are enough for the
        // whole sequence to be sent.
        if (retry) w.Click(kill.ad_btn!);
        else w.Click(kill.btn_continue!);
        w.Step(5);
        Assert.Equal(leaving.Split('|'), sent);
    }
}
