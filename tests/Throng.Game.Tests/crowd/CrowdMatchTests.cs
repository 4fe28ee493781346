/*
 * Plays whole matches headless in fixed steps of 1/30 second and checks what comes out of them.
 * PlayMatch reduces one seeded match to its report, ranking and figures, so the same seed can be
 * played again and compared, once with PoolPressure loading the thread pool. The restart test runs
 * two matches in one runtime and counts the leaders left in the scene. NeutralsThroughTheMatch
 * samples the neutral people of a match for a given tuning file, so the shipped tuning can be
 * measured against one without street people.
 */
using System.Text.Json;
using Throng.Game.Crowd;
using Throng.Game.Match;
using Xunit.Abstractions;

namespace Throng.Game.Tests.Crowd;

public class CrowdMatchTests(ITestOutputHelper output)
{
    /// <summary>Plays one seeded autoplay match headless; returns the report section and the final ranking.</summary>
    /// <param name="solverThreads">Physics solver threads; null keeps the world's default.</param>
    static (string Report, List<(string Name, int Crowd, int Kills, bool Alive)> Ranking, MatchRecorder.MatchFigures Figures) PlayMatch(int seed, int? solverThreads = null)
    {
        using var rt = new Runtime();
        // Set before the bootstrap, so the thread count holds from the first tick.
        if (solverThreads is { } threads) rt.GetService<Throng.Engine.Physics.PhysicsWorld>().SolverThreads = threads;
        var options = new GameOptions { Headless = true, Seed = seed, Autoplay = true, Screens = false };
        GameBootstrap.Start(rt, options);
        // 3900 ticks make 130 simulated seconds. The match has to be recorded within them, since
        // Single below throws when the recorder holds no match or more than one.
        for (var i = 0; i < 130 * 30; i++) rt.Tick(1 / 30f);
        var report = JsonSerializer.Serialize(options.Report.Sections.Single(s => s.Name == "crowd").Provider());
        // Copied into a list of plain values, so the result can still be compared after the
        // runtime is disposed on return.
        var ranking = PlayerManager.Instance.Ranking.Select(r => (r.name, r.MemberCount, r.KillCount, r.state != RoleState.Dead)).ToList();
        return (report, ranking, rt.GetService<MatchRecorder>().Matches.Single());
    }

    [Fact]
    public void A_seeded_autoplay_match_grows_crowds_kills_and_revives_robots_and_repeats()
    {
        var first = PlayMatch(7);
        output.WriteLine(first.Report);
        // One player and eight robots, the same nine that the restart test counts by their
        // controllers.
        Assert.Equal(9, first.Ranking.Count);
        Assert.True(first.Ranking[0].Crowd >= 24, $"the leading crowd has dozens of people: {first.Ranking[0].Crowd}");
        Assert.True(first.Figures.deaths > 0 && first.Figures.relives > 0, $"deaths {first.Figures.deaths}, relives {first.Figures.relives}");
        // Zip pairs each competitor with the next one down, eight pairs for nine entries. Equal
        // crowds pass.
        Assert.True(first.Ranking.Zip(first.Ranking.Skip(1)).All(p => p.First.Crowd >= p.Second.Crowd), "ranked by crowd size");
        Assert.True(first.Figures.peakBodies > 100);

        var second = PlayMatch(7);
        // Compared entry by entry, so order, name, crowd, kills and survival must all repeat.
        Assert.Equal(first.Ranking, second.Ranking);

        // Again with workers that run late and in another split: one solver thread, and a thread pool kept
        // busy so the contagion pass queues behind other work. Nothing in a frame may depend on that timing.
        using (new PoolPressure())
        {
            var loaded = PlayMatch(7, solverThreads: 1);
            Assert.Equal(first.Ranking, loaded.Ranking);
            Assert.Equal((first.Figures.deaths, first.Figures.relives, first.Figures.peakBodies),
                (loaded.Figures.deaths, loaded.Figures.relives, loaded.Figures.peakBodies));
        }
    }

    /// <summary>Keeps every thread-pool thread busy with short spins that queue themselves again until disposed.</summary>
    sealed class PoolPressure : IDisposable
    {
        /// <summary>
        /// Written by the disposing thread and read by pool threads, hence volatile.
        /// </summary>
        volatile bool stop;
        /// <summary>
        /// Counts items that are queued as well as those that are spinning.
        /// </summary>
        int running;

        public PoolPressure()
        {
            // Twice as many items as processors, so some wait in the queue while others spin and
            // other work has to line up behind them.
            for (var i = 0; i < Environment.ProcessorCount * 2; i++) Queue();
        }

        void Queue()
        {
            // Counted before it is queued, so the decrement in the callback can't run ahead of its
            // increment.
            Interlocked.Increment(ref running);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                // Frequency is ticks per second, so a 2000th of it is a spin of half a
                // millisecond.
                var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2000;
                while (System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                Interlocked.Decrement(ref running);
                if (!stop) Queue();
            }, null);
        }

        public void Dispose()
        {
            stop = true;
            // Waits for the count to drain, but for two seconds at most; a timeout is not
            // reported.
            SpinWait.SpinUntil(() => Volatile.Read(ref running) == 0, 2000);
        }
    }

    [Fact]
    public void A_restart_removes_every_body_and_the_next_match_plays_with_a_fresh_roster()
    {
        using var rt = new Runtime();
        var options = new GameOptions { Headless = true, Seed = 3, Autoplay = true, Matches = 2, Screens = false };
        GameBootstrap.Start(rt, options);
        // 7650 ticks are 255 simulated seconds, in which both matches must finish and be recorded.
        for (var i = 0; i < 255 * 30; i++) rt.Tick(1 / 30f);
        var matches = rt.GetService<MatchRecorder>().Matches;
        Assert.Equal(2, matches.Count);
        Assert.All(matches, m => Assert.Equal(9, m.ranking.Count));
        // Inactive objects count too, so a leader of the first match that was only switched off
        // would show up here as a second player or a ninth robot.
        Assert.Single(SceneObject.FindObjectsOfType<PlayerMovementControl>(includeInactive: true));
        Assert.Equal(8, SceneObject.FindObjectsOfType<RobotMovementControl>(includeInactive: true).Count);
    }

    /// <summary>
    /// The neutral people of a seeded autoplay match, counted each second from the 40th to the end of the fight, in
    /// the city and in the 16:9 view of the match camera.
    /// </summary>
    static (int CityLeast, double SeenMean) NeutralsThroughTheMatch(string tuningPath)
    {
        using var rt = new Runtime();
        rt.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = new System.Numerics.Vector2(1280, 720);
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 7, Autoplay = true, Screens = false, TuningPath = tuningPath });
        // The minimum starts at int.MaxValue so that the first sample replaces it.
        var (least, seen, samples) = (int.MaxValue, 0, 0);
        for (var frame = 0; frame < 119 * 30; frame++)
        {
            rt.Tick(1 / 30f);
            // Sampling starts at frame 1200 and takes each 30th frame up to 3540, which gives 79
            // samples when a main camera is present at all of them. A frame without a camera is
            // skipped and does not count as a sample.
            if (frame < 40 * 30 || frame % 30 != 0 || Throng.Engine.Rendering.Camera.Main is not { } camera) continue;
            var people = SceneObject.FindObjectsOfType<RoleSpawner>().SelectMany(s => s.roles).ToList();
            least = Math.Min(least, people.Count);
            // Viewport coordinates run from 0 to 1 across the view. The depth test is needed
            // because a point behind the camera can also project into that range. Someone without
            // a body counts for the city but not for the view.
            seen += people.Count(m => m.proxy is { } body && camera.WorldToViewportPoint(body.Transform.Position) is var v
                && v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1);
            samples++;
        }
        // The cast avoids integer division. Without samples the mean is NaN, which fails the
        // comparison in the test below.
        return (least, (double)seen / samples);
    }

    [Fact]
    public void The_streets_stay_busy_for_the_whole_match_and_the_player_sees_more_people_than_the_spawners_alone_give()
    {
        var shipped = NeutralsThroughTheMatch(Throng.Game.Content.TuningLoader.DefaultPath);
        output.WriteLine($"shipped: at least {shipped.CityLeast} in the city, {shipped.SeenMean:F1} in view on average");
        Assert.True(shipped.CityLeast >= 30, $"the city fell to {shipped.CityLeast} neutral people");

        // The same match with the spawners of the parks and crossings only.
        var file = Path.Combine(Path.GetTempPath(), $"throng-no-street-{Environment.ProcessId}.json");
        // DefaultPath is a resource path without its extension, so the folder and ".json" are
        // added to read the shipped file from the test output.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", Throng.Game.Content.TuningLoader.DefaultPath + ".json"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // Only this value changes and the seed stays the same, so a difference between the two
        // runs comes from the street people.
        root["Crowd"]!["streetPeople"]!["value"] = 0;
        File.WriteAllText(file, root.ToJsonString());
        try
        {
            var spawnersOnly = NeutralsThroughTheMatch(file);
            output.WriteLine($"spawners only: at least {spawnersOnly.CityLeast} in the city, {spawnersOnly.SeenMean:F1} in view on average");
            // A ratio and not a fixed count: if the spawners alone put 10 people in view, the
            // shipped tuning needs at least 15.
            Assert.True(shipped.SeenMean >= 1.5 * spawnersOnly.SeenMean, $"{shipped.SeenMean:F1} people in view against {spawnersOnly.SeenMean:F1}");
        }
        finally
        {
            // Runs after a failed assertion as well, so the temporary file does not stay behind.
            File.Delete(file);
        }
    }
}
