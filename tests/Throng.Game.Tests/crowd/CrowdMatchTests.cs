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
        if (solverThreads is { } threads) rt.GetService<Throng.Engine.Physics.PhysicsWorld>().SolverThreads = threads;
        var options = new GameOptions { Headless = true, Seed = seed, Autoplay = true, Screens = false };
        GameBootstrap.Start(rt, options);
        for (var i = 0; i < 130 * 30; i++) rt.Tick(1 / 30f);
        var report = JsonSerializer.Serialize(options.Report.Sections.Single(s => s.Name == "crowd").Provider());
        var ranking = PlayerManager.Instance.Ranking.Select(r => (r.name, r.MemberCount, r.KillCount, r.state != RoleState.Dead)).ToList();
        return (report, ranking, rt.GetService<MatchRecorder>().Matches.Single());
    }

    [Fact]
    public void A_seeded_autoplay_match_grows_crowds_kills_and_revives_robots_and_repeats()
    {
        var first = PlayMatch(7);
        output.WriteLine(first.Report);
        Assert.Equal(9, first.Ranking.Count);
        Assert.True(first.Ranking[0].Crowd >= 24, $"the leading crowd has dozens of people: {first.Ranking[0].Crowd}");
        Assert.True(first.Figures.deaths > 0 && first.Figures.relives > 0, $"deaths {first.Figures.deaths}, relives {first.Figures.relives}");
        Assert.True(first.Ranking.Zip(first.Ranking.Skip(1)).All(p => p.First.Crowd >= p.Second.Crowd), "ranked by crowd size");
        Assert.True(first.Figures.peakBodies > 100);

        var second = PlayMatch(7);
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
        volatile bool stop;
        int running;

        public PoolPressure()
        {
            for (var i = 0; i < Environment.ProcessorCount * 2; i++) Queue();
        }

        void Queue()
        {
            Interlocked.Increment(ref running);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2000;
                while (System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                Interlocked.Decrement(ref running);
                if (!stop) Queue();
            }, null);
        }

        public void Dispose()
        {
            stop = true;
            SpinWait.SpinUntil(() => Volatile.Read(ref running) == 0, 2000);
        }
    }

    [Fact]
    public void A_restart_removes_every_body_and_the_next_match_plays_with_a_fresh_roster()
    {
        using var rt = new Runtime();
        var options = new GameOptions { Headless = true, Seed = 3, Autoplay = true, Matches = 2, Screens = false };
        GameBootstrap.Start(rt, options);
        for (var i = 0; i < 255 * 30; i++) rt.Tick(1 / 30f);
        var matches = rt.GetService<MatchRecorder>().Matches;
        Assert.Equal(2, matches.Count);
        Assert.All(matches, m => Assert.Equal(9, m.ranking.Count));
        Assert.Single(SceneObject.FindObjectsOfType<PlayerMovementControl>(includeInactive: true));
        Assert.Equal(8, SceneObject.FindObjectsOfType<RobotMovementControl>(includeInactive: true).Count);
    }
}
