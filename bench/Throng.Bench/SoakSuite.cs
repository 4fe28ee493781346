/*
 * Plays a long run of autoplayed matches through GameSession and fails if memory at the last match
 * has grown too far past memory at the halfway match. Run hands the session a Host, whose
 * callbacks bracket a step: Input starts the frame stopwatch and advances the manual clock, then
 * Stepped records the time taken and, at set match counts, a memory sample. When the session
 * returns, Run reads the samples back from the same Host and compares them. The log level is
 * shared by the whole process, so it is raised only for the run and put back in the finally block.
 */
using System.Diagnostics;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Engine.Settings;
using Throng.Game;
using Throng.Game.Services;

namespace Throng.Bench;

/// <summary>
/// Soak: 200 autoplayed matches in one process, as the headless host plays them (fixed 1/30 s step, progress
/// saved to a real data folder). Prints memory after the first match, at the middle and at the end, the ratio
/// end/middle (target at most 1.1: nothing grows from match to match) and the frame time p99 of every 20 matches.
/// Takes several minutes; run it alone: `dotnet run -c Release --project bench/Throng.Bench -- soak`.
/// </summary>
public sealed class SoakSuite : ISuite
{
    const int Matches = 200;
    const int Window = 20;
    const double GrowthTarget = 1.1;

    public string Name => "soak";

    public bool Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"throng-soak-{Guid.NewGuid():N}");
        // 200 matches of screen and ad lines would bury the figures.
        var level = Log.MinLevel;
        Log.MinLevel = LogLevel.Warning;
        try
        {
            var host = new Host(output);
            var code = new GameSession(host, new GameOptions
            {
                Headless = true,
                DataDirectory = dir,
                Autoplay = true,
                Matches = Matches,
                Ads = Throng.Game.Content.UiScreens.ParseAdMode("instant"),
            }).Run();
            var (first, middle, last, played, wall) = (host.First, host.Middle, host.End, host.Played, host.Wall);
            output.WriteLine($"{played} matches in {wall.TotalSeconds:F0} s wall on {Environment.ProcessorCount} cores, a runtime for each");
            // The exit code alone is not enough, because Done also ends a session at its frame
            // cap; a sample still null means its match was never reached.
            if (code != 0 || first is null || middle is null || last is not { } end || played < Matches)
            {
                output.WriteLine($"soak: only {played} of {Matches} matches were played");
                return false;
            }
            output.WriteLine($"memory after match 1:   rss {Mb(first.Value.Rss)}, managed heap {Mb(first.Value.Heap)}");
            output.WriteLine($"memory after match {Matches / 2}: rss {Mb(middle.Value.Rss)}, managed heap {Mb(middle.Value.Heap)}");
            output.WriteLine($"memory after match {Matches}: rss {Mb(end.Rss)}, managed heap {Mb(end.Heap)}");
            // Dividing by the middle sample leaves out what the early matches load once: 315 MB
            // over 300 MB gives 1.05 and passes, 345 MB gives 1.15 and fails.
            var ratio = (double)end.Rss / middle.Value.Rss;
            var heapRatio = (double)end.Heap / middle.Value.Heap;
            output.WriteLine($"end/middle: rss {ratio:F3}, managed heap {heapRatio:F3}   target {GrowthTarget}");
            return ratio <= GrowthTarget && heapRatio <= GrowthTarget;
        }
        finally
        {
            Log.MinLevel = level;
            // An IOException here, a missing folder included, must not replace the suite's result.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The headless session's hooks: a manual clock at 1/30 s, frame times and memory taken as the matches go by.</summary>
    sealed class Host(TextWriter output) : SessionHost
    {
        const float Step = 1f / 30f;
        readonly ManualClock clock = new();
        readonly List<double> frameMs = new(4096);
        readonly Stopwatch frame = new(), wall = Stopwatch.StartNew();
        long frames;
        int windowStart;

        public (long Rss, long Heap)? First { get; private set; }
        public (long Rss, long Heap)? Middle { get; private set; }
        public (long Rss, long Heap)? End { get; private set; }
        public int Played { get; private set; }
        public TimeSpan Wall => wall.Elapsed;

        public override IClock Clock => clock;
        public override System.Numerics.Vector2? CanvasSize => new(1280, 720);
        public override void Sound(AudioService audio) => audio.UseSilence("soak");
        public override SettingsStore? OpenStore(GameOptions game) => SettingsStore.Open(game.DataDirectory);

        public override float? Input(Runtime runtime)
        {
            frame.Restart();
            clock.Advance(Step);
            return Step;
        }

        public override void Stepped(Runtime runtime)
        {
            // Taken before the memory samples below, so their forced collections do not count as
            // frame time.
            frameMs.Add(frame.Elapsed.TotalMilliseconds);
            frames++;
            var played = Played = runtime.GetService<ScreenPilot>().Played;
            // Played keeps its value for many frames; the null check limits the costly sample to
            // the first of them.
            if (played == 1 && First is null) First = Memory();
            if (played == Matches / 2 && Middle is null) Middle = Memory();
            if (played == Matches && End is null) End = Memory();
            // At 40 matches, 40 / 20 = 2 is above windowStart 1, so 21-40 is printed; the next
            // frame finds 2 again and skips.
            if (played > 0 && played % Window == 0 && played / Window > windowStart)
            {
                windowStart = played / Window;
                output.WriteLine($"matches {played - Window + 1,3}-{played,3}: frame p50 {Percentile(frameMs, 50):F3} ms, p99 {Percentile(frameMs, 99):F3} ms over {frameMs.Count} frames");
                frameMs.Clear();
            }
        }

        /// <summary>
        /// The cap allows 300 s of game time a match, about 1.8 million frames in all, so a stuck
        /// match cannot run forever.
        /// </summary>
        public override bool Done(Runtime runtime) => runtime.GetService<ScreenPilot>().Done || frames >= (long)(Matches * 300 / Step);
    }

    static (long Rss, long Heap) Memory()
    {
        // The second collection reclaims what the finalizers run in between have let go, leaving
        // only live objects to compare.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false));
    }

    static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0),7:F1} MB";

    /// <summary>
    /// Nearest rank on a sorted copy: for 50 values p99 gives index 49, the largest, and p50 index
    /// 24.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
