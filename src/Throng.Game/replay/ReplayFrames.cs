using System.Numerics;

namespace Throng.Game.Replay;

/// <summary>One frame as the replay needs it: its length and what the player's steering did in it.</summary>
public readonly record struct ReplayFrame(float DeltaTime, bool Inputting, bool Steered, Vector3 Direction);

/// <summary>
/// Frames stored run-length encoded: consecutive equal frames (menus, a key held in one direction) are one run.
/// Appending allocates only when the run array grows.
/// </summary>
public sealed class ReplayFrames
{
    internal struct Run
    {
        public ReplayFrame Frame;
        public int Count;
    }

    Run[] runs;
    int runCount;
    // Set by Snapshot: the last run is shared with a snapshot, so the next frame starts a run of its own.
    bool tailShared;

    public ReplayFrames(int capacity = 64) => runs = new Run[Math.Max(1, capacity)];

    public int Count { get; private set; }
    public int RunCount => runCount;

    public void Add(in ReplayFrame frame)
    {
        // A direction that was not steered has no effect: keep it out of the comparison so runs merge.
        var f = frame.Steered ? frame : frame with { Direction = default };
        Own();
        Count++;
        if (runCount > 0 && !tailShared && Same(runs[runCount - 1].Frame, f))
        {
            runs[runCount - 1].Count++;
            return;
        }
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run { Frame = f, Count = 1 };
        tailShared = false;
    }

    /// <summary>Equal to the bit: a direction of -0 and one of +0 are different frames.</summary>
    static bool Same(in ReplayFrame a, in ReplayFrame b) =>
        BitConverter.SingleToUInt32Bits(a.DeltaTime) == BitConverter.SingleToUInt32Bits(b.DeltaTime)
        && a.Inputting == b.Inputting && a.Steered == b.Steered
        && BitConverter.SingleToUInt32Bits(a.Direction.X) == BitConverter.SingleToUInt32Bits(b.Direction.X)
        && BitConverter.SingleToUInt32Bits(a.Direction.Y) == BitConverter.SingleToUInt32Bits(b.Direction.Y)
        && BitConverter.SingleToUInt32Bits(a.Direction.Z) == BitConverter.SingleToUInt32Bits(b.Direction.Z);

    internal void AddRun(in ReplayFrame frame, int count)
    {
        Own();
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run { Frame = frame, Count = count };
        Count += count;
        tailShared = false;
    }

    internal ReadOnlySpan<Run> Runs => runs.AsSpan(0, runCount);

    /// <summary>
    /// The frames so far, sharing this recording's runs instead of copying them: runs already written never change
    /// (the next frame opens a run of its own, and a grown array is a new one), so a session's recording is held once
    /// however many of its matches' replays are kept.
    /// </summary>
    public ReplayFrames Snapshot()
    {
        tailShared = true;
        return new ReplayFrames(runs, runCount, Count);
    }

    ReplayFrames(Run[] runs, int runCount, int count)
    {
        this.runs = runs;
        this.runCount = runCount;
        Count = count;
        shared = true;
    }

    // A snapshot's runs belong to the recording: appending to it first takes a copy of its own.
    bool shared;

    void Own()
    {
        if (!shared) return;
        var own = new Run[Math.Max(1, runCount * 2)];
        Array.Copy(runs, own, runCount);
        runs = own;
        shared = false;
    }

    /// <summary>A copy of the first frames (a recording cut at the end of one match).</summary>
    public ReplayFrames Take(int frames)
    {
        var copy = new ReplayFrames();
        var left = frames;
        for (var i = 0; i < runCount && left > 0; i++)
        {
            var n = Math.Min(left, runs[i].Count);
            copy.AddRun(runs[i].Frame, n);
            left -= n;
        }
        return copy;
    }

    /// <summary>Reads the frames in order without allocating.</summary>
    public struct Cursor
    {
        readonly ReplayFrames frames;
        int run, used;

        public Cursor(ReplayFrames frames) => this.frames = frames;

        public bool Next(out ReplayFrame frame)
        {
            while (run < frames.runCount && used >= frames.runs[run].Count)
            {
                run++;
                used = 0;
            }
            if (run >= frames.runCount)
            {
                frame = default;
                return false;
            }
            used++;
            frame = frames.runs[run].Frame;
            return true;
        }
    }
}
