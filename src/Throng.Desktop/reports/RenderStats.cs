namespace Throng.Desktop;

/// <summary>
/// What the world renderer drew, frame by frame, and the frame times of the frames of play (the match's fight):
/// bodies in view, triangles and draw calls, kept in preallocated rings so measuring allocates nothing.
/// </summary>
public sealed class RenderStats
{
    const int Capacity = 1 << 15;
    readonly float[] frameMs = new float[Capacity];
    readonly float[] drawMs = new float[Capacity];
    // Main-thread bytes allocated by each steady frame of play, whole frame.
    readonly float[] frameBytes = new float[Capacity];
    int zeroFrames, bytesFrames;
    bool previousPlayed;
    long bodiesSum, trianglesSum, drawCallsSum, lod0Sum, lod1Sum, lod2Sum, lodSketchSum;
    long allocatedFirst, allocatedLast, drawBytes;
    // Garbage collections by generation while frames of play were being recorded.
    readonly int[] collections = new int[3], lastCollections = new int[3];
    int drawAllocatingFrames;
    /// <summary>Frames of play after which allocation counts: buffers sized to the crowd in view have grown by then.</summary>
    readonly int steadyAfter;

    public RenderStats(int steadyAfter = 300) => this.steadyAfter = steadyAfter;
    int bodiesMax;

    /// <summary>Counters of the frame being drawn, with the bodies at each level of detail.</summary>
    public int Bodies, Triangles, DrawCalls, FullBodies, SimpleBodies, CardBodies, SketchBodies;

    /// <summary>Times the opaque batches' instance buffer was sent to the GPU, over the whole run (frames of play or not).</summary>
    public int InstanceUploads;
    int uploadsAtPlay = -1;

    /// <summary>The GL renderer's name and whether the world's edges were smoothed, for the report.</summary>
    public string? Renderer { get; set; }
    public bool SmoothEdges { get; set; }

    /// <summary>Frames of play recorded.</summary>
    public int Frames { get; private set; }

    public void BeginFrame() => Bodies = Triangles = DrawCalls = FullBodies = SimpleBodies = CardBodies = SketchBodies = 0;

    /// <summary>Records the frame just drawn, when it was a frame of play (skipping the first few after the fight started).</summary>
    public void EndFrame(bool playing, float frameMilliseconds, float drawMilliseconds, long drawAllocatedBytes = 0)
    {
        if (!playing)
        {
            previousPlayed = false;
            return;
        }
        if (uploadsAtPlay < 0) uploadsAtPlay = InstanceUploads;
        var i = Frames & (Capacity - 1);
        frameMs[i] = frameMilliseconds;
        drawMs[i] = drawMilliseconds;
        bodiesSum += Bodies;
        trianglesSum += Triangles;
        drawCallsSum += DrawCalls;
        lod0Sum += FullBodies;
        lod1Sum += SimpleBodies;
        lod2Sum += CardBodies;
        lodSketchSum += SketchBodies;
        bodiesMax = Math.Max(bodiesMax, Bodies);
        if (Frames == steadyAfter) allocatedFirst = GC.GetAllocatedBytesForCurrentThread();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var g = 0; g < collections.Length; g++)
        {
            var count = GC.CollectionCount(g);
            if (previousPlayed) collections[g] += count - lastCollections[g];
            lastCollections[g] = count;
        }
        if (Frames > steadyAfter)
        {
            drawBytes += drawAllocatedBytes;
            if (drawAllocatedBytes > 0) drawAllocatingFrames++;
            // A frame right after frames out of play would count those too: it is left out.
            if (previousPlayed)
            {
                var bytes = allocated - allocatedLast;
                frameBytes[bytesFrames++ & (Capacity - 1)] = bytes;
                if (bytes == 0) zeroFrames++;
            }
        }
        allocatedLast = allocated;
        previousPlayed = true;
        Frames++;
    }

    public double Percentile(double p, bool draw = false) => Percentile(draw ? drawMs : frameMs, Math.Min(Frames, Capacity), p);

    static double Percentile(float[] ring, int n, double p)
    {
        if (n == 0) return 0;
        var sorted = ring.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1)];
    }

    /// <summary>The "render" section of the run report.</summary>
    public object Report()
    {
        double Avg(long sum) => Frames > 0 ? Math.Round((double)sum / Frames, 1) : 0;
        return new
        {
            playFrames = Frames,
            frameMsP50 = Math.Round(Percentile(50), 3),
            frameMsP99 = Math.Round(Percentile(99), 3),
            worldDrawMsP50 = Math.Round(Percentile(50, draw: true), 3),
            worldDrawMsP99 = Math.Round(Percentile(99, draw: true), 3),
            bodiesInView = Avg(bodiesSum),
            bodiesInViewMax = bodiesMax,
            triangles = Avg(trianglesSum),
            drawCalls = Avg(drawCallsSum),
            lodFull = Avg(lod0Sum),
            lodSimple = Avg(lod1Sum),
            lodTiny = Avg(lod2Sum), // the far cards
            lodSketch = Avg(lodSketchSum),
            // Main thread, after the first frames of play: the whole frame, and the drawing alone (world and screens),
            // with how many frames allocated anything while drawing.
            allocatedBytesPerPlayFrame = Frames > steadyAfter + 1 ? Math.Round((double)(allocatedLast - allocatedFirst) / (Frames - steadyAfter - 1), 1) : (double?)null,
            drawAllocatedBytesPerPlayFrame = Frames > steadyAfter + 1 ? Math.Round((double)drawBytes / (Frames - steadyAfter - 1), 1) : (double?)null,
            drawAllocatingFrames,
            steadyFrames = Math.Max(0, Frames - steadyAfter - 1),
            // The whole frame's bytes, frame by frame: the median, and how many frames allocated nothing at all.
            allocatedBytesPerPlayFrameMedian = bytesFrames > 0 ? Percentile(frameBytes, Math.Min(bytesFrames, Capacity), 50) : (double?)null,
            zeroAllocationFrames = zeroFrames,
            collectionsDuringPlay = new { gen0 = collections[0], gen1 = collections[1], gen2 = collections[2] },
            // Frames of play in which the city's instance buffer changed (the camera moved or a see-through building faded).
            instanceUploadsDuringPlay = uploadsAtPlay < 0 ? 0 : InstanceUploads - uploadsAtPlay,
            renderer = Renderer,
            smoothEdges = SmoothEdges,
        };
    }
}
