/*
 * Tests that edits to the tuning file during a session take effect and stay consistent. Both
 * classes copy the resources to a temporary root, point the runtime's TextRoot there and let
 * LiveTuning watch the copy. The first edits the file in mid-match, records the match and replays
 * it with and without the reload event. The second runs two matches in a GameSession through a
 * Host that writes a valid and then a refused file, and checks that the second match keeps the
 * valid values. Writes are awaited in real time through LiveTuning.Pending, while the game itself
 * advances by ticks.
 */
using System.Text.Json.Nodes;
using Throng.Game.Content;
using Throng.Game.Match;
using Throng.Game.Replay;
using Throng.Game.Tuning;

namespace Throng.Game.Tests.Tuning;

[Collection(SerialCollection.Name)]
public sealed class LiveTuningReplayTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("throng-tuning-replay-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The game's resources, copied where a test may edit the tuning file the game watches.</summary>
    internal static void CopyShippedResources(string root)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copy throws if the target exists, so the root has to be free of these files
            // beforehand.
            File.Copy(file, to);
        }
    }

    [Fact]
    public void A_match_with_a_live_reload_in_its_middle_replays_and_the_reload_is_what_makes_it()
    {
        CopyShippedResources(root);
        ReplayFile recorded;
        using (var rt = new Runtime())
        {
            // Set before the game starts, so that the tuning is read from the editable copy from
            // the beginning.
            rt.Resources.TextRoot = root;
            GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 6, Autoplay = true, Screens = false });
            var live = rt.GetService<LiveTuning>();
            live.Watch(TuningLoader.DefaultPath, GameTuning.Load(TuningLoader.DefaultPath));
            // 600 ticks, or 20 game seconds, bring the match into its fight, so the reload falls
            // inside the recorded part.
            for (var i = 0; i < 30 * 20; i++) rt.Tick(1 / 30f);
            Assert.Equal(SceneState.Fight, GameScene.Current!.State);

            // Mid-match: a shorter match and a wider contagion, both taking effect at once.
            var path = Path.Combine(root, "Tuning", "GameTuning.json");
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            json["GameScene"]!["time"]!["value"] = 60;
            json["Crowd"]!["infectiousRange"]!["value"] = json["Crowd"]!["infectiousRange"]!["value"]!.GetValue<float>() * 1.5f;
            File.WriteAllText(path, json.ToJsonString());
            // The change is noticed in real time, outside the ticks, so the test sleeps in short
            // steps for up to 10 seconds. Pending means seen but not yet applied; the ticks below
            // apply it.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!live.Pending && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.True(live.Pending, "the file change was not noticed");

            var recorder = rt.GetService<ReplayRecorder>();
            // Up to 3900 ticks (130 game seconds) leave ample room for the match, now 60 seconds
            // long, to end and for Last to be set.
            for (var i = 0; i < 30 * 130 && recorder.Last is null; i++) rt.Tick(1 / 30f);
            recorded = recorder.Last!;
            Assert.NotNull(recorded);
            // Proves that the reload was applied and not just noticed.
            Assert.Equal(60f, GameScene.Current!.time);
        }
        var reload = Assert.Single(recorded.Events, e => e.Kind == ReplayEventKind.TuningReload);
        // The reload must carry a frame within the fight, because a replay applies it again at
        // that frame.
        Assert.InRange(reload.Frame, recorded.FightFrame, recorded.EndFrame);

        // Through the file, as a replay is kept and played.
        var verdict = ReplaySession.RunHeadless(ReplayCodec.Decode(ReplayCodec.Encode(recorded), "reloaded"), "reloaded", TuningLoader.DefaultPath);
        Assert.True(verdict.Reproduced, verdict.Message);

        // The counter-check: the same recording without its reload event must not reproduce.
        // Otherwise the first verdict would pass even if replays ignored reloads.
        var without = ReplaySession.RunHeadless(recorded with { Events = recorded.Events.Where(e => e.Kind != ReplayEventKind.TuningReload).ToArray() }, "unreloaded", TuningLoader.DefaultPath);
        Assert.False(without.Reproduced);
    }
}

/// <summary>A reload applied in one match holds for the session's next, even when the file was edited wrong since.</summary>
[Collection(SerialCollection.Name)]
public sealed class LiveTuningAcrossMatchesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("throng-tuning-session-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>In the first match: a shorter match is written and applied, then a file the game refuses.</summary>
    sealed class Host(string root, string good, string bad) : SessionHost
    {
        readonly ManualClock clock = new();
        /// <summary>
        /// The step counts the writes made: 0 before the first, 1 after the good file, 2 after the
        /// bad one. Runtimes counts matches, since Prepare runs once for each runtime.
        /// </summary>
        int frames, runtimes, step;
        public readonly List<(float Time, SceneState State)> SecondMatch = [];
        public bool Applied, Refused;

        public override IClock Clock => clock;
        public override System.Numerics.Vector2? CanvasSize => new(1280, 720);

        public override void Prepare(Runtime runtime, GameOptions game)
        {
            // Repeated for each runtime, because a new one does not know the edited folder.
            runtime.Resources.TextRoot = root;
            runtimes++;
        }

        public override void Start(Runtime runtime, GameOptions game)
        {
            base.Start(runtime, game);
            // The second match loads and watches the file as well, by then the refused one, so its
            // values cannot come from a plain read of that file.
            runtime.GetService<LiveTuning>().Watch(TuningLoader.DefaultPath, GameTuning.Load(TuningLoader.DefaultPath));
        }

        public override float? Input(Runtime runtime)
        {
            frames++;
            // The manual clock moves by the same step that is returned, so session time and game
            // time stay together without real waiting.
            clock.Advance(1 / 30f);
            return 1 / 30f;
        }

        public override void Stepped(Runtime runtime)
        {
            var live = runtime.GetService<LiveTuning>();
            if (runtimes == 1 && GameScene.Current is { State: SceneState.Fight })
            {
                // Each write waits for the outcome of the one before: the bad file goes out only
                // after the good text was applied, and Refused is set only once a failure is
                // reported.
                if (step == 0) Write(live, good);
                else if (step == 1 && live.AppliedText is not null)
                {
                    Applied = true;
                    Write(live, bad);
                }
                else if (step == 2 && live.Last?.Failure is not null) Refused = true;
            }
            // Records the second match from its first scene on, so a wrong time in its early
            // frames would show as well.
            if (runtimes == 2 && GameScene.Current is { } scene) SecondMatch.Add((scene.time, scene.State));
        }

        void Write(LiveTuning live, string text)
        {
            // Advances before writing, so each file is written just once even if the wait below
            // runs out.
            step++;
            File.WriteAllText(Path.Combine(root, "Tuning", "GameTuning.json"), text);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!live.Pending && DateTime.UtcNow < deadline) Thread.Sleep(10);
        }

        /// <summary>
        /// Ends once the second match reaches its fight; the limit of 12000 frames (400 game
        /// seconds) keeps a stuck session from running forever.
        /// </summary>
        public override bool Done(Runtime runtime) => frames >= 30 * 400 || (runtimes == 2 && GameScene.Current is { State: SceneState.Fight });
    }

    [Fact]
    public void The_next_match_keeps_the_reloaded_values_when_the_file_was_edited_into_one_the_game_refuses()
    {
        LiveTuningReplayTests.CopyShippedResources(root);
        var good = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Tuning", "GameTuning.json")))!;
        good["GameScene"]!["time"]!["value"] = 30;
        // Copied from the good text, so the bad file also says 30 seconds and differs just in
        // robotNum, the value that gets it refused.
        var bad = JsonNode.Parse(good.ToJsonString())!;
        bad["GameConfig"]!["robotNum"]!["value"] = 100;
        var host = new Host(root, good.ToJsonString(), bad.ToJsonString());
        var session = new GameSession(host, new GameOptions { Headless = true, Seed = 2, Autoplay = true, Screens = false, Matches = 2 });
        session.Run();

        // Without this the checks below could pass although one of the two writes had no effect.
        Assert.True(host.Applied && host.Refused, $"applied {host.Applied}, refused {host.Refused}");
        Assert.Equal(2, session.Runtimes);
        Assert.NotEmpty(host.SecondMatch);
        // 30 has to hold in each recorded frame, not just at the end.
        Assert.All(host.SecondMatch, m => Assert.Equal(30f, m.Time));
        Assert.Equal(SceneState.Fight, host.SecondMatch[^1].State);
    }
}
