using System.Diagnostics;

namespace Throng.Engine;

/// <summary>
/// Opt-in breakdown of where frame time goes: ticks per behaviour type (updates), per engine system and per named
/// section that engine code marks. Off by default; while off, the only cost is one null check per update.
/// </summary>
public sealed class FrameProfile
{
    readonly Dictionary<object, long> ticks = [];
    readonly Dictionary<object, long> counts = [];

    /// <summary>Frames recorded, as counted by the caller through <see cref="EndFrame"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Adds elapsed ticks (Stopwatch units) under a key: a type, or a section name.</summary>
    public void Add(object key, long elapsed)
    {
        ticks[key] = ticks.GetValueOrDefault(key) + elapsed;
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }

    /// <summary>Adds the time since start (a Stopwatch timestamp) under a key.</summary>
    public void Since(object key, long start) => Add(key, Stopwatch.GetTimestamp() - start);

    public void EndFrame() => Frames++;

    public void Clear()
    {
        ticks.Clear();
        counts.Clear();
        Frames = 0;
    }

    /// <summary>Milliseconds per recorded frame and calls per frame for every key, most expensive first.</summary>
    public IEnumerable<(string Name, double MsPerFrame, double CallsPerFrame)> Report()
    {
        var frames = Math.Max(1, Frames);
        return ticks.OrderByDescending(kv => kv.Value)
            .Select(kv => (Name(kv.Key), kv.Value * 1000.0 / Stopwatch.Frequency / frames, counts[kv.Key] / (double)frames));
    }

    static string Name(object key) => key switch
    {
        Type t => t.Name,
        System.Reflection.MethodInfo m => $"{m.DeclaringType?.Name}.{m.Name}",
        _ => key.ToString() ?? "?",
    };
}
