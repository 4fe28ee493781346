using Throng.Game.Match;

namespace Throng.Game.Replay;

/// <summary>
/// Reads every crowd's positions for the checksum into one flat array, in roster order: the calling thread lists
/// the members' bodies, the worker pool reads their positions, and the checksum is one pass over the array.
/// Preallocated: nothing is allocated once the arrays have grown to the match's size.
/// </summary>
sealed class PositionGather
{
    /// <summary>Below this many positions the serial reading is as fast.</summary>
    internal const int ParallelMinimum = 1024;
    const int Chunk = 256;

    Transform?[] bodies = new Transform?[ParallelMinimum];
    System.Numerics.Vector3[] positions = new System.Numerics.Vector3[ParallelMinimum];
    Action<int, int, int>? pass;

    /// <summary>Threads of the reading pass.</summary>
    public int Threads { get; set; } = Throng.Engine.Jobs.WorkerPool.DefaultThreads;

    public ulong Checksum()
    {
        var roles = PlayerManager.Instance.Roles;
        var total = 0;
        for (var i = 0; i < roles.Count; i++)
            if (roles[i].control is { } c) total += 1 + c.roles.Count;
        if (total < ParallelMinimum || Threads <= 1) return ReplayOutcome.PositionChecksumSerial();
        if (bodies.Length < total)
        {
            bodies = new Transform?[total * 2];
            positions = new System.Numerics.Vector3[total * 2];
        }
        // Leaders and members with a body, in the serial checksum's order.
        var n = 0;
        for (var i = 0; i < roles.Count; i++)
        {
            if (roles[i].control is not { } c) continue;
            bodies[n++] = c.Transform;
            for (var node = c.roles.First; node is not null; node = node.Next)
                if (node.Value.agent is { } agent) bodies[n++] = agent.Transform;
        }
        Runtime.Current.GetService<Throng.Engine.Jobs.WorkerPool>().RunRanges(pass ??= Read, n, Chunk, Threads);
        var h = 14695981039346656037UL;
        for (var k = 0; k < n; k++) h = ReplayOutcome.Mix(h, positions[k]);
        Array.Clear(bodies, 0, n);
        return h;
    }

    void Read(int from, int to, int worker)
    {
        for (var k = from; k < to; k++) positions[k] = bodies[k]!.Position;
    }
}
