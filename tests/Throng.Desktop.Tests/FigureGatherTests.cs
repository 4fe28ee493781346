/*
 * Runs FigureGather over figures under a moving or resting holder and checks what it leaves per
 * figure: a level, -1 when culled, and for a drawn one its shape and instance data. The first test
 * runs a threaded gatherer and a one-thread gatherer over the same list and compares them slot by
 * slot; the second places one figure at chosen distances and checks its level. Both open a Runtime
 * before making scene objects, then get figures and the camera from the shared helpers.
 */
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Jobs;
using Throng.Engine.Rendering;

namespace Throng.Desktop.Tests;

public class FigureGatherTests
{
    /// <summary>A one-box figure (2 units tall) under a holder, as pooled bodies are.</summary>
    static FigureRenderer Figure(Transform holder, Vector3 at)
    {
        var root = new SceneObject("figure", holder);
        root.Transform.LocalPosition = at;
        var torso = new SceneObject("Torso", root.Transform);
        // Centred one unit up and two units tall, the box reaches from the root's own height to 2
        // above it.
        torso.Transform.LocalPosition = new Vector3(0, 1f, 0);
        torso.Transform.LocalScale = new Vector3(0.6f, 2f, 0.4f);
        torso.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.Red };
        var figure = root.AddComponent<FigureRenderer>();
        figure.Bake();
        return figure;
    }

    /// <summary>
    /// The view matrix and frustum are taken from the camera here, after its aspect and far plane
    /// are set; changing either later would leave the returned pair outdated.
    /// </summary>
    static (Camera Camera, Matrix4x4 View, Frustum Frustum) LookingDownZ()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.AspectOverride = 16f / 9f;
        camera.FarClipPlane = 300f;
        return (camera, camera.WorldToCameraMatrix, new Frustum(camera));
    }

    [Fact]
    public void Split_over_threads_it_gives_every_figure_the_slot_one_thread_gives_it()
    {
        using var rt = new Runtime();
        var holder = new SceneObject("holder").Transform;
        // The fixed seed gives the same positions on each run, so a mismatch can be repeated.
        var random = new Random(3);
        var figures = new List<FigureRenderer>();
        for (var i = 0; i < 3000; i++)
        {
            // X runs from -100 to 100 and z from -20 to 300, so some figures start behind the
            // camera, which sits at the origin.
            var f = Figure(holder, new Vector3(random.NextSingle() * 200 - 100, 0, random.NextSingle() * 320 - 20));
            if (i % 7 == 0) f.SceneObject.Layer = 5;
            figures.Add(f);
        }
        var (camera, view, frustum) = LookingDownZ();
        camera.CullingMask = LayerMask.Of(0);
        using var pool = new WorkerPool();
        var parallel = new FigureGather();
        var serial = new FigureGather();
        // The holder moves, so every world matrix is stale when the threads first read it.
        for (var round = 0; round < 3; round++)
        {
            holder.LocalPosition = new Vector3(round * 3f, 0, round);
            // The threaded run goes first: were the serial one first, it could refresh the stale
            // matrices before the threads read them.
            parallel.Run(figures, camera.CullingMask, view, frustum, 500f, pool, threads: 6);
            serial.Run(figures, camera.CullingMask, view, frustum, 500f, pool: null, threads: 1);
            Assert.Equal(serial.Levels.AsSpan(0, figures.Count), parallel.Levels.AsSpan(0, figures.Count));
            for (var i = 0; i < figures.Count; i++)
            {
                // A culled figure has no shape or instance worth comparing.
                if (serial.Levels[i] < 0) continue;
                Assert.Same(serial.Shapes[i], parallel.Shapes[i]);
                Assert.Equal(serial.Instances[i].Row0, parallel.Instances[i].Row0);
                Assert.Equal(serial.Instances[i].Row2, parallel.Instances[i].Row2);
                // Row0.W carries world x: in round 2 the holder is at 6, so a figure at local 10
                // must give 16, to three decimals.
                Assert.Equal(holder.LocalPosition.X + figures[i].Transform.LocalPosition.X, parallel.Instances[i].Row0.W, 3);
            }
            // The hidden layer and the bodies behind the camera are culled; some of the rest are drawn.
            Assert.All(Enumerable.Range(0, figures.Count).Where(i => i % 7 == 0), i => Assert.Equal(-1, parallel.Levels[i]));
            Assert.Contains(parallel.Levels.Take(figures.Count), l => l >= 0);
        }
    }

    [Theory]
    [InlineData(-5f, -1)] // behind the camera
    [InlineData(3f, FigureShape.FullLevel)]
    [InlineData(250f, FigureShape.CardLevel)]
    [InlineData(400f, -1)] // past the far plane
    public void A_figure_is_culled_or_given_its_level_by_its_distance(float z, int level)
    {
        using var rt = new Runtime();
        // Lowered by 1, the box spans -1 to 1 in height and is centred on the camera's axis,
        // leaving distance to decide the level.
        var figure = Figure(new SceneObject("holder").Transform, new Vector3(0, -1f, z));
        var (camera, view, frustum) = LookingDownZ();
        var gather = new FigureGather();
        gather.Run([figure], camera.CullingMask, view, frustum, FigureShape.PixelHeight(1f, 1f, camera.FieldOfView, 720), null, 1);
        Assert.Equal(level, gather.Levels[0]);
        if (level >= 0) Assert.Equal(new Vector4(figure.Phase, figure.Amplitude, 1f, 0f), gather.Instances[0].Pose);
    }
}
