using System.Diagnostics;

namespace Throng.Engine;

/// <summary>
/// Opt-in breakdown of where frame time and allocations go: per behaviour type (updates), per engine system and per
/// named section that engine code marks. Off by default; while off, the only cost is one null check per update.
/// </summary>
public sealed class FrameProfile
{
    struct Entry
    {
        public long Ticks, Bytes, Calls;
    }

    readonly Dictionary<object, Entry> entries = [];

    /// <summary>Frames recorded, as counted by the caller through <see cref="EndFrame"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>A start mark for <see cref="Since"/>: the time and this thread's allocated bytes.</summary>
    public static (long Ticks, long Bytes) Mark() => (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds elapsed ticks (Stopwatch units) and allocated bytes under a key: a type, a method or a section name.</summary>
    public void Add(object key, long elapsed, long bytes = 0)
    {
        var e = entries.GetValueOrDefault(key);
        e.Ticks += elapsed;
        e.Bytes += bytes;
        e.Calls++;
        entries[key] = e;
    }

    /// <summary>Adds what was spent since a <see cref="Mark"/> under a key.</summary>
    public void Since(object key, (long Ticks, long Bytes) start) =>
        Add(key, Stopwatch.GetTimestamp() - start.Ticks, GC.GetAllocatedBytesForCurrentThread() - start.Bytes);

    /// <summary>Adds what was spent since the mark under a key and moves the mark to now: for a run of sections.</summary>
    public void Lap(object key, ref (long Ticks, long Bytes) mark)
    {
        var now = Mark();
        Add(key, now.Ticks - mark.Ticks, now.Bytes - mark.Bytes);
        mark = now;
    }

    public void EndFrame() => Frames++;

    /// <summary>Adds another profile's entries and frames to this one (e.g. only the frames of one kind).</summary>
    public void AddFrom(FrameProfile other)
    {
        foreach (var (key, e) in other.entries)
        {
            var mine = entries.GetValueOrDefault(key);
            mine.Ticks += e.Ticks;
            mine.Bytes += e.Bytes;
            mine.Calls += e.Calls;
            entries[key] = mine;
        }
        Frames += other.Frames;
    }

    public void Clear()
    {
        entries.Clear();
        Frames = 0;
    }

    /// <summary>Per recorded frame for every key, most expensive first: milliseconds, calls and bytes allocated.</summary>
    public IEnumerable<(string Name, double MsPerFrame, double CallsPerFrame, double BytesPerFrame)> Report()
    {
        var frames = (double)Math.Max(1, Frames);
        return entries.OrderByDescending(kv => kv.Value.Ticks)
            .Select(kv => (Name(kv.Key), kv.Value.Ticks * 1000.0 / Stopwatch.Frequency / frames, kv.Value.Calls / frames, kv.Value.Bytes / frames));
    }

    static string Name(object key) => key switch
    {
        Type t => t.Name,
        System.Reflection.MethodInfo m => $"{m.DeclaringType?.Name}.{m.Name}",
        _ => key.ToString() ?? "?",
    };
}
