namespace Throng.Game.Replay;

/// <summary>
/// Frames stored run-length encoded: consecutive equal frames (menus, a key held in one direction) are one run.
/// The runs sit in blocks of a fixed size, so a long session's recording takes what it holds (no doubled array, no
/// copy of the whole recording when it grows). Appending allocates only when a block is added.
/// </summary>
public sealed class ReplayFrames
{
    internal struct Run
    {
        public ReplayFrame Frame;
        public int Count;
    }

    // 2,048 runs of 24 bytes: each block stays below the large-object size.
    const int BlockShift = 11, BlockSize = 1 << BlockShift, BlockMask = BlockSize - 1;

    Run[][] blocks;
    int runCount;
    // Set by Snapshot: the last run is shared with a snapshot, so the next frame starts a run of its own.
    bool tailShared;
    // A snapshot's blocks belong to the recording: appending to it first takes a copy of its own.
    bool shared;

    /// <param name="capacity">Runs of the first block before it grows (it grows up to the block size).</param>
    public ReplayFrames(int capacity = 64) => blocks = [new Run[Math.Clamp(capacity, 1, BlockSize)]];

    ReplayFrames(Run[][] blocks, int runCount, int count)
    {
        this.blocks = blocks;
        this.runCount = runCount;
        Count = count;
        shared = true;
    }

    public int Count { get; private set; }
    public int RunCount => runCount;

    internal ref Run RunAt(int i) => ref blocks[i >> BlockShift][i & BlockMask];

    public void Add(in ReplayFrame frame)
    {
        // A direction that was not steered has no effect: keep it out of the comparison so runs merge.
        var f = frame.Steered ? frame : frame with { Direction = default };
        Own();
        Count++;
        if (runCount > 0 && !tailShared && Same(RunAt(runCount - 1).Frame, f))
        {
            RunAt(runCount - 1).Count++;
            return;
        }
        Append(new Run { Frame = f, Count = 1 });
    }

    void Append(in Run run)
    {
        var b = runCount >> BlockShift;
        if (b == blocks.Length) Array.Resize(ref blocks, blocks.Length * 2);
        // Only the first block starts small; a grown one is a copy, so a snapshot's runs below it stay as they were.
        if (blocks[b] is null) blocks[b] = new Run[BlockSize];
        else if ((runCount & BlockMask) == blocks[b].Length) Array.Resize(ref blocks[b], Math.Min(BlockSize, blocks[b].Length * 2));
        blocks[b][runCount & BlockMask] = run;
        runCount++;
        tailShared = false;
    }

    void Own()
    {
        if (!shared) return;
        var used = (runCount + BlockMask) >> BlockShift;
        var own = new Run[Math.Max(1, used)][];
        for (var i = 0; i < used; i++) own[i] = (Run[])blocks[i].Clone();
        if (used == 0) own[0] = new Run[1];
        blocks = own;
        shared = false;
    }

    /// <summary>
    /// The frames so far, sharing this recording's runs instead of copying them: runs already written never change
    /// (the next frame opens a run of its own), so a session's recording is held once however many of its matches'
    /// replays are kept.
    /// </summary>
    public ReplayFrames Snapshot()
    {
        tailShared = true;
        return new ReplayFrames(blocks, runCount, Count);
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
        Append(new Run { Frame = frame, Count = count });
        Count += count;
    }

    /// <summary>A copy of the first frames (a recording cut at the end of one match).</summary>
    public ReplayFrames Take(int frames)
    {
        var copy = new ReplayFrames();
        var left = frames;
        for (var i = 0; i < runCount && left > 0; i++)
        {
            ref var run = ref RunAt(i);
            var n = Math.Min(left, run.Count);
            copy.AddRun(run.Frame, n);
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
            while (run < frames.runCount && used >= frames.RunAt(run).Count)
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
            frame = frames.RunAt(run).Frame;
            return true;
        }
    }
}
