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
        // The simple level leaves out the small parts (badge and hand) and the bottoms of boxes, and draws the
        // thin arm as a rod of two triangles.
        Assert.Equal(10 + 2, shape.Simple.TriangleCount);
        Assert.Equal(8 + 4, shape.Simple.Vertices.Length); // a box of 8 shared corners, a rod of 4
        AssertFlatShaded(shape.Simple);
        // The card paints the same boxes in their colours, the highest top first.
        Assert.Equal([0xFF0000FFu, 0xFFFF0000u], shape.Card.Parts.Select(p => p.Color));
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

    /// <summary>Boxes are shaded flat from each triangle's last vertex: it carries the normal the triangle faces, wound clockwise.</summary>
    static void AssertFlatShaded(FigureLod lod)
    {
        for (var t = 0; t < lod.Indices.Length; t += 3)
        {
            var (a, b, c) = (lod.Vertices[lod.Indices[t]], lod.Vertices[lod.Indices[t + 1]], lod.Vertices[lod.Indices[t + 2]]);
            if (c.Side != 0f) continue;
            var facing = Vector3.Normalize(Vector3.Cross(b.Position - a.Position, c.Position - a.Position));
            Assert.True(Vector3.Dot(facing, c.Normal) > 0.999f, $"triangle {t / 3} faces {facing}, its last vertex says {c.Normal}");
        }
    }

    [Fact]
    public void The_simple_level_draws_a_thin_limb_as_a_rod_on_its_centre_line_and_a_stubby_one_as_a_box()
    {
        using var rt = new Runtime();
        var figure = Figure();
        var stub = new SceneObject("RightArm", figure.Transform);
        stub.Transform.LocalPosition = new Vector3(0.6f, 1.9f, 0);
        Part("Stub", stub.Transform, new Vector3(0, -0.25f, 0), new Vector3(0.3f, 0.5f, 0.3f), Color.Green);
        figure.RightArm = stub.Transform;
        var simple = figure.Bake().Simple;
        Assert.Equal(10 + 2 + 10, simple.TriangleCount);
        AssertFlatShaded(simple);
        var rod = simple.Vertices.Where(v => v.Side != 0f).ToArray();
        Assert.Equal(4, rod.Length);
        // The arm hangs from its joint at (-0.4, 1.9, 0) down to 1.1; a rod 0.3 × (0.15 + 0.15) wide each side of it.
        Assert.All(rod, v => Assert.Equal((1f, Vector3.UnitY, 0.09f, 0xFFFF0000u), (v.Limb, v.Normal, MathF.Round(MathF.Abs(v.Side), 4), v.Color)));
        Assert.Equal([new Vector3(-0.4f, 1.1f, 0), new Vector3(-0.4f, 1.9f, 0)], rod.Select(v => v.Position).Distinct().OrderBy(p => p.Y).Select(p => new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), p.Z)));
        // Spread across the line as seen from +z (as the shader does), both triangles face that way, wound as a box's +z face.
        var boxFront = Enumerable.Range(0, simple.TriangleCount).First(t => simple.Vertices[simple.Indices[t * 3 + 2]].Normal == Vector3.UnitZ);
        float Facing(int t, Func<FigureVertex, Vector3> at)
        {
            var (a, b, c) = (at(simple.Vertices[simple.Indices[t * 3]]), at(simple.Vertices[simple.Indices[t * 3 + 1]]), at(simple.Vertices[simple.Indices[t * 3 + 2]]));
            return Vector3.Cross(b - a, c - a).Z;
        }
        var spread = (FigureVertex v) => v.Position + Vector3.Normalize(Vector3.Cross(v.Normal, Vector3.UnitZ)) * v.Side;
        var rodTriangles = Enumerable.Range(0, simple.TriangleCount).Where(t => simple.Vertices[simple.Indices[t * 3]].Side != 0f).ToArray();
        Assert.Equal(2, rodTriangles.Length);
        Assert.All(rodTriangles, t => Assert.Equal(MathF.Sign(Facing(boxFront, v => v.Position)), MathF.Sign(Facing(t, spread))));

        // The sketch: the arm's rod alone as its mesh, and a card of the rest (the stubby limb stays on it, still).
        var shape = figure.Shape!;
        Assert.Equal(rod.Select(v => v.Position), shape.Rods.Vertices.Select(v => v.Position));
        Assert.Equal(2, shape.Rods.TriangleCount);
        Assert.Equal([0xFF0000FFu, 0xFF00FF00u], shape.RigidCard.Parts.Select(p => p.Color).Order());
        Assert.Equal(3, shape.Card.Parts.Length);
    }

    [Theory]
    // Seen level: the boxes' front faces, nothing of their tops.
    [InlineData(0f, 0f, 1.5f, 0, false)]
    [InlineData(0f, -0.4f, 1.5f, 1, false)]
    [InlineData(0f, 0.45f, 1.5f, -1, false)]
    [InlineData(0f, 0f, 2.05f, -1, false)]
    // From 60° above: each box's top face shows as a band above its front.
    [InlineData(60f, 0f, 2f * 0.5f + 0.1f, 0, true)]
    [InlineData(60f, 0f, 2f * 0.5f - 0.2f, 0, false)]
    [InlineData(60f, -0.4f, 1.9f * 0.5f + 0.06f, 1, true)]
    [InlineData(60f, -0.4f, 1.9f * 0.5f - 0.1f, 1, false)]
    public void The_far_cards_paint_the_boxes_seen_from_the_cameras_pitch(float pitch, float x, float t, int part, bool top)
    {
        using var rt = new Runtime();
        var card = Figure().Shape!.Card;
        var (sin, cos) = MathF.SinCos(pitch * MathF.PI / 180f);
        Assert.Equal((part, top), card.PaintAt(x, t, cos, sin));
        // The card's rectangle holds every painted point.
        var e = card.Extent(cos, sin);
        if (part >= 0) Assert.True(x >= e.X && x <= e.Y && t >= e.Z && t <= e.W, $"({x}, {t}) outside {e}");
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
    [InlineData(28f, 1)]
    [InlineData(27.9f, 2)]
    [InlineData(16f, 2)]
    [InlineData(15.9f, 3)]
    [InlineData(2f, 3)]
    public void The_level_of_detail_follows_the_height_on_screen(float pixels, int lod) => Assert.Equal(lod, FigureShape.ChooseLod(pixels));

    [Fact]
    public void Height_on_screen_falls_with_distance_and_picks_simpler_levels_further_away()
    {
        // A 2-unit body, 50° field of view, 720 pixels high: 2·720 / (2·tan 25°·d).
        Assert.Equal(2f * 720f / (2f * MathF.Tan(25f * MathF.PI / 180f) * 20f), FigureShape.PixelHeight(2f, 20f, 50f, 720f), 3);
        var lods = new[] { 10f, 30f, 40f, 60f, 90f, 120f }.Select(d => FigureShape.ChooseLod(FigureShape.PixelHeight(2f, d, 50f, 720f))).ToArray();
        Assert.Equal([0, 0, 1, 2, 2, 3], lods);
        Assert.Equal(0, FigureShape.ChooseLod(FigureShape.PixelHeight(2f, 0f, 50f, 720f))); // at the eye: the full mesh
    }
}
