using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.Rendering;

namespace Throng.Desktop;

/// <summary>
/// Draws every visible figure of a camera: culls it against the frustum, picks its level of detail by its height
/// on screen, packs one 64-byte instance record (figure-to-world rows, phase, amplitude) per figure into one
/// buffer uploaded once per camera, then issues one instanced draw per shape and level. The limbs turn in the
/// vertex shader; a soft blob shadow goes under every one in one more instanced draw. Buffers only grow, so a
/// steady frame allocates nothing.
/// </summary>
sealed unsafe class FigureDrawer : IDisposable
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    const int UniformFloat = 0, UniformVec3 = 2, UniformVec4 = 3;
    const int InstanceAttribute = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Vector4 Row0, Row1, Row2, Pose;
    }

    sealed class Gpu
    {
        public uint Vao, Vbo, Ebo;
        public int IndexCount, Triangles;
    }

    /// <summary>A linked figure shader and its uniform locations.</summary>
    sealed class Program
    {
        public readonly Raylib_cs.Shader Shader;
        public readonly int ViewProjection, Pivot, Axis, Sign, FogColor;

        public Program(string vertex, string fragment, Vector3 sun, float fogDensity)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
            Pivot = Raylib.GetShaderLocation(Shader, "limbPivot");
            Axis = Raylib.GetShaderLocation(Shader, "limbAxis");
            Sign = Raylib.GetShaderLocation(Shader, "limbSign");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "sunDirection"), &sun, UniformVec3, 1);
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "fogDensity"), &fogDensity, UniformFloat, 1);
            Rlgl.DisableShader();
        }

        public bool Ready => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    // One program per level: the full mesh with its own normals, the simple boxes shaded flat, the tiny ones without limbs.
    readonly Program[] programs;
    readonly List<Gpu?> gpus = [];
    // Gathered figures in the order met, each with its bucket (shape id × levels + level); then packed by bucket.
    Instance[] gathered = new Instance[1024], packed = new Instance[1024];
    int[] bucketOfGathered = new int[1024];
    int gatheredCount;
    // Per bucket: figures this frame, and where its run starts in the packed buffer.
    int[] bucketCount = new int[64], bucketStart = new int[64];
    FigureShape?[] shapeOfId = new FigureShape?[16];
    readonly List<int> usedBuckets = new(64);
    uint instanceVbo;
    int instanceCapacity;
    // The blob shadow: one disc mesh drawn once per camera over the whole packed instance run.
    const int ShadowRimPoints = 10;
    const float ShadowRadius = 0.5f, ShadowStrength = 0.55f;
    readonly Raylib_cs.Shader shadowShader;
    readonly int shadowViewProjection;
    uint shadowVao, shadowVbo, shadowEbo;
    int shadowIndexCount;

    public FigureDrawer(Vector3 sunDirection, float fogDensity)
    {
        programs =
        [
            new Program(FigureShader.Vertex, FigureShader.Fragment, sunDirection, fogDensity),
            new Program(FigureShader.Flat(FigureShader.Vertex), FigureShader.Flat(FigureShader.Fragment), sunDirection, fogDensity),
            new Program(FigureShader.Flat(FigureShader.VertexRigid), FigureShader.Flat(FigureShader.Fragment), sunDirection, fogDensity),
        ];
        Ready = Array.TrueForAll(programs, p => p.Ready);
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

    /// <summary>Culls the figures and sorts them into buckets of shape and level; returns how many will be drawn.</summary>
    public int Collect(Camera camera, IReadOnlyList<FigureRenderer> figures, in Matrix4x4 view, in Frustum frustum, float screenHeight, RenderStats stats)
    {
        foreach (var b in usedBuckets) bucketCount[b] = 0;
        usedBuckets.Clear();
        gatheredCount = 0;
        // Arrays grow with the number of figures alive, never with what is in view from frame to frame.
        if (gathered.Length < figures.Count)
        {
            var size = Math.Max(figures.Count, gathered.Length * 2);
            gathered = new Instance[size];
            packed = new Instance[size];
            bucketOfGathered = new int[size];
        }
        var fov = camera.FieldOfView;
        for (var i = 0; i < figures.Count; i++)
        {
            var figure = figures[i];
            if (figure.Shape is not { } shape || !camera.CullingMask.Contains(figure.SceneObject.Layer)) continue;
            var world = figure.Transform.LocalToWorld;
            var centre = Vector3.Transform((shape.BoundsMin + shape.BoundsMax) * 0.5f, world);
            var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            var viewCentre = Vector3.Transform(centre, view);
            if (!frustum.SphereVisible(viewCentre, (shape.BoundsMax - shape.BoundsMin).Length() * 0.5f * scale)) continue;
            var lod = FigureShape.ChooseLod(FigureShape.PixelHeight(shape.Height * scale, viewCentre.Z, fov, screenHeight));
            var bucket = BucketOf(shape, lod);
            if (bucketCount[bucket]++ == 0) usedBuckets.Add(bucket);
            bucketOfGathered[gatheredCount] = bucket;
            gathered[gatheredCount++] = new Instance
            {
                Row0 = new Vector4(world.M11, world.M21, world.M31, world.M41),
                Row1 = new Vector4(world.M12, world.M22, world.M32, world.M42),
                Row2 = new Vector4(world.M13, world.M23, world.M33, world.M43),
                Pose = new Vector4(figure.Phase, figure.Amplitude, 0f, 0f),
            };
            if (lod == 0) stats.Lod0++;
            else if (lod == 1) stats.Lod1++;
            else stats.Lod2++;
        }
        stats.Bodies += gatheredCount;
        return gatheredCount;
    }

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
        var total = 0;
        foreach (var b in usedBuckets)
        {
            bucketStart[b] = total;
            total += bucketCount[b];
        }
        for (var i = 0; i < gatheredCount; i++) packed[bucketStart[bucketOfGathered[i]]++] = gathered[i];
        // The starts moved to each run's end while packing: step them back.
        foreach (var b in usedBuckets) bucketStart[b] -= bucketCount[b];
        EnsureInstanceBuffer(total);
        fixed (Instance* p = packed) Rlgl.UpdateVertexBuffer(instanceVbo, p, total * sizeof(Instance), 0);

        Rlgl.DrawRenderBatchActive();
        var viewProjection = Matrix4x4.Transpose(worldToGlClip);
        Program? program = null;
        FigureShape? current = null;
        // Level by level, so each program is bound once.
        for (var pass = 0; pass < FigureShape.LodCount; pass++)
        {
            foreach (var b in usedBuckets)
            {
                var lod = b % FigureShape.LodCount;
                if (lod != pass) continue;
                var wanted = programs[lod];
                if (wanted != program)
                {
                    program = wanted;
                    current = null;
                    Rlgl.EnableShader(program.Shader.Id);
                    Rlgl.SetUniformMatrix(program.ViewProjection, viewProjection);
                    Rlgl.SetUniform(program.FogColor, &fogColor, UniformVec4, 1);
                }
                var shape = shapeOfId[b / FigureShape.LodCount]!;
                if (shape != current && lod < FigureShape.LodCount - 1)
                {
                    current = shape;
                    fixed (Vector3* pivots = shape.Pivots) Rlgl.SetUniform(program.Pivot, pivots, UniformVec3, FigureShape.LimbSlots);
                    fixed (Vector3* axes = shape.Axes) Rlgl.SetUniform(program.Axis, axes, UniformVec3, FigureShape.LimbSlots);
                    fixed (float* signs = shape.Signs) Rlgl.SetUniform(program.Sign, signs, UniformFloat, FigureShape.LimbSlots);
                }
                var gpu = Upload(shape, lod);
                Rlgl.EnableVertexArray(gpu.Vao);
                Rlgl.EnableVertexBuffer(instanceVbo);
                var offset = bucketStart[b] * sizeof(Instance);
                for (var k = 0; k < 4; k++)
                    Rlgl.SetVertexAttribute((uint)(InstanceAttribute + k), 4, GlFloat, false, sizeof(Instance), offset + k * 16);
                Rlgl.DrawVertexArrayElementsInstanced(0, gpu.IndexCount, null, bucketCount[b]);
                stats.DrawCalls++;
                stats.Triangles += gpu.Triangles * bucketCount[b];
            }
        }
        if (ShadowsReady) DrawShadows(viewProjection, total, stats);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// One instanced draw of a soft dark disc under every figure just drawn, from the same uploaded instances:
    /// blended over the ground, depth-tested so walls and bodies in front hide it, writing no depth.
    /// </summary>
    void DrawShadows(in Matrix4x4 viewProjection, int count, RenderStats stats)
    {
        UploadShadowDisc();
        Rlgl.EnableShader(shadowShader.Id);
        Rlgl.SetUniformMatrix(shadowViewProjection, viewProjection);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableVertexArray(shadowVao);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (var k = 0; k < 3; k++)
            Rlgl.SetVertexAttribute((uint)(InstanceAttribute + k), 4, GlFloat, false, sizeof(Instance), k * 16);
        Rlgl.DrawVertexArrayElementsInstanced(0, shadowIndexCount, null, count);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        stats.Triangles += ShadowRimPoints * count;
    }

    void UploadShadowDisc()
    {
        if (shadowVao != 0) return;
        // Centre at full shade, the rim at none: the blend fades the disc out softly.
        var points = stackalloc Vector3[ShadowRimPoints + 1];
        points[0] = new Vector3(0, 0, 1);
        for (var i = 0; i < ShadowRimPoints; i++)
        {
            var a = i * MathF.Tau / ShadowRimPoints;
            points[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        }
        var indices = stackalloc ushort[ShadowRimPoints * 3];
        for (var i = 0; i < ShadowRimPoints; i++)
        {
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (ushort)(i + 1);
            indices[i * 3 + 2] = (ushort)((i + 1) % ShadowRimPoints + 1);
        }
        shadowIndexCount = ShadowRimPoints * 3;
        EnsureInstanceBuffer(1);
        shadowVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(shadowVao);
        shadowVbo = Rlgl.LoadVertexBuffer(points, (ShadowRimPoints + 1) * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Vector3), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (var k = 0; k < 3; k++)
        {
            var attribute = (uint)(InstanceAttribute + k);
            Rlgl.SetVertexAttribute(attribute, 4, GlFloat, false, sizeof(Instance), k * 16);
            Rlgl.EnableVertexAttribute(attribute);
            Rlgl.SetVertexAttributeDivisor(attribute, 1);
        }
        shadowEbo = Rlgl.LoadVertexBufferElement(indices, shadowIndexCount * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    void EnsureInstanceBuffer(int count)
    {
        if (count <= instanceCapacity) return;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceCapacity = Math.Max(count, Math.Max(1024, instanceCapacity * 2));
        instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(Instance), true);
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
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (var k = 0; k < 4; k++)
        {
            var attribute = (uint)(InstanceAttribute + k);
            Rlgl.SetVertexAttribute(attribute, 4, GlFloat, false, sizeof(Instance), k * 16);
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
        if (shadowVao != 0)
        {
            Rlgl.UnloadVertexArray(shadowVao);
            Rlgl.UnloadVertexBuffer(shadowVbo);
            Rlgl.UnloadVertexBuffer(shadowEbo);
            shadowVao = 0;
        }
        if (ShadowsReady) Raylib.UnloadShader(shadowShader);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        foreach (var p in programs)
            if (p.Ready) Raylib.UnloadShader(p.Shader);
    }
}
