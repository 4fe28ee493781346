using System.Numerics;
using Raylib_cs;
using Throng.Engine.Rendering;

namespace Throng.Desktop;

/// <summary>
/// Draws every visible figure of a camera: culls it against the frustum, picks its level of detail by its height
/// on screen, packs one 64-byte instance record (figure-to-world rows, phase, amplitude) per near figure into one
/// buffer uploaded once per camera, then issues one instanced draw per shape and level; the limbs turn in the
/// vertex shader. Far figures are cards: each figure's feet and scale go four times into one plain vertex
/// buffer (no instancing, whose cost per instance the software renderer pays on the calling thread), and one
/// draw per shape paints them; the soft blob shadows under every figure are one more draw of the same buffer.
/// Buffers only grow, so a steady frame allocates nothing.
/// </summary>
sealed unsafe class FigureDrawer : IDisposable
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    const int UniformFloat = 0, UniformVec3 = 2, UniformVec4 = 3;
    const int InstanceAttribute = 4, SideAttribute = 8;

    sealed class Gpu
    {
        public uint Vao, Vbo, Ebo;
        public int IndexCount, Triangles;
    }

    /// <summary>A linked shader lit as the world is: the sun and the fog density set once; the rest looked up by name.</summary>
    abstract class LitProgram
    {
        public readonly Raylib_cs.Shader Shader;
        public readonly int ViewProjection, FogColor;

        protected LitProgram(string vertex, string fragment, Vector3 sun, float fogDensity)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            ViewProjection = Location("viewProjection");
            FogColor = Location("fogColor");
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniform(Location("sunDirection"), &sun, UniformVec3, 1);
            Rlgl.SetUniform(Location("fogDensity"), &fogDensity, UniformFloat, 1);
            Rlgl.DisableShader();
        }

        protected int Location(string name) => Raylib.GetShaderLocation(Shader, name);

        public bool Ready => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>A figure mesh shader and its limb uniforms.</summary>
    sealed class Program : LitProgram
    {
        public readonly int CameraPosition, Pivot, Axis, Sign;

        public Program(string vertex, string fragment, Vector3 sun, float fogDensity) : base(vertex, fragment, sun, fogDensity)
        {
            CameraPosition = Location("cameraPosition");
            Pivot = Location("limbPivot");
            Axis = Location("limbAxis");
            Sign = Location("limbSign");
        }
    }

    // One program per mesh level: the full mesh with its own normals; the simple boxes and the sketch's rods shaded flat.
    readonly Program[] programs;
    readonly List<Gpu?> gpus = [];
    // Gathered figures in the order met, each with its bucket (shape id × levels + level); then packed by bucket.
    FigureInstance[] gathered = new FigureInstance[1024], packed = new FigureInstance[1024];
    int[] bucketOfGathered = new int[1024];
    int gatheredCount;
    // Per bucket: figures this frame, and where its run starts in the packed buffer.
    int[] bucketCount = new int[64], bucketStart = new int[64];
    FigureShape?[] shapeOfId = new FigureShape?[16];
    readonly List<int> usedBuckets = new(64);
    uint instanceVbo;
    int instanceCapacity;
    // Cards and blob shadows: per figure its feet (xyz) and scale (w), once for each corner of its quad, in
    // packed order; the corner is the vertex id's low two bits.
    Vector4[] spots = new Vector4[4096];
    uint spotVao, spotVbo, spotEbo;
    int spotCapacity;
    /// <summary>Quads one draw of the spot buffer can index with 16-bit indices.</summary>
    const int SpotsPerDraw = 65536 / 4;
    readonly CardProgram card;
    const float ShadowRadius = 0.5f, ShadowStrength = 0.55f;
    readonly Raylib_cs.Shader shadowShader;
    readonly int shadowViewProjection;
    // Where the card figures start in the packed order (the nearer levels come first).
    int cardStart;
    // This frame's camera axes in the world and the cosine and sine of its pitch below the horizon.
    Vector3 cameraRight, cameraUp, cameraFront, cameraPosition;
    float pitchCos = 1f, pitchSin;

    /// <summary>The card shader and its uniform locations.</summary>
    sealed class CardProgram : LitProgram
    {
        public readonly int Right, Up, Front, Eye, Lean, Extent, PartRect, PartTop, PartColor;

        public CardProgram(Vector3 sun, float fogDensity) : base(CardShader.Vertex, CardShader.Fragment, sun, fogDensity)
        {
            Right = Location("cardRight");
            Up = Location("cardUp");
            Front = Location("cardFront");
            Eye = Location("cameraPosition");
            Lean = Location("cardLean");
            Extent = Location("cardExtent");
            PartRect = Location("partRect");
            PartTop = Location("partTop");
            PartColor = Location("partColor");
        }
    }

    public FigureDrawer(Vector3 sunDirection, float fogDensity)
    {
        var flat = new Program(FigureShader.Flat(FigureShader.Vertex), FigureShader.Flat(FigureShader.Fragment), sunDirection, fogDensity);
        programs = [new Program(FigureShader.Vertex, FigureShader.Fragment, sunDirection, fogDensity), flat, flat];
        card = new CardProgram(sunDirection, fogDensity);
        Ready = Array.TrueForAll(programs, p => p.Ready) && card.Ready;
        shadowShader = Raylib.LoadShaderFromMemory(BlobShadowShader.Vertex, BlobShadowShader.Fragment);
        ShadowsReady = shadowShader.Id != 0 && shadowShader.Id != Rlgl.GetShaderIdDefault();
        if (ShadowsReady)
        {
            shadowViewProjection = Raylib.GetShaderLocation(shadowShader, "viewProjection");
            var radius = ShadowRadius;
            var strength = ShadowStrength;
            Rlgl.EnableShader(shadowShader.Id);
            Rlgl.SetUniform(Raylib.GetShaderLocation(shadowShader, "radius"), &radius, UniformFloat, 1);
            Rlgl.SetUniform(Raylib.GetShaderLocation(shadowShader, "strength"), &strength, UniformFloat, 1);
            Rlgl.DisableShader();
        }
    }

    /// <summary>Whether blob shadows are drawn under the figures (their shader compiled).</summary>
    public bool ShadowsReady { get; }

    /// <summary>The shaders compiled and linked (a driver without GL 3.3 leaves them unusable, and figures are not drawn).</summary>
    public bool Ready { get; }

    /// <summary>
    /// Culls the figures and sorts them into buckets of shape and level; returns how many will be drawn. With a pool,
    /// the per-figure work is split over its threads (<see cref="FigureGather"/>); the buckets are then counted in
    /// the figures' order on the caller, so the packed order does not depend on which thread took which figures.
    /// </summary>
    public int Collect(Camera camera, IReadOnlyList<FigureRenderer> figures, in Matrix4x4 view, in Frustum frustum, float screenHeight, RenderStats stats,
        Throng.Engine.Jobs.WorkerPool? pool = null)
    {
        foreach (var b in usedBuckets) bucketCount[b] = 0;
        usedBuckets.Clear();
        gatheredCount = 0;
        // Arrays grow with the number of figures alive, never with what is in view from frame to frame.
        if (gathered.Length < figures.Count)
        {
            var size = Math.Max(figures.Count, gathered.Length * 2);
            gathered = new FigureInstance[size];
            packed = new FigureInstance[size];
            bucketOfGathered = new int[size];
        }
        if (spots.Length < figures.Count * 4) spots = new Vector4[Math.Max(figures.Count * 4, spots.Length * 2)];
        // The camera's axes in the world are the view matrix's columns; its pitch places the boxes on a card.
        cameraPosition = camera.Transform.Position;
        cameraRight = new Vector3(view.M11, view.M21, view.M31);
        cameraUp = new Vector3(view.M12, view.M22, view.M32);
        var forward = new Vector3(view.M13, view.M23, view.M33);
        pitchCos = Math.Clamp(cameraUp.Y, -1f, 1f);
        pitchSin = MathF.Abs(forward.Y);
        var flat = new Vector3(-forward.X, 0f, -forward.Z);
        cameraFront = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitY;
        // Pixels on screen per unit of height at depth 1 (PixelHeight without its tangent per figure).
        var pixelsAtOne = FigureShape.PixelHeight(1f, 1f, camera.FieldOfView, screenHeight);
        gather.Run(figures, camera.CullingMask, view, frustum, pixelsAtOne, pool, Throng.Engine.Jobs.WorkerPool.DefaultThreads);
        var (levels, shapes, instances) = (gather.Levels, gather.Shapes, gather.Instances);
        for (var i = 0; i < figures.Count; i++)
        {
            var lod = levels[i];
            if (lod < 0) continue;
            var bucket = BucketOf(shapes[i]!, lod);
            if (bucketCount[bucket]++ == 0) usedBuckets.Add(bucket);
            bucketOfGathered[gatheredCount] = bucket;
            gathered[gatheredCount++] = instances[i];
            if (lod == FigureShape.FullLevel) stats.FullBodies++;
            else if (lod == FigureShape.SimpleLevel) stats.SimpleBodies++;
            else if (lod == FigureShape.SketchLevel) stats.SketchBodies++;
            else stats.CardBodies++;
        }
        stats.Bodies += gatheredCount;
        return gatheredCount;
    }

    readonly FigureGather gather = new();

    int BucketOf(FigureShape shape, int lod)
    {
        if (shape.Id >= shapeOfId.Length)
        {
            var size = Math.Max(shape.Id + 1, shapeOfId.Length * 2);
            Array.Resize(ref shapeOfId, size);
            Array.Resize(ref bucketCount, size * FigureShape.LodCount);
            Array.Resize(ref bucketStart, size * FigureShape.LodCount);
        }
        shapeOfId[shape.Id] = shape;
        return shape.Id * FigureShape.LodCount + lod;
    }

    /// <summary>Uploads the gathered instances and draws them with the given world-to-clip matrix (GL depth range).</summary>
    public void Draw(in Matrix4x4 worldToGlClip, Vector4 fogColor, RenderStats stats)
    {
        if (gatheredCount == 0 || !Ready) return;
        // Runs of the levels with a mesh first, then the cards, so each kind is one stretch of the packed order.
        var total = 0;
        for (var pass = 0; pass < FigureShape.LodCount; pass++)
        {
            if (pass == CardLevel) cardStart = total;
            foreach (var b in usedBuckets)
            {
                if (b % FigureShape.LodCount != pass) continue;
                bucketStart[b] = total;
                total += bucketCount[b];
            }
        }
        for (var i = 0; i < gatheredCount; i++) packed[bucketStart[bucketOfGathered[i]]++] = gathered[i];
        // The starts moved to each run's end while packing: step them back.
        foreach (var b in usedBuckets) bucketStart[b] -= bucketCount[b];
        EnsureSpots(total);
        for (var i = 0; i < total; i++)
        {
            ref readonly var p = ref packed[i];
            var spot = new Vector4(p.Row0.W, p.Row1.W, p.Row2.W, p.Pose.Z);
            spots[4 * i] = spots[4 * i + 1] = spots[4 * i + 2] = spots[4 * i + 3] = spot;
        }
        fixed (Vector4* p = spots) Rlgl.UpdateVertexBuffer(spotVbo, p, total * 4 * sizeof(Vector4), 0);
        if (cardStart > 0)
        {
            EnsureInstanceBuffer(cardStart);
            fixed (FigureInstance* p = packed) Rlgl.UpdateVertexBuffer(instanceVbo, p, cardStart * sizeof(FigureInstance), 0);
        }

        Rlgl.DrawRenderBatchActive();
        var viewProjection = Matrix4x4.Transpose(worldToGlClip);
        DrawMeshes(viewProjection, fogColor, stats);
        DrawCards(viewProjection, fogColor, FigureShape.SketchLevel, stats);
        DrawCards(viewProjection, fogColor, CardLevel, stats);
        if (ShadowsReady) DrawShadows(viewProjection, total, stats);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    const int CardLevel = FigureShape.CardLevel;

    void DrawMeshes(in Matrix4x4 viewProjection, Vector4 fogColor, RenderStats stats)
    {
        Program? program = null;
        FigureShape? current = null;
        // Level by level, so each program is bound once.
        for (var pass = 0; pass < CardLevel; pass++)
        {
            foreach (var b in usedBuckets)
            {
                if (b % FigureShape.LodCount != pass) continue;
                var wanted = programs[pass];
                if (wanted != program)
                {
                    program = wanted;
                    current = null;
                    Rlgl.EnableShader(program.Shader.Id);
                    Rlgl.SetUniformMatrix(program.ViewProjection, viewProjection);
                    Rlgl.SetUniform(program.FogColor, &fogColor, UniformVec4, 1);
                    var eye = cameraPosition;
                    Rlgl.SetUniform(program.CameraPosition, &eye, UniformVec3, 1);
                }
                var shape = shapeOfId[b / FigureShape.LodCount]!;
                if (shape != current)
                {
                    current = shape;
                    fixed (Vector3* pivots = shape.Pivots) Rlgl.SetUniform(program.Pivot, pivots, UniformVec3, FigureShape.LimbSlots);
                    fixed (Vector3* axes = shape.Axes) Rlgl.SetUniform(program.Axis, axes, UniformVec3, FigureShape.LimbSlots);
                    fixed (float* signs = shape.Signs) Rlgl.SetUniform(program.Sign, signs, UniformFloat, FigureShape.LimbSlots);
                }
                var gpu = Upload(shape, pass);
                if (gpu.IndexCount == 0) continue;
                Rlgl.EnableVertexArray(gpu.Vao);
                Rlgl.EnableVertexBuffer(instanceVbo);
                var offset = bucketStart[b] * sizeof(FigureInstance);
                for (var k = 0; k < 4; k++)
                    Rlgl.SetVertexAttribute((uint)(InstanceAttribute + k), 4, GlFloat, false, sizeof(FigureInstance), offset + k * 16);
                Rlgl.DrawVertexArrayElementsInstanced(0, gpu.IndexCount, null, bucketCount[b]);
                stats.DrawCalls++;
                stats.Triangles += gpu.Triangles * bucketCount[b];
            }
        }
    }

    /// <summary>
    /// One draw per shape of the cards of its figures at this level (the sketch's card of the parts without rods,
    /// or the far card of every box), painted from the shape's boxes placed for this camera's pitch.
    /// </summary>
    void DrawCards(in Matrix4x4 viewProjection, Vector4 fogColor, int level, RenderStats stats)
    {
        var begun = false;
        var rects = stackalloc Vector4[FigureCard.MaxParts];
        var tops = stackalloc float[FigureCard.MaxParts];
        var colors = stackalloc Vector4[FigureCard.MaxParts];
        foreach (var b in usedBuckets)
        {
            if (b % FigureShape.LodCount != level) continue;
            if (!begun)
            {
                begun = true;
                Rlgl.EnableShader(card.Shader.Id);
                Rlgl.SetUniformMatrix(card.ViewProjection, viewProjection);
                Rlgl.SetUniform(card.FogColor, &fogColor, UniformVec4, 1);
                var (right, up, front) = (cameraRight, cameraUp, cameraFront);
                Rlgl.SetUniform(card.Right, &right, UniformVec3, 1);
                Rlgl.SetUniform(card.Up, &up, UniformVec3, 1);
                Rlgl.SetUniform(card.Front, &front, UniformVec3, 1);
                var eye = cameraPosition;
                Rlgl.SetUniform(card.Eye, &eye, UniformVec3, 1);
                // Height on the card over height of the figure's depth towards the camera, kept finite looking straight down.
                var lean = MathF.Min(pitchSin / MathF.Max(pitchCos, 1e-3f), 4f);
                Rlgl.SetUniform(card.Lean, &lean, UniformFloat, 1);
                // A card is seen from both sides as the camera turns round it.
                Rlgl.DisableBackfaceCulling();
            }
            var shape = shapeOfId[b / FigureShape.LodCount]!;
            var painted = level == CardLevel ? shape.Card : shape.RigidCard;
            var parts = painted.Parts;
            for (var i = 0; i < FigureCard.MaxParts; i++)
            {
                if (i < parts.Length)
                {
                    var (x0, x1, t0, t1, top) = painted.Place(i, pitchCos, pitchSin);
                    rects[i] = new Vector4(x0, x1, t0, t1);
                    tops[i] = top;
                    colors[i] = Unpack(parts[i].Color);
                }
                else
                {
                    // Empty: no point is ever inside it.
                    rects[i] = new Vector4(1f, -1f, 1f, -1f);
                    tops[i] = 0f;
                    colors[i] = Vector4.Zero;
                }
            }
            if (parts.Length == 0) continue;
            var extent = painted.Extent(pitchCos, pitchSin);
            Rlgl.SetUniform(card.Extent, &extent, UniformVec4, 1);
            Rlgl.SetUniform(card.PartRect, rects, UniformVec4, FigureCard.MaxParts);
            Rlgl.SetUniform(card.PartTop, tops, UniformFloat, FigureCard.MaxParts);
            Rlgl.SetUniform(card.PartColor, colors, UniformVec4, FigureCard.MaxParts);
            DrawSpots(bucketStart[b], bucketCount[b], stats);
        }
        if (begun) Rlgl.EnableBackfaceCulling();
    }

    static Vector4 Unpack(uint c) => new Vector4(c & 0xFF, (c >> 8) & 0xFF, (c >> 16) & 0xFF, c >> 24) / 255f;

    /// <summary>
    /// One draw (or more, past what 16-bit indices reach) of the spot quads of packed figures
    /// [first, first + count): the spot attribute is pointed at the run, so vertex ids start at 0 for it.
    /// </summary>
    void DrawSpots(int first, int count, RenderStats stats)
    {
        Rlgl.EnableVertexArray(spotVao);
        Rlgl.EnableVertexBuffer(spotVbo);
        for (var done = 0; done < count; done += SpotsPerDraw)
        {
            var n = Math.Min(SpotsPerDraw, count - done);
            Rlgl.SetVertexAttribute(0, 4, GlFloat, false, sizeof(Vector4), (first + done) * 4 * sizeof(Vector4));
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            stats.DrawCalls++;
            stats.Triangles += 2 * n;
        }
    }

    /// <summary>
    /// One draw of a soft dark disc under every figure just drawn, from the same spots as the cards, the shade
    /// falling off with the square of the distance from the middle: blended over the ground, depth-tested so
    /// walls and bodies in front hide it, writing no depth.
    /// </summary>
    void DrawShadows(in Matrix4x4 viewProjection, int count, RenderStats stats)
    {
        Rlgl.EnableShader(shadowShader.Id);
        Rlgl.SetUniformMatrix(shadowViewProjection, viewProjection);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        DrawSpots(0, count, stats);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The spot vertex buffer holds <paramref name="count"/> figures' quads; its index buffer, the quads of one draw.</summary>
    void EnsureSpots(int count)
    {
        if (spotVao == 0)
        {
            // Corners 0 1 2 3 = (0,0) (1,0) (0,1) (1,1): two triangles a quad.
            var indices = new ushort[SpotsPerDraw * 6];
            for (var q = 0; q < SpotsPerDraw; q++)
            {
                var v = (ushort)(q * 4);
                indices[q * 6] = v;
                indices[q * 6 + 1] = (ushort)(v + 1);
                indices[q * 6 + 2] = (ushort)(v + 2);
                indices[q * 6 + 3] = (ushort)(v + 2);
                indices[q * 6 + 4] = (ushort)(v + 1);
                indices[q * 6 + 5] = (ushort)(v + 3);
            }
            spotVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(spotVao);
            fixed (ushort* i = indices) spotEbo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        if (count * 4 <= spotCapacity) return;
        if (spotVbo != 0) Rlgl.UnloadVertexBuffer(spotVbo);
        spotCapacity = Math.Max(count * 4, Math.Max(4096, spotCapacity * 2));
        Rlgl.EnableVertexArray(spotVao);
        spotVbo = Rlgl.LoadVertexBuffer(null, spotCapacity * sizeof(Vector4), true);
        Rlgl.SetVertexAttribute(0, 4, GlFloat, false, sizeof(Vector4), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    void EnsureInstanceBuffer(int count)
    {
        if (count <= instanceCapacity) return;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceCapacity = Math.Max(count, Math.Max(1024, instanceCapacity * 2));
        instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(FigureInstance), true);
    }

    Gpu Upload(FigureShape shape, int lod)
    {
        var index = shape.Id * FigureShape.LodCount + lod;
        while (gpus.Count <= index) gpus.Add(null);
        if (gpus[index] is { } done) return done;
        var mesh = shape.Lods[lod];
        EnsureInstanceBuffer(1);
        var gpu = new Gpu { IndexCount = mesh.Indices.Length, Triangles = mesh.TriangleCount };
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        var stride = sizeof(FigureVertex);
        fixed (FigureVertex* v = mesh.Vertices) gpu.Vbo = Rlgl.LoadVertexBuffer(v, mesh.Vertices.Length * stride, false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, stride, 24);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 1, GlFloat, false, stride, 28);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(SideAttribute, 1, GlFloat, false, stride, 32);
        Rlgl.EnableVertexAttribute(SideAttribute);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (var k = 0; k < 4; k++)
        {
            var attribute = (uint)(InstanceAttribute + k);
            Rlgl.SetVertexAttribute(attribute, 4, GlFloat, false, sizeof(FigureInstance), k * 16);
            Rlgl.EnableVertexAttribute(attribute);
            Rlgl.SetVertexAttributeDivisor(attribute, 1);
        }
        fixed (ushort* i = mesh.Indices) gpu.Ebo = Rlgl.LoadVertexBufferElement(i, mesh.Indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        gpus[index] = gpu;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in gpus)
        {
            if (gpu is null) continue;
            Rlgl.UnloadVertexArray(gpu.Vao);
            Rlgl.UnloadVertexBuffer(gpu.Vbo);
            Rlgl.UnloadVertexBuffer(gpu.Ebo);
        }
        gpus.Clear();
        if (spotVao != 0)
        {
            Rlgl.UnloadVertexArray(spotVao);
            Rlgl.UnloadVertexBuffer(spotEbo);
            spotVao = 0;
        }
        if (spotVbo != 0) Rlgl.UnloadVertexBuffer(spotVbo);
        spotVbo = 0;
        if (card.Ready) Raylib.UnloadShader(card.Shader);
        if (ShadowsReady) Raylib.UnloadShader(shadowShader);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        foreach (var p in programs.Distinct())
            if (p.Ready) Raylib.UnloadShader(p.Shader);
    }
}
