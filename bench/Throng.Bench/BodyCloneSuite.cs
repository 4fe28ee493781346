using System.Diagnostics;
using Throng.Engine;
using Throng.Game.Content;

namespace Throng.Bench;

/// <summary>What one member body costs to make: time and bytes of cloning a body template into a live scene.</summary>
public sealed class BodyCloneSuite : ISuite
{
    public string Name => "bodies";

    public bool Run(TextWriter output)
    {
        using var rt = new Runtime();
        var template = BodyTemplates.Build("Prefab/Role/Bench", BodyLooks.For(1), new Color(0.8f, 0.2f, 0.2f));
        template.SetActive(false);
        var n = int.Parse(Environment.GetEnvironmentVariable("THRONG_BENCH_CLONES") ?? "2000");
        var made = new List<SceneObject>(n);
        for (var i = 0; i < 200; i++) made.Add(SceneObject.Instantiate(template)); // warm up
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) made.Add(SceneObject.Instantiate(template));
        var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / n;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / n;
        var objects = 0;
        Count(made[^1].Transform, ref objects);
        output.WriteLine($"body clone: {objects} objects, {us:F1} us and {bytes} B each");

        // What a pool does with a body it hands out and takes back: switching it on and off, a few hundred
        // bodies a frame, with the frame's lifecycle queues run in between as in play.
        var few = made.Take(200).ToList();
        long ticks = 0;
        bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long tickBytes = 0;
        const int rounds = 60;
        for (var round = 0; round < rounds + 10; round++)
        {
            if (round == 10) { ticks = 0; tickBytes = 0; bytes0 = GC.GetAllocatedBytesForCurrentThread(); } // warmed up
            t0 = Stopwatch.GetTimestamp();
            foreach (var body in few)
            {
                body.SetActive(true);
                body.SetActive(false);
            }
            ticks += Stopwatch.GetTimestamp() - t0;
            var b = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(1 / 30f);
            tickBytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        us = ticks * 1e6 / Stopwatch.Frequency / (rounds * few.Count);
        bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0 - tickBytes) / (rounds * few.Count);
        output.WriteLine($"body switched on and off: {us:F1} us and {bytes} B each");
        return true;
    }

    static void Count(Transform t, ref int objects)
    {
        objects++;
        foreach (var child in t.Children) Count(child, ref objects);
    }
}
