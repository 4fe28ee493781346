using System.Diagnostics;
using Throng.Engine;
using Throng.Engine.Physics;
using Throng.Game;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Bench;

/// <summary>
/// Whole matches headless: the wall time of a 120 s autoplay match with the normal tuning, and with the stress
/// tuning (more spawners, fuller ones) the simulation step at about 3,000 bodies and the bytes allocated per
/// steady frame.
/// </summary>
public class MatchSimSuite : ISuite
{
    public const string StressTuning = "Tuning/GameTuningStress";
    const float Dt = 1 / 30f;

    public virtual string Name => "matchsim";

    /// <summary>Which parts run: the normal match, the stress match, or both.</summary>
    protected virtual bool Normal => true;
    protected virtual bool Stress => true;

    /// <summary>A runtime playing one seeded autoplay match with the given tuning file.</summary>
    internal static Runtime Start(string tuning, int seed)
    {
        var rt = new Runtime();
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = seed, Autoplay = true, Screens = false, TuningPath = tuning });
        return rt;
    }

    /// <summary>THRONG_BENCH_PROFILE=1 prints where frame time goes during the measured frames.</summary>
    internal static readonly bool Profiling = Environment.GetEnvironmentVariable("THRONG_BENCH_PROFILE") == "1";

    /// <summary>Records into the profile while on (when profiling was asked for); off, nothing is timed.</summary>
    internal static void Profile(Runtime rt, FrameProfile profile, bool on)
    {
        if (!Profiling) return;
        rt.Lifecycle.Profile = on ? profile : null;
        Physics.World.Profile = on ? profile : null;
    }

    internal static void PrintProfile(FrameProfile? profile, TextWriter output)
    {
        if (profile is null) return;
        output.WriteLine($"  where the time went ({profile.Frames} frames):");
        foreach (var (name, ms, calls, bytes) in profile.Report().Take(24))
            output.WriteLine($"    {ms,8:F3} ms/frame {calls,8:F1} calls/frame {bytes,9:F0} B/frame  {name}");
    }

    internal static bool Ended(Runtime rt) => rt.GetService<MatchRecorder>().Matches.Count > 0;

    /// <summary>One frame: its wall time in milliseconds and the bytes this thread allocated in it.</summary>
    internal static (double Ms, long Bytes) TimedTick(Runtime rt)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        rt.Tick(Dt);
        return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    static readonly int[] StressSeeds = [7, 8, 9, 10, 11];

    internal static double Percentile(List<double> sorted, double q) => sorted.Count > 0 ? sorted[(int)(q * (sorted.Count - 1))] : double.NaN;

    internal sealed record StressFigures(int Crowds, List<double> Steps, List<long> Allocations, int MinBodies, int MaxBodies, int Gen0, int Gen2, TimeSpan Pause);

    /// <summary>Plays a seeded stress match until it passes 3,300 bodies; the step times and allocations of its fight frames at 2,700–3,300.</summary>
    static StressFigures StressMatch(int seed, FrameProfile? windowProfile, SlowestFrames slowest) => CrowdMatch(StressTuning, seed, 2700, 3300, windowProfile, slowest);

    /// <summary>
    /// Plays a seeded match of the tuning until it ends or passes <paramref name="high"/> bodies; the step times
    /// and allocations of its fight frames at <paramref name="low"/> to <paramref name="high"/> bodies.
    /// </summary>
    internal static StressFigures CrowdMatch(string tuning, int seed, int low, int high, FrameProfile? windowProfile, SlowestFrames slowest)
    {
        using var rt = Start(tuning, seed);
        var steps = new List<double>(1024);
        var allocs = new List<long>(1024);
        int minBodies = int.MaxValue, maxBodies = 0, frames = 0;
        var gcAtStart = (Gen0: 0, Gen2: 0, Pause: TimeSpan.Zero);
        var frameProfile = new FrameProfile();
        while (!Ended(rt) && frames < 200 * 30 && (InfectiousSystem.Existing?.roles.Count ?? 0) <= high)
        {
            var inWindow = (InfectiousSystem.Existing?.roles.Count ?? 0) >= low;
            frameProfile.Clear();
            Profile(rt, frameProfile, inWindow);
            var (ms, allocated) = TimedTick(rt);
            frames++;
            var n = InfectiousSystem.Existing?.roles.Count ?? 0;
            if (inWindow && rt.Lifecycle.Profile is not null)
            {
                frameProfile.EndFrame();
                windowProfile?.AddFrom(frameProfile);
            }
            if (GameScene.Current is not { State: SceneState.Fight } || n < low || n > high) continue;
            if (Profiling) slowest.Offer(ms, frameProfile);
            if (steps.Count == 0) gcAtStart = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            steps.Add(ms);
            allocs.Add(allocated);
            minBodies = Math.Min(minBodies, n);
            maxBodies = Math.Max(maxBodies, n);
        }
        return new StressFigures(PlayerManager.Instance.Roles.Count, steps, allocs, steps.Count > 0 ? minBodies : 0, maxBodies,
            GC.CollectionCount(0) - gcAtStart.Gen0, GC.CollectionCount(2) - gcAtStart.Gen2, GC.GetTotalPauseDuration() - gcAtStart.Pause);
    }

    public bool Run(TextWriter output)
    {
        var ok = true;

        // A whole match with the normal tuning, start-up included.
        if (Normal)
        {
            using var rt = Start(TuningLoader.DefaultPath, 7);
            var start = Stopwatch.GetTimestamp();
            var frames = 0;
            var steady = new List<long>(4096);
            Profile(rt, new FrameProfile(), true);
            var startup = -1.0;
            FrameProfile? whole = null, steadyAllocations = null;
            var slowestNormal = new SlowestFrames();
            var fightFrames = 0;
            while (!Ended(rt) && frames < 200 * 30)
            {
                if (startup < 0 && GameScene.Current is { State: SceneState.Fight }) startup = Stopwatch.GetElapsedTime(start).TotalSeconds;
                // A steady frame: no body appears, leaves or changes crowd, and no body is being built.
                var bodiesBefore = InfectiousSystem.Existing?.roles.Count ?? -1;
                var pendingBefore = RoleBuilder.Instance?.PendingCount ?? 0;
                var (ms, allocated) = TimedTick(rt);
                frames++;
                var frameProfile = rt.Lifecycle.Profile;
                frameProfile?.EndFrame();
                // The slowest frames after the first seconds of the fight, once the code that runs has been compiled.
                if (GameScene.Current is { State: SceneState.Fight } && ++fightFrames > 150 && frameProfile is not null) slowestNormal.Offer(ms, frameProfile);
                if (GameScene.Current is { State: SceneState.Fight } && pendingBefore == 0 && RoleBuilder.Instance?.PendingCount == 0
                    && InfectiousSystem.Existing is { LastPairCount: 0 } s && s.roles.Count == bodiesBefore)
                {
                    steady.Add(allocated);
                    // Steady frames that allocated anyway: which code did it.
                    if (allocated > 0 && frameProfile is not null) (steadyAllocations ??= new FrameProfile()).AddFrom(frameProfile);
                }
                if (frameProfile is not null)
                {
                    (whole ??= new FrameProfile()).AddFrom(frameProfile);
                    frameProfile.Clear();
                }
            }
            var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            steady.Sort();
            var steadyMedian = steady.Count > 0 ? steady[steady.Count / 2] : -1;
            output.WriteLine($"steady frames (no births, contacts or body builds): {steady.Count}, allocated median {steadyMedian} B, " +
                             $"{steady.Count(b => b == 0)} with 0 B, max {(steady.Count > 0 ? steady[^1] : 0)} B (target 0 B)");
            ok &= steadyMedian == 0;
            var m = rt.GetService<MatchRecorder>().Matches.Single();
            output.WriteLine($"normal match: {frames} frames ({frames * Dt:F1} s of play) in {wall:F2} s wall (target <= 2.4 s, ratio {wall / 2.4:F2}; {startup:F2} s of it before the fight starts); peak bodies {m.peakBodies}, step p50 {m.stepP50Ms:F3} ms, p99 {m.stepP99Ms:F3} ms");
            ok &= wall <= 2.4;
            PrintProfile(whole, output);
            slowestNormal.Print(output);
            if (steadyAllocations is not null)
            {
                output.WriteLine($"  steady frames that allocated ({steadyAllocations.Frames}), by source:");
                foreach (var (name, _, _, bytes) in steadyAllocations.Report().Where(e => e.BytesPerFrame > 0).OrderByDescending(e => e.BytesPerFrame).Take(8))
                    output.WriteLine($"    {bytes,9:F0} B/frame  {name}");
            }
        }

        // The stress matches: step times once about 3,000 bodies are in play. The tuning's ceiling of bodies
        // holds a match there for most of its fight; the seeded matches together give the p99 of all those
        // frames. Each match is also reported alone.
        if (Stress)
        {
            var steps = new List<double>(4096);
            var allocs = new List<long>(4096);
            var windowProfile = Profiling ? new FrameProfile() : null;
            var slowest = new SlowestFrames();
            var (gen0, gen2, pause) = (0, 0, TimeSpan.Zero);
            foreach (var seed in StressSeeds)
            {
                var m = StressMatch(seed, windowProfile, slowest);
                var sorted = m.Steps.Order().ToList();
                output.WriteLine($"stress match, seed {seed}: {m.Crowds} crowds, {m.Steps.Count} frames at {m.MinBodies}-{m.MaxBodies} bodies; " +
                                 $"step p50 {Percentile(sorted, 0.5):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms");
                steps.AddRange(m.Steps);
                allocs.AddRange(m.Allocations);
                (gen0, gen2, pause) = (gen0 + m.Gen0, gen2 + m.Gen2, pause + m.Pause);
            }
            steps.Sort();
            var p99 = Percentile(steps, 0.99);
            output.WriteLine($"stress matches together: {steps.Count} frames");
            output.WriteLine($"  sim step p50 {Percentile(steps, 0.5):F3} ms, p99 {p99:F3} ms (target p99 <= 3.3 ms, ratio {p99 / 3.3:F2})");
            if (steps.Count > 10)
                output.WriteLine($"  p90 {Percentile(steps, 0.9):F3} ms; slowest: {string.Join(", ", steps.TakeLast(6).Select(x => x.ToString("F2")))} ms; " +
                                 $"slowest step / p99 {steps[^1] / p99:F2} (target <= 2, ratio {steps[^1] / p99 / 2:F2})");
            allocs.Sort();
            output.WriteLine($"  garbage collections in those frames: {gen0} (gen2 {gen2}), pauses {pause.TotalMilliseconds:F1} ms in all");
            output.WriteLine($"  allocated per frame: median {(allocs.Count > 0 ? allocs[allocs.Count / 2] : 0)} B, {allocs.Count(a => a == 0)}/{allocs.Count} frames with 0 B");
            ok &= steps.Count > 0 && p99 <= 3.3;
            if (Profiling)
            {
                PrintProfile(windowProfile, output);
                slowest.Print(output);
            }
        }
        return ok;
    }
}

/// <summary>Only the normal match of the whole-match suite (for profiling one workload).</summary>
public sealed class MatchSimNormalSuite : MatchSimSuite
{
    public override string Name => "matchsim-normal";
    protected override bool Stress => false;
}

/// <summary>Only the stress match of the whole-match suite.</summary>
public sealed class MatchSimStressSuite : MatchSimSuite
{
    public override string Name => "matchsim-stress";
    protected override bool Normal => false;
}

/// <summary>The profiles of the frames seen, for the slowest twentieth of them together and the three slowest alone.</summary>
internal sealed class SlowestFrames
{
    readonly List<(double Ms, FrameProfile Profile)> frames = [];

    readonly List<(double Ms, FrameProfile Profile)> all = [];

    public void Offer(double ms, FrameProfile profile)
    {
        var kept = new FrameProfile();
        kept.AddFrom(profile);
        all.Add((ms, kept));
        if (frames.Count == 3 && ms <= frames[^1].Ms) return;
        var copy = new FrameProfile();
        copy.AddFrom(profile);
        frames.Add((ms, copy));
        frames.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        if (frames.Count > 3) frames.RemoveAt(3);
    }

    public void Print(TextWriter output)
    {
        // The tail that sets the p99: what the slowest twentieth of the frames spent their time on.
        var tail = all.OrderByDescending(f => f.Ms).Take(Math.Max(1, all.Count / 20)).ToList();
        if (tail.Count > 3)
        {
            var sum = new FrameProfile();
            foreach (var (_, profile) in tail) sum.AddFrom(profile);
            output.WriteLine($"  the slowest {tail.Count} frames ({tail[^1].Ms:F2}-{tail[0].Ms:F2} ms):");
            foreach (var (name, t, calls, bytes) in sum.Report().Take(16))
                output.WriteLine($"    {t,8:F3} ms/frame {calls,8:F1} calls/frame {bytes,9:F0} B/frame  {name}");
        }
        foreach (var (ms, profile) in frames)
        {
            output.WriteLine($"  a slowest frame, {ms:F2} ms:");
            foreach (var (name, t, calls, bytes) in profile.Report().Take(8))
                output.WriteLine($"    {t,8:F3} ms {calls,6:F0} calls {bytes,9:F0} B  {name}");
        }
    }
}
