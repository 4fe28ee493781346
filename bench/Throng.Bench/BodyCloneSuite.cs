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
        return true;
    }

    static void Count(Transform t, ref int objects)
    {
        objects++;
        foreach (var child in t.Children) Count(child, ref objects);
    }
}
