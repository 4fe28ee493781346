using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Engine.Tests;

public class RenderFigureTests
{
    /// <summary>A box body with one arm (a long box and a small hand under a shoulder joint) and a tiny badge.</summary>
    static FigureRenderer Figure()
    {
        var root = new SceneObject("figure");
        Part("Torso", root.Transform, new Vector3(0, 1.5f, 0), new Vector3(0.6f, 1f, 0.4f), Color.Red);
        Part("Badge", root.Transform, new Vector3(0.1f, 1.7f, 0.2f), new Vector3(0.1f), Color.Yellow);
        var joint = new SceneObject("LeftArm", root.Transform);
        joint.Transform.LocalPosition = new Vector3(-0.4f, 1.9f, 0);
        Part("Arm", joint.Transform, new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.8f, 0.15f), Color.Blue);
        Part("Hand", joint.Transform, new Vector3(0, -0.86f, 0), new Vector3(0.12f), Color.White);
        var figure = root.AddComponent<FigureRenderer>();
        figure.LeftArm = joint.Transform;
        figure.Bake();
        return figure;
    }

    static MeshRenderer Part(string name, Transform parent, Vector3 at, Vector3 size, Color color)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = color };
        return r;
    }

    [Fact]
    public void Baking_takes_every_part_skips_them_as_single_renderers_and_copies_share_the_shape()
    {
        using var rt = new Runtime();
        var figure = Figure();
        var shape = figure.Shape!;
        Assert.Equal(4, shape.Parts.Length);
        Assert.Equal(4 * 24, shape.Full.Vertices.Length);
        Assert.All(shape.Parts, p => Assert.True(p.Renderer.DrawnByFigure));
        var world = rt.GetService<RenderWorld>();
        Assert.DoesNotContain(world.Renderers, r => r.SceneObject.Transform.Parent is not null);
        Assert.Contains(figure, world.Figures);
        Assert.Equal([0, 0, 1, 1], shape.Parts.Select(p => p.Limb));
        // Simpler levels leave out the small parts (badge and hand) and the bottoms of boxes; the tiny one the arms too.
        Assert.Equal(10 + 10, shape.Simple.TriangleCount);
        Assert.Equal(10, shape.Tiny.TriangleCount);
        Assert.Equal(16, shape.Simple.Vertices.Length); // boxes of 8 shared corners
        Assert.Equal(8, shape.Tiny.Vertices.Length);
        // Shaded flat from each triangle's last vertex: it carries the normal the triangle faces, wound clockwise.
        foreach (var lod in new[] { shape.Simple, shape.Tiny })
            for (var t = 0; t < lod.Indices.Length; t += 3)
            {
                var (a, b, c) = (lod.Vertices[lod.Indices[t]], lod.Vertices[lod.Indices[t + 1]], lod.Vertices[lod.Indices[t + 2]]);
                var facing = Vector3.Normalize(Vector3.Cross(b.Position - a.Position, c.Position - a.Position));
                Assert.True(Vector3.Dot(facing, c.Normal) > 0.999f, $"triangle {t / 3} faces {facing}, its last vertex says {c.Normal}");
            }
        Assert.All(shape.Tiny.Vertices, v => Assert.Equal(0f, v.Limb));
        Assert.Contains(shape.Full.Vertices, v => v.Color == 0xFF0000FF); // red torso, bytes R, G, B, A

        var copy = SceneObject.Instantiate(figure.SceneObject).GetComponent<FigureRenderer>()!;
        Assert.Same(shape, copy.Shape);
        Assert.Equal(copy.Transform.Find("LeftArm"), copy.LeftArm);
        // A copy's parts belong to the copy: disabling it hands them back to the single-renderer path, and not the original's.
        copy.Enabled = false;
        var copied = new List<MeshRenderer>();
        copy.SceneObject.GetComponentsInChildren(copied);
        Assert.Equal(4, copied.Count);
        Assert.All(copied, r => Assert.False(r.DrawnByFigure));
        Assert.All(copied, r => Assert.Contains(r, world.Renderers));
        Assert.DoesNotContain(copy, world.Figures);
        copy.Enabled = true;
        Assert.All(copied, r => Assert.DoesNotContain(r, world.Renderers));
        Assert.All(shape.Parts, p => Assert.True(p.Renderer.DrawnByFigure));
    }

    [Theory]
    [InlineData(0f, 55f)]
    [InlineData(0.13f, 55f)]
    [InlineData(0.25f, 32f)]
    [InlineData(0.6f, 55f)]
    [InlineData(0.9f, 4f)]
    public void The_shader_pose_matches_the_limb_turned_on_the_cpu(float phase, float amplitude)
    {
        using var rt = new Runtime();
        var figure = Figure();
        figure.Transform.SetPositionAndRotation(new Vector3(3, 0, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var shape = figure.Shape!;
        var rootToWorld = figure.Transform.LocalToWorld;
        var rest = shape.Parts.Select(p => p.Renderer.Transform.LocalToWorld).ToArray();
        // The CPU pose: the joint turned about its x axis by the signed swing.
        var degrees = FigureRenderer.LimbDegrees(phase, amplitude, figure.LeftArmSign);
        figure.LeftArm!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        var moved = 0f;
        for (var i = 0; i < shape.Parts.Length; i++)
        {
            var part = shape.Parts[i];
            Matrix4x4.Invert(rest[i], out var worldToRestPart);
            var posed = part.Renderer.Transform.LocalToWorld;
            for (var v = part.FirstVertex; v < part.FirstVertex + part.VertexCount; v++)
            {
                var baked = shape.Full.Vertices[v].Position;
                var restWorld = Vector3.Transform(baked, rootToWorld);
                var cpu = Vector3.Transform(Vector3.Transform(restWorld, worldToRestPart), posed);
                var gpu = Vector3.Transform(shape.Pose(baked, (int)shape.Full.Vertices[v].Limb, phase, amplitude), rootToWorld);
                Assert.True(Vector3.Distance(cpu, gpu) < 1e-4f, $"part {part.Renderer.SceneObject.Name} vertex {v}: cpu {cpu}, shader {gpu}");
                moved = MathF.Max(moved, Vector3.Distance(cpu, restWorld));
            }
        }
        // Away from the swing's zero crossings the hand really moves.
        if (MathF.Abs(degrees) > 5f) Assert.True(moved > 0.05f);
    }

    [Theory]
    [InlineData(200f, 0)]
    [InlineData(48f, 0)]
    [InlineData(47.9f, 1)]
    [InlineData(16f, 1)]
    [InlineData(15.9f, 2)]
    [InlineData(2f, 2)]
    public void The_level_of_detail_follows_the_height_on_screen(float pixels, int lod) => Assert.Equal(lod, FigureShape.ChooseLod(pixels));

    [Fact]
    public void Height_on_screen_falls_with_distance_and_picks_simpler_levels_further_away()
    {
        // A 2-unit body, 50° field of view, 720 pixels high: 2·720 / (2·tan 25°·d).
        Assert.Equal(2f * 720f / (2f * MathF.Tan(25f * MathF.PI / 180f) * 20f), FigureShape.PixelHeight(2f, 20f, 50f, 720f), 3);
        var lods = new[] { 10f, 30f, 60f, 90f, 120f }.Select(d => FigureShape.ChooseLod(FigureShape.PixelHeight(2f, d, 50f, 720f))).ToArray();
        Assert.Equal([0, 0, 1, 1, 2], lods);
        Assert.Equal(0, FigureShape.ChooseLod(FigureShape.PixelHeight(2f, 0f, 50f, 720f))); // at the eye: the full mesh
    }
}
