using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// The baked geometry of a figure in its own space, in four levels of detail: <see cref="Full"/> (every part as
/// modelled), <see cref="Simple"/> (small parts dropped, every part a box of 8 corners shaded flat from each
/// triangle's last vertex, a thin limb a rod of two triangles facing the camera), the sketch (<see cref="Rods"/>,
/// the swinging limbs' rods alone, with <see cref="RigidCard"/> painting the rest on a card) and <see cref="Card"/>
/// (one flat card facing the camera painted with all the simple level's boxes: two triangles a figure), with the
/// pivot, axis and sign of each limb.
/// </summary>
public sealed class FigureShape
{
    public const int LodCount = 4;
    /// <summary>The levels: the full mesh, the simple boxes and rods, the sketch (rods and a card of the rest), the card.</summary>
    public const int FullLevel = 0, SimpleLevel = 1, SketchLevel = 2, CardLevel = 3;
    public const int LimbSlots = 5;
    /// <summary>Smallest screen height in pixels drawn with the full mesh, the simple one, and the sketch.</summary>
    public const float FullMinPixels = 48f, SimpleMinPixels = 28f, SketchMinPixels = 16f;
    /// <summary>Parts smaller than this (largest side, in figure units) are left out of the simpler levels.</summary>
    const float SmallPart = 0.2f;

    static int nextId;

    FigureShape(string name, FigureLod[] lods, FigureCard card, FigureCard rigidCard, Vector3[] pivots, Vector3[] axes, float[] signs, Vector3 min, Vector3 max, PartRange[] parts)
    {
        Id = Interlocked.Increment(ref nextId) - 1;
        Name = name;
        Lods = lods;
        Card = card;
        RigidCard = rigidCard;
        Pivots = pivots;
        Axes = axes;
        Signs = signs;
        BoundsMin = min;
        BoundsMax = max;
        BoundsCentre = (min + max) * 0.5f;
        BoundsRadius = (max - min).Length() * 0.5f;
        Parts = parts;
    }

    /// <summary>Process-wide index of this shape, for renderers that keep per-shape state in arrays.</summary>
    public int Id { get; }
    public string Name { get; }
    /// <summary>The meshes of the levels drawn with one (full, simple, and the sketch's rods); the furthest level is the <see cref="Card"/> alone.</summary>
    public FigureLod[] Lods { get; }
    public FigureLod Full => Lods[FullLevel];
    public FigureLod Simple => Lods[SimpleLevel];
    public FigureLod Rods => Lods[SketchLevel];
    public FigureCard Card { get; }
    /// <summary>The sketch's card: the boxes that do not swing (the limbs are its rods).</summary>
    public FigureCard RigidCard { get; }
    /// <summary>Per limb slot (0 rigid, 1–4 left arm, right arm, left leg, right leg): joint position, turning axis and sign.</summary>
    public Vector3[] Pivots { get; }
    public Vector3[] Axes { get; }
    public float[] Signs { get; }
    /// <summary>Bounds of the full mesh at rest, widened for the swing.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    /// <summary>The middle of the bounds and the radius of the sphere round them, for culling.</summary>
    public Vector3 BoundsCentre { get; }
    public float BoundsRadius { get; }
    public float Height => BoundsMax.Y - BoundsMin.Y;

    /// <summary>Where each baked part renderer's vertices sit in the full mesh, in bake order.</summary>
    public PartRange[] Parts { get; }

    public readonly record struct PartRange(MeshRenderer Renderer, int FirstVertex, int VertexCount, int Limb);

    /// <summary>The level of detail for a figure this many pixels tall on screen.</summary>
    public static int ChooseLod(float pixelHeight) =>
        pixelHeight >= FullMinPixels ? FullLevel : pixelHeight >= SimpleMinPixels ? SimpleLevel : pixelHeight >= SketchMinPixels ? SketchLevel : CardLevel;

    /// <summary>Screen height in pixels of something <paramref name="height"/> tall at view depth <paramref name="depth"/>.</summary>
    public static float PixelHeight(float height, float depth, float fieldOfViewDegrees, float screenHeight)
    {
        var tan = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        return depth <= 1e-3f ? float.MaxValue : height * screenHeight / (2f * tan * depth);
    }

    /// <summary>
    /// The vertex shader's pose of a point of limb slot <paramref name="limb"/>, in figure space: a turn about the
    /// limb's axis through its pivot by sign × sin(2π·phase) × amplitude degrees (Rodrigues' formula, as in the shader).
    /// </summary>
    public Vector3 Pose(Vector3 point, int limb, float phase, float amplitude)
    {
        var angle = FigureRenderer.LimbDegrees(phase, amplitude, Signs[limb]) * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(angle);
        var k = Axes[limb];
        var p = point - Pivots[limb];
        return p * c + Vector3.Cross(k, p) * s + k * Vector3.Dot(k, p) * (1f - c) + Pivots[limb];
    }

    sealed class Part
    {
        public required MeshRenderer Renderer;
        public required Mesh Mesh;
        public required Matrix4x4 ToFigure;
        public required uint Color;
        public required int Limb;
        public Vector3 Min, Max;
        public float Size => MathF.Max(Max.X - Min.X, MathF.Max(Max.Y - Min.Y, Max.Z - Min.Z));
    }

    internal static FigureShape Bake(FigureRenderer figure, MeshLibrary library, out List<MeshRenderer> baked)
    {
        var root = figure.Transform;
        Transform?[] joints = [null, figure.LeftArm, figure.RightArm, figure.LeftLeg, figure.RightLeg];
        float[] signs = [0f, figure.LeftArmSign, figure.RightArmSign, figure.LeftLegSign, figure.RightLegSign];
        var pivots = new Vector3[LimbSlots];
        var axes = new Vector3[LimbSlots];
        axes[0] = Vector3.UnitX;
        for (var i = 1; i < LimbSlots; i++)
        {
            if (joints[i] is not { } joint || !IsUnder(joint, root)) { signs[i] = 0f; axes[i] = Vector3.UnitX; continue; }
            var m = ToRoot(joint, root);
            pivots[i] = m.Translation;
            var axis = Vector3.TransformNormal(Vector3.UnitX, m);
            axes[i] = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        }

        var parts = new List<Part>();
        baked = [];
        Collect(root, root, joints, library, parts, baked);

        var full = new Builder();
        var ranges = new PartRange[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            var first = full.Count;
            full.Add(parts[i].Mesh, parts[i].ToFigure, parts[i].Color, parts[i].Limb, skipBottom: false);
            ranges[i] = new PartRange(parts[i].Renderer, first, full.Count - first, parts[i].Limb);
        }

        var boxes = parts.Where(p => p.Size >= SmallPart).ToList();
        var simple = new Builder();
        var rods = new Builder();
        foreach (var p in boxes)
        {
            // A thin swinging limb covers a few pixels across at these levels: a rod facing the camera draws it in
            // two triangles instead of a box's ten.
            if (p.Limb != 0 && Rod(p) is { } rod)
            {
                simple.AddRod(rod.From, rod.To, rod.HalfWidth, p.Color, p.Limb);
                rods.AddRod(rod.From, rod.To, rod.HalfWidth, p.Color, p.Limb);
            }
            else simple.AddBox(p.Min, p.Max, p.Color, p.Limb);
        }
        var card = new FigureCard(boxes.Select(p => new FigureCard.Part(p.Min, p.Max, p.Color)));
        // The sketch paints on its card what has no rod: a stubby limb stays there, still.
        var rigidCard = new FigureCard(boxes.Where(p => p.Limb == 0 || Rod(p) is null).Select(p => new FigureCard.Part(p.Min, p.Max, p.Color)));

        var (min, max) = full.Bounds();
        // A limb swinging forward or back reaches out by up to its length: widen the box on z.
        var reach = MathF.Max(0f, max.Y - min.Y) * 0.35f;
        min.Z -= reach;
        max.Z += reach;
        return new FigureShape(root.SceneObject.Name, [full.Build(), simple.Build(), rods.Build()], card, rigidCard, pivots, axes, signs, min, max, ranges);
    }

    /// <summary>A part at least this many times longer than it is thick is drawn as a rod at the simple level.</summary>
    const float RodRatio = 2.5f;

    /// <summary>The centre line of a long thin box (its ends' middles) and the rod's half width, or null for a stubby one.</summary>
    static (Vector3 From, Vector3 To, float HalfWidth)? Rod(Part p)
    {
        var size = p.Max - p.Min;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var (a, b) = (size[(axis + 1) % 3], size[(axis + 2) % 3]);
        if (size[axis] < RodRatio * MathF.Max(a, b)) return null;
        var centre = (p.Min + p.Max) * 0.5f;
        var from = centre;
        var to = centre;
        from[axis] = p.Min[axis];
        to[axis] = p.Max[axis];
        // A square section is as wide as its side face-on and 1.4 times that corner-on: take between the two.
        return (from, to, 0.3f * (a + b));
    }

    static void Collect(Transform t, Transform root, Transform?[] joints, MeshLibrary library, List<Part> parts, List<MeshRenderer> baked)
    {
        if (!t.SceneObject.ActiveSelf) return;
        foreach (var component in t.SceneObject.Components)
        {
            if (component is not MeshRenderer renderer || !renderer.Enabled) continue;
            if (library.Get(renderer.MeshId) is not { } mesh) continue;
            // Textured or see-through parts keep drawing on their own.
            if (renderer.ResolveTexture() is not null || renderer.ResolveTransparent()) continue;
            var toFigure = ToRoot(t, root);
            var (min, max) = Transformed(mesh, toFigure);
            parts.Add(new Part { Renderer = renderer, Mesh = mesh, ToFigure = toFigure, Color = Pack(renderer.ResolveColor()), Limb = LimbOf(t, root, joints), Min = min, Max = max });
            baked.Add(renderer);
        }
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), root, joints, library, parts, baked);
    }

    static int LimbOf(Transform t, Transform root, Transform?[] joints)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
            for (var i = 1; i < joints.Length; i++)
                if (joints[i] == p) return i;
        return 0;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Local-to-figure matrix of a transform below the figure's root, from the local poses along the way.</summary>
    static Matrix4x4 ToRoot(Transform t, Transform root)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p is not null && p != root; p = p.Parent)
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        return m;
    }

    static (Vector3, Vector3) Transformed(Mesh mesh, in Matrix4x4 m)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    static uint Pack(Color c) =>
        Color.ToByte(c.R) | (uint)Color.ToByte(c.G) << 8 | (uint)Color.ToByte(c.B) << 16 | (uint)Color.ToByte(c.A) << 24;

    sealed class Builder
    {
        readonly List<FigureVertex> vertices = [];
        readonly List<ushort> indices = [];

        public int Count => vertices.Count;

        public void Add(Mesh mesh, in Matrix4x4 m, uint color, int limb, bool skipBottom)
        {
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var remap = new int[mesh.Vertices.Length];
            Array.Fill(remap, -1);
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                if (skipBottom && FaceNormalY(mesh, t, m) < -0.9f) continue;
                for (var k = 0; k < 3; k++)
                {
                    var i = mesh.Indices[t + k];
                    if (remap[i] < 0)
                    {
                        var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                        remap[i] = vertices.Count;
                        vertices.Add(new FigureVertex
                        {
                            Position = Vector3.Transform(mesh.Vertices[i], m),
                            Normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY,
                            Color = color,
                            Limb = limb,
                        });
                    }
                    indices.Add(checked((ushort)remap[i]));
                }
            }
        }

        // The corners of a box (bit 0 x, bit 1 y, bit 2 z: 0 the low side) and its faces but the bottom, each
        // with the corner that carries its normal: a different corner for every face, on the face's diagonal.
        static readonly (Vector3 Normal, int Provoking, int Opposite, int A, int B)[] BoxFaces =
        [
            (Vector3.UnitY, 0b111, 0b010, 0b011, 0b110),
            (Vector3.UnitZ, 0b100, 0b111, 0b101, 0b110),
            (Vector3.UnitX, 0b101, 0b011, 0b001, 0b111),
            (-Vector3.UnitZ, 0b001, 0b010, 0b000, 0b011),
            (-Vector3.UnitX, 0b000, 0b110, 0b010, 0b100),
        ];

        /// <summary>
        /// An axis-aligned box without its bottom in 8 vertices: each face's two triangles end on that face's own
        /// corner, which carries the face's normal, so a shader that takes the normal from a triangle's last
        /// vertex shades it flat exactly as a box of separate faces.
        /// </summary>
        public void AddBox(Vector3 min, Vector3 max, uint color, int limb)
        {
            var first = vertices.Count;
            var normals = new Vector3[8];
            foreach (var f in BoxFaces) normals[f.Provoking] = f.Normal;
            for (var c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y, (c & 4) != 0 ? max.Z : min.Z);
                vertices.Add(new FigureVertex { Position = p, Normal = normals[c] == Vector3.Zero ? Vector3.UnitY : normals[c], Color = color, Limb = limb });
            }
            foreach (var f in BoxFaces)
            {
                Triangle(first, f.A, f.Opposite, f.Provoking, f.Normal);
                Triangle(first, f.B, f.Opposite, f.Provoking, f.Normal);
            }
        }

        /// <summary>
        /// A rod from <paramref name="from"/> to <paramref name="to"/>: four vertices on the ends, two to a side,
        /// wound clockwise as seen from a camera anywhere off the line (the shader spreads them across the line
        /// as seen from the camera, so from +z at rest they spread along the line × z).
        /// </summary>
        public void AddRod(Vector3 from, Vector3 to, float halfWidth, uint color, int limb)
        {
            var first = vertices.Count;
            var direction = Vector3.Normalize(to - from);
            var across = Vector3.Cross(direction, Vector3.UnitZ);
            if (across.LengthSquared() < 1e-8f) across = Vector3.Cross(direction, Vector3.UnitX);
            across = Vector3.Normalize(across);
            Span<Vector3> spread = stackalloc Vector3[4];
            for (var c = 0; c < 4; c++)
            {
                var end = (c & 2) != 0 ? to : from;
                var side = (c & 1) != 0 ? halfWidth : -halfWidth;
                vertices.Add(new FigureVertex { Position = end, Normal = direction, Color = color, Limb = limb, Side = side });
                spread[c] = end + across * side;
            }
            var toCamera = Vector3.Cross(across, direction);
            foreach (var (a, b, c) in new[] { (0, 1, 2), (2, 1, 3) })
            {
                var (i, j) = Vector3.Dot(Vector3.Cross(spread[b] - spread[a], spread[c] - spread[a]), toCamera) < 0 ? (b, a) : (a, b);
                indices.Add(checked((ushort)(first + i)));
                indices.Add(checked((ushort)(first + j)));
                indices.Add(checked((ushort)(first + c)));
            }
        }


        /// <summary>A triangle ending on its provoking corner, wound clockwise seen from outside (along the normal).</summary>
        void Triangle(int first, int a, int b, int last, Vector3 outward)
        {
            var pa = vertices[first + a].Position;
            var pb = vertices[first + b].Position;
            var pc = vertices[first + last].Position;
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) < 0) (a, b) = (b, a);
            indices.Add(checked((ushort)(first + a)));
            indices.Add(checked((ushort)(first + b)));
            indices.Add(checked((ushort)(first + last)));
        }

        static float FaceNormalY(Mesh mesh, int t, in Matrix4x4 m)
        {
            var a = Vector3.Transform(mesh.Vertices[mesh.Indices[t]], m);
            var b = Vector3.Transform(mesh.Vertices[mesh.Indices[t + 1]], m);
            var c = Vector3.Transform(mesh.Vertices[mesh.Indices[t + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n).Y : 0f;
        }

        public (Vector3, Vector3) Bounds()
        {
            if (vertices.Count == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v.Position);
                max = Vector3.Max(max, v.Position);
            }
            return (min, max);
        }

        public FigureLod Build() => new([.. vertices], [.. indices]);
    }
}
