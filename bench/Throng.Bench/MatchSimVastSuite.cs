/*
 * Plays headless matches one after another on eight worker threads and passes only if their step
 * times meet the targets. Run pins the pool's default thread count, has MeasureVast put seeded
 * matches through CrowdMatch, then has MeasureLevels play one whole match per player level through
 * LevelMatch, and puts the count back. Each match owns a runtime that is disposed before the next
 * one starts, and the match state is read through statics such as GameScene.Current. The tick,
 * percentile and profile helpers come from MatchSimSuite.
 */
using Throng.Engine;
using Throng.Engine.Jobs;
using Throng.Game;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using static Throng.Bench.MatchSimSuite;

namespace Throng.Bench;

/// <summary>
/// The simulation step at about 6,000 bodies: seeded matches of the vast mode on a fixed count of worker
/// threads, their step p50/p99 and slowest steps once the city holds 5,400–6,600 bodies; then whole normal
/// matches at late player levels (robots start with about as many people as the player's level), with their
/// peak bodies and step p50/p99.
/// </summary>
public class MatchSimVastSuite : ISuite
{
    public virtual string Name => "matchsim-vast";

    /// <summary>Whether the vast matches run; the late levels always do.</summary>
    protected virtual bool Vast => true;

    const int Threads = 8;
    const double TargetMs = 3.3;
    static readonly int[] Seeds = [7, 8, 9];
    /// <summary>
    /// MeasureLevels adds the table's last level to these and drops it again if it is already
    /// listed.
    /// </summary>
    static readonly int[] Levels = [1, 10, 27, 60];

    public bool Run(TextWriter output)
    {
        // The count is a static that outlives this suite, so it is saved here and restored in the
        // finally block even when a match throws.
        var before = WorkerPool.DefaultThreads;
        WorkerPool.DefaultThreads = Threads;
        try
        {
            output.WriteLine($"worker threads per pass: {WorkerPool.DefaultThreads} ({Environment.ProcessorCount} processors, load average {LoadAverage()})");
            // With Vast off the left side is already true and MeasureVast is not called; the &=
            // below does not short-circuit, so the levels run even after a vast miss.
            var ok = !Vast || MeasureVast(output);
            ok &= MeasureLevels(output);
            output.WriteLine($"load average at the end: {LoadAverage()}");
            return ok;
        }
        finally { WorkerPool.DefaultThreads = before; }
    }

    static bool MeasureVast(TextWriter output)
    {
        var ok = true;
        var steps = new List<double>(8192);
        var allocs = new List<long>(8192);
        var windowProfile = Profiling ? new FrameProfile() : null;
        var slowest = new SlowestFrames();
        var (gen0, gen2, pause) = (0, 0, TimeSpan.Zero);
        foreach (var seed in Seeds)
        {
            var m = CrowdMatch(MatchModes.VastTuningPath, seed, 5400, 6600, windowProfile, slowest);
            var sorted = m.Steps.Order().ToList();
            output.WriteLine($"vast match, seed {seed}: {m.Crowds} crowds, {m.Steps.Count} frames at {m.MinBodies}-{m.MaxBodies} bodies; " +
                             $"step p50 {Percentile(sorted, 0.5):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms, slowest {(sorted.Count > 0 ? sorted[^1] : double.NaN):F2} ms");
            steps.AddRange(m.Steps);
            allocs.AddRange(m.Allocations);
            (gen0, gen2, pause) = (gen0 + m.Gen0, gen2 + m.Gen2, pause + m.Pause);
        }
        // The verdict pools the frames of all seeds, so a seed weighs by its frame count.
        // Percentile needs ascending order: with 1,000 frames, p99 is index (int)(0.99 × 999) =
        // 989, leaving ten steps above it.
        steps.Sort();
        var p99 = Percentile(steps, 0.99);
        output.WriteLine($"vast matches together: {steps.Count} frames");
        output.WriteLine($"  sim step p50 {Percentile(steps, 0.5):F3} ms, p99 {p99:F3} ms (target p99 <= {TargetMs} ms, ratio {p99 / TargetMs:F2})");
        if (steps.Count > 0)
        {
            var worst = steps[^1];
            output.WriteLine($"  slowest five steps: {string.Join(", ", steps.TakeLast(5).Reverse().Select(x => x.ToString("F2")))} ms; " +
                             $"slowest / p99 {worst / p99:F2} (target <= 2, ratio {worst / p99 / 2:F2})");
            // A single spike can fail the suite: at a p99 of 3.0 ms, one step of 6.1 ms is too
            // slow.
            ok &= worst <= 2 * p99;
        }
        allocs.Sort();
        output.WriteLine($"  garbage collections in those frames: {gen0} (gen2 {gen2}), pauses {pause.TotalMilliseconds:F1} ms in all");
        output.WriteLine($"  allocated per frame: median {(allocs.Count > 0 ? allocs[allocs.Count / 2] : 0)} B, {allocs.Count(a => a == 0)}/{allocs.Count} frames with 0 B");
        // Having no frame in the window counts as a miss, not as a pass.
        ok &= steps.Count > 0 && p99 <= TargetMs;
        if (Profiling)
        {
            PrintProfile(windowProfile, output);
            slowest.Print(output);
        }
        return ok;
    }

    static bool MeasureLevels(TextWriter output)
    {
        var ok = true;
        output.WriteLine("late levels: whole normal matches (seed 7), the player at the level; step times of the fight's frames");
        // LastLevel runs once, before the loop, so its runtime is gone when the first level match
        // starts.
        foreach (var level in Levels.Append(LastLevel()).Distinct())
        {
            var slowest = new SlowestFrames();
            var (peak, late, burst) = LevelMatch(level, slowest);
            late.Sort();
            var lp99 = Percentile(late, 0.99);
            output.WriteLine($"  level {level,3}: peak bodies {peak,5}, {late.Count} frames, step p50 {Percentile(late, 0.5):F3} ms, p99 {lp99:F3} ms " +
                             $"(target <= {TargetMs} ms, ratio {lp99 / TargetMs:F2}), slowest {(late.Count > 0 ? late[^1] : double.NaN):F2} ms; " +
                             $"most bodies built in a frame {burst}");
            ok &= late.Count > 0 && lp99 <= TargetMs;
            if (Profiling) slowest.Print(output);
        }
        return ok;
    }

    /// <summary>The highest level of the packaged level table.</summary>
    static int LastLevel()
    {
        using var rt = Start(TuningLoader.DefaultPath, 7);
        return PlayerData.MaxLevel();
    }

    /// <summary>A seeded normal match with the player at that level: its peak of bodies and the step times of its fight.</summary>
    static (int Peak, List<double> Steps, int Burst) LevelMatch(int level, SlowestFrames slowest)
    {
        using var rt = Start(TuningLoader.DefaultPath, 7);
        // Replaced after Start and before the first tick, so no tick runs with another level.
        PlayerManager.Instance.PlayerLevel = () => level;
        var steps = new List<double>(4096);
        var (peak, frames) = (0, 0);
        var frameProfile = new FrameProfile();
        // The cap of 6,000 frames, 200 s of play at 1/30 s, stops a match that does not end by
        // itself.
        while (!Ended(rt) && frames++ < 200 * 30)
        {
            // One profile serves the whole match, so it is cleared to hold a single frame;
            // SlowestFrames.Offer copies it before the next clear.
            frameProfile.Clear();
            Profile(rt, frameProfile, true);
            var (ms, _) = TimedTick(rt);
            frameProfile.EndFrame();
            if (GameScene.Current is not { State: SceneState.Fight }) continue;
            if (Profiling) slowest.Offer(ms, frameProfile);
            steps.Add(ms);
            peak = Math.Max(peak, InfectiousSystem.Existing?.roles.Count ?? 0);
        }
        return (peak, steps, RoleBuilder.Instance?.MostServedInAFrame ?? 0);
    }

    internal static string LoadAverage()
    {
        // A system without this file raises a subclass of IOException, so the text becomes
        // "unknown" and the suite goes on.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}

/// <summary>Only the late-level matches of the vast suite (normal tuning), for measuring them alone.</summary>
public sealed class MatchSimLevelsSuite : MatchSimVastSuite
{
    public override string Name => "matchsim-levels";
    protected override bool Vast => false;
}
