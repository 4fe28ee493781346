/*
 * Checks two costs of the crowd game in separate runtimes: what a fight frame allocates, and how
 * long serving body requests holds up a frame. FightFrame plays an autoplay match past its
 * start-up and judges the median allocation. BuilderBurst queues requests and drives the builder
 * directly until the queue is empty, then recycles the bodies and repeats the burst from the pool.
 * Run passes only if both do.
 */
using System.Diagnostics;
using Throng.Engine;
using Throng.Game;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Bench;

/// <summary>
/// Match figures: per-frame allocation and time of the fight frames of a real match of nine crowds, and how the body builder spreads a burst of member requests over frames under its wall-clock budget.
/// </summary>
public sealed class MatchSuite : ISuite
{
    public string Name => "match";

    public bool Run(TextWriter output)
    {
        var ok = true;
        ok &= FightFrame(output);
        ok &= BuilderBurst(output);
        return ok;
    }

    static bool FightFrame(TextWriter output)
    {
        using var rt = new Runtime();
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 1, Autoplay = true, Screens = false });
        for (var i = 0; i < 10 * 30; i++) rt.Tick(1 / 30f); // prepared, fighting, warmed up
        // Leaving here also ensures that the loop below measures at least one frame, which the
        // division and the median index rely on.
        if (GameScene.Current?.State != SceneState.Fight)
        {
            output.WriteLine("fight frame: the match did not reach the fight");
            return false;
        }
        const int frames = 1800;
        var bytes = new List<long>(frames);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames && GameScene.Current?.State == SceneState.Fight; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(1 / 30f);
            // The difference is taken before Add runs, so growth of the list is not counted.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        sw.Stop();
        var ms = sw.Elapsed.TotalMilliseconds / bytes.Count;
        var zero = bytes.Count(b => b == 0);
        bytes.Sort();
        // In 1,800 sorted frames this is index 900, so a median of 0 means at least 901 frames
        // allocated nothing.
        var median = bytes[bytes.Count / 2];
        output.WriteLine($"fight frame ({PlayerManager.Instance.Roles.Count} crowds): {ms:F4} ms, median {median} B allocated per frame " +
                         $"(target 0), {zero} of {bytes.Count} frames allocate nothing");
        return median == 0;
    }

    static bool BuilderBurst(TextWriter output)
    {
        // The builder's budget is wall-clock time, so this runtime gets a real clock.
        using var rt = new Runtime(new RealClock());
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 1, Screens = false });
        for (var i = 0; i < 30; i++) rt.Tick(1 / 30f);
        var builder = RoleBuilder.Instance!;
        var resId = GameConfig.Instance!.freeResID;
        const int requests = 2000;
        var served = 0;
        // Both bursts share this callback, so served must reach 4,000, twice the requests, for the
        // result to pass.
        RoleRequestCallback callback = (_, _) => served++;
        for (var i = 0; i < requests; i++) builder.GetRequest(resId, callback);
        var frames = 0;
        var worst = 0.0;
        var total = Stopwatch.StartNew();
        // Each pass stands for one frame: the runtime is not ticked here, only the builder's queue
        // is served.
        while (builder.PendingCount > 0)
        {
            var sw = Stopwatch.StartNew();
            builder.ExecuteRequest();
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            frames++;
        }
        total.Stop();
        var perBody = total.Elapsed.TotalMilliseconds / requests;
        output.WriteLine($"builder burst: {requests} new bodies in {frames} frames, {perBody:F3} ms per body, " +
                         $"worst frame {worst:F1} ms (budget 40 ms, ratio {worst / 40.0:F2})");

        // Reuse: every body back to its pool, then the same burst again from the pool.
        var bodies = new List<SceneObject>();
        // Bodies are gathered first and recycled afterwards, so the child lists are not being
        // walked while Recycle works.
        foreach (var holder in SceneObject.Find("Roles")!.Transform.Children)
            foreach (var b in holder.Children) bodies.Add(b.SceneObject);
        foreach (var b in bodies) builder.Recycle(b);
        var reuse = Stopwatch.StartNew();
        for (var i = 0; i < requests; i++) builder.GetRequest(resId, callback);
        while (builder.PendingCount > 0) builder.ExecuteRequest();
        reuse.Stop();
        // The floor of 1e-9 avoids a division by zero; 0.5 ms built against 0.01 ms reused prints
        // 50×.
        output.WriteLine($"builder reuse: {reuse.Elapsed.TotalMilliseconds / requests:F4} ms per pooled body " +
                         $"({perBody / Math.Max(1e-9, reuse.Elapsed.TotalMilliseconds / requests):F0}× faster than building)");
        // One request may overrun: allow the budget plus the slowest single build seen in a sane range.
        return served == 2 * requests && worst < 40.0 + 20.0;
    }
}
