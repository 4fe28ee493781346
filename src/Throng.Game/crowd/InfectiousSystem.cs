using System.Numerics;
using Throng.Engine.Jobs;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>
/// Contagion: every frame in which the last pairing pass has finished (always, in synchronous mode), applies its
/// pairs on the main thread in the order found, snapshots every registered body into a flat table and schedules
/// the next pass as a job over the three persistent lists.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: its lists are freed when it is destroyed")]
public sealed class InfectiousSystem : MonoSingleton<InfectiousSystem>, IUpdatable
{
    /// <summary>The crowd settings, handed over when the match is set up.</summary>
    public CrowdSettings settings = new();
    public float infectiousRange => settings.infectiousRange;
    public float nonNnfectiousTime => settings.nonNnfectiousTime;
    public bool synchronization => settings.synchronization;
    public NativeList<Info> infos = null!;
    public NativeList<int> result = null!;
    public NativeList<int> result2 = null!;
    public JobHandle handle;
    public readonly List<InfectiousComponent> temp = new(1024);
    public readonly LinkedList<InfectiousComponent> roles = new();
    public readonly Dictionary<InfectiousComponent, LinkedListNode<InfectiousComponent>> dic = new(ReferenceEqualityComparer.Instance);
    readonly InfectiousPairing pairing = new();
    int[] first = new int[512];
    int[] second = new int[512];

    const int SnapshotChunk = 256;
    /// <summary>Tables of this many bodies are filled on several threads.</summary>
    internal int ParallelSnapshot { get; set; } = 1024;
    internal int SnapshotThreads { get; set; } = WorkerPool.DefaultThreads;
    WorkerPool? pool;
    Action<int, int, int>? snapshotPass;

    void Snapshot(int from, int to, int worker)
    {
        var rows = infos.AsSpan();
        var range = infectiousRange;
        for (var i = from; i < to; i++)
        {
            // Bodies ahead, then their transforms, are brought in while this row is filled.
            if (i + 8 < to) Prefetch.Object(temp[i + 8]);
            if (i + 4 < to) Prefetch.Object(temp[i + 4].Transform);
            var c = temp[i];
            var p = c.Transform.Position;
            rows[i] = new Info
            {
                pos = new Vector2(p.X, p.Z),
                radius = range,
                layer = c.layer,
                id = i,
                lastTime = c.time,
                infectiousID = -1,
            };
        }
    }

    /// <summary>The system of the running world, without creating one.</summary>
    public static InfectiousSystem? Existing =>
        SingletonStore.Current.Get(typeof(MonoSingleton<InfectiousSystem>)) is InfectiousSystem { IsAlive: true } s ? s : null;

    /// <summary>Seconds the last pass took on its worker, and the pairs it found.</summary>
    public double LastPassSeconds => lastPass[0];
    public int LastPairCount { get; private set; }
    readonly double[] lastPass = new double[1];

    protected override void OnAwake()
    {
        infos = new NativeList<Info>(1024);
        result = new NativeList<int>(512);
        result2 = new NativeList<int>(512);
    }

    protected override void OnDestroy()
    {
        handle.Complete();
        infos.Dispose();
        result.Dispose();
        result2.Dispose();
    }

    public void AddRole(InfectiousComponent component)
    {
        if (dic.ContainsKey(component)) return;
        dic[component] = roles.AddLast(component);
        if (packedCount == packed.Length) Array.Resize(ref packed, packedCount * 2);
        component.packedIndex = packedCount;
        packed[packedCount++] = component;
    }

    public void RemoveRole(InfectiousComponent component)
    {
        if (!dic.Remove(component, out var node)) return;
        roles.Remove(node);
        packed[component.packedIndex] = null;
        component.packedIndex = -1;
        if (++holes > 64 && 2 * holes > packedCount) Compact();
    }

    // The registered components in the order of roles, as a flat array the snapshot reads without walking list
    // nodes: a removal leaves a hole, closed up (in order) once holes make up half of it.
    InfectiousComponent?[] packed = new InfectiousComponent?[1024];
    int packedCount, holes;

    void Compact()
    {
        var k = 0;
        for (var i = 0; i < packedCount; i++)
        {
            if (packed[i] is not { } c) continue;
            c.packedIndex = k;
            packed[k++] = c;
        }
        Array.Clear(packed, k, packedCount - k);
        packedCount = k;
        holes = 0;
    }

    public void Update()
    {
        if (!handle.IsCompleted && !synchronization) return;
        var profile = Runtime.Current.Lifecycle.Profile;
        var mark = profile is null ? default : FrameProfile.Mark();
        handle.Complete();
        profile?.Lap("contagion: wait for the pass", ref mark);
        Apply();
        profile?.Lap("contagion: apply", ref mark);
        Schedule();
        profile?.Lap("contagion: snapshot and schedule", ref mark);
    }

    void Apply()
    {
        if (temp.Count == 0) return;
        var pairs = result.Count;
        LastPairCount = pairs;
        for (var k = 0; k < pairs; k++)
        {
            var ia = result[k];
            var a = temp[ia];
            var b = temp[result2[k]];
            if (!a.IsAlive || !b.IsAlive || a.infect is null || b.infect is null) continue;
            var contact = infos[ia].lastTime;
            a.time = contact;
            b.time = contact;
            a.OnControllerColliderHit(b);
        }
    }

    void Schedule()
    {
        result.Clear();
        result2.Clear();
        temp.Clear();
        for (var i = 0; i < packedCount; i++)
            if (packed[i] is { } c) temp.Add(c);
        var n = temp.Count;
        infos.Resize(n);
        // Each row reads only its own body, so large tables are filled on the worker pool.
        if (n >= ParallelSnapshot)
            (pool ??= Runtime.Current.GetService<WorkerPool>()).RunRanges(snapshotPass ??= Snapshot, n, SnapshotChunk, SnapshotThreads);
        else Snapshot(0, n, 0);
        var half = n / 2 + 1;
        if (first.Length < half)
        {
            first = new int[half * 2];
            second = new int[half * 2];
        }
        result.EnsureCapacity(half);
        result2.EnsureCapacity(half);
        var job = new InfectiousJob
        {
            infos = infos,
            result = result,
            result2 = result2,
            cd = nonNnfectiousTime,
            time = Time.Seconds,
            range = infectiousRange,
            pairing = pairing,
            first = first,
            second = second,
            elapsed = lastPass,
        };
        handle = job.Schedule();
    }
}
