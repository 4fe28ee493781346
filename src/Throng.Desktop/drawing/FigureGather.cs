using System.Numerics;
using Throng.Engine;
using Throng.Engine.Jobs;
using Throng.Engine.Rendering;

namespace Throng.Desktop;

/// <summary>
/// The per-figure part of a camera's figure pass: each figure's world matrix, culling against the frustum and level
/// of detail by its height on screen, written into that figure's own slot. With a pool the figures are split over its
/// threads; no slot is written by two, so the result is the same on any number of threads. Arrays only grow.
/// </summary>
sealed class FigureGather
{
    /// <summary>Figures a thread takes at a time: enough that the hand-over costs little beside the work.</summary>
    public const int Chunk = 256;

    /// <summary>Per figure, in the list's order: its level (−1 when it is not drawn), its shape and its instance record.</summary>
    public int[] Levels { get; private set; } = new int[1024];
    public FigureShape?[] Shapes { get; private set; } = new FigureShape?[1024];
    public FigureInstance[] Instances { get; private set; } = new FigureInstance[1024];

    // The pass's inputs, for its threads.
    IReadOnlyList<FigureRenderer>? figures;
    LayerMask mask;
    Matrix4x4 view;
    Frustum frustum;
    float pixelsAtOne;
    Action<int, int, int>? range;

    /// <param name="pixelsAtOne">Pixels on screen per unit of height at depth 1.</param>
    public void Run(IReadOnlyList<FigureRenderer> figures, LayerMask mask, in Matrix4x4 view, in Frustum frustum, float pixelsAtOne, WorkerPool? pool, int threads)
    {
        if (Levels.Length < figures.Count)
        {
            var size = Math.Max(figures.Count, Levels.Length * 2);
            Levels = new int[size];
            Shapes = new FigureShape?[size];
            Instances = new FigureInstance[size];
        }
        (this.figures, this.mask, this.view, this.frustum, this.pixelsAtOne) = (figures, mask, view, frustum, pixelsAtOne);
        try
        {
            // World matrices may be read from many threads at once while nothing moves (the step is not running).
            if (pool is not null && threads > 1 && figures.Count > Chunk) pool.RunRanges(range ??= Range, figures.Count, Chunk, threads);
            else Range(0, figures.Count, 0);
        }
        finally { this.figures = null; }
    }

    void Range(int from, int to, int worker)
    {
        var list = figures!;
        for (var i = from; i < to; i++)
        {
            Levels[i] = -1;
            var figure = list[i];
            if (figure.Shape is not { } shape || !mask.Contains(figure.SceneObject.Layer)) continue;
            var world = figure.Transform.LocalToWorld;
            var centre = Vector3.Transform(shape.BoundsCentre, world);
            var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var viewCentre = Vector3.Transform(centre, view);
            if (!frustum.SphereVisible(viewCentre, shape.BoundsRadius * scale)) continue;
            var pixels = viewCentre.Z <= 1e-3f ? float.MaxValue : shape.Height * scale * pixelsAtOne / viewCentre.Z;
            Levels[i] = FigureShape.ChooseLod(pixels);
            Shapes[i] = shape;
            Instances[i] = new FigureInstance
            {
                Row0 = new Vector4(world.M11, world.M21, world.M31, world.M41),
                Row1 = new Vector4(world.M12, world.M22, world.M32, world.M42),
                Row2 = new Vector4(world.M13, world.M23, world.M33, world.M43),
                Pose = new Vector4(figure.Phase, figure.Amplitude, scale, 0f),
            };
        }
    }
}
