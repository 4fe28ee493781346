using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.Rendering;

namespace Throng.Desktop;

/// <summary>
/// Draws every visible figure of a camera: culls it against the frustum, picks its level of detail by its height
/// on screen, packs one 64-byte instance record (figure-to-world rows, phase, amplitude) per figure into one
/// buffer uploaded once per camera, then issues one instanced draw per shape and level. The limbs turn in the
/// vertex shader. Buffers only grow, so a steady frame allocates nothing.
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

    /// <summary>Figures of one shape at one level, gathered this frame.</summary>
    sealed class Bucket
    {
        public FigureShape? Shape;
        public Instance[] Items = new Instance[64];
        public int Lod;
        public int Count;
        public int First;

        public void Add(in Instance item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }
    }

    readonly Raylib_cs.Shader program;
    readonly uint shader;
    readonly int viewProjectionLoc, pivotLoc, axisLoc, signLoc, sunLoc, fogColorLoc, fogDensityLoc;
    readonly List<Gpu?> gpus = [];
    readonly List<Bucket?> buckets = [];
    readonly List<Bucket> used = [];
    Instance[] packed = new Instance[1024];
    uint instanceVbo;
    int instanceCapacity;

    public FigureDrawer(Vector3 sunDirection, float fogDensity)
    {
        program = Raylib.LoadShaderFromMemory(FigureShader.Vertex, FigureShader.Fragment);
        shader = program.Id;
        viewProjectionLoc = Location("viewProjection");
        pivotLoc = Location("limbPivot");
        axisLoc = Location("limbAxis");
        signLoc = Location("limbSign");
        sunLoc = Location("sunDirection");
        fogColorLoc = Location("fogColor");
        fogDensityLoc = Location("fogDensity");
        Rlgl.EnableShader(shader);
        SetVec3(sunLoc, sunDirection);
        Rlgl.SetUniform(fogDensityLoc, &fogDensity, UniformFloat, 1);
        Rlgl.DisableShader();
    }

    /// <summary>The shader compiled and linked (a driver without GL 3.3 leaves it 0, and figures are not drawn).</summary>
    public bool Ready => shader != 0 && shader != Rlgl.GetShaderIdDefault();

    int Location(string name) => Raylib.GetShaderLocation(program, name);

    void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, UniformVec3, 1);

    /// <summary>Culls and sorts the figures into buckets; returns how many will be drawn.</summary>
    public int Collect(Camera camera, IReadOnlyList<FigureRenderer> figures, in Matrix4x4 view, in Frustum frustum, float screenHeight, RenderStats stats)
    {
        foreach (var b in used) b.Count = 0;
        used.Clear();
        var fov = camera.FieldOfView;
        var drawn = 0;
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
            if (bucket.Count == 0) used.Add(bucket);
            bucket.Add(new Instance
            {
                Row0 = new Vector4(world.M11, world.M21, world.M31, world.M41),
                Row1 = new Vector4(world.M12, world.M22, world.M32, world.M42),
                Row2 = new Vector4(world.M13, world.M23, world.M33, world.M43),
                Pose = new Vector4(figure.Phase, figure.Amplitude, 0f, 0f),
            });
            drawn++;
            if (lod == 0) stats.Lod0++;
            else if (lod == 1) stats.Lod1++;
            else stats.Lod2++;
        }
        stats.Bodies += drawn;
        return drawn;
    }

    Bucket BucketOf(FigureShape shape, int lod)
    {
        var index = shape.Id * FigureShape.LodCount + lod;
        while (buckets.Count <= index) buckets.Add(null);
        return buckets[index] ??= new Bucket { Shape = shape, Lod = lod };
    }

    /// <summary>Uploads the gathered instances and draws them with the given world-to-clip matrix (GL depth range).</summary>
    public void Draw(in Matrix4x4 worldToGlClip, Vector4 fogColor, RenderStats stats)
    {
        if (used.Count == 0 || !Ready) return;
        var total = 0;
        foreach (var b in used)
        {
            b.First = total;
            total += b.Count;
        }
        if (packed.Length < total) packed = new Instance[Math.Max(total, packed.Length * 2)];
        foreach (var b in used) Array.Copy(b.Items, 0, packed, b.First, b.Count);
        EnsureInstanceBuffer(total);
        fixed (Instance* p = packed) Rlgl.UpdateVertexBuffer(instanceVbo, p, total * sizeof(Instance), 0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(viewProjectionLoc, Matrix4x4.Transpose(worldToGlClip));
        Rlgl.SetUniform(fogColorLoc, &fogColor, UniformVec4, 1);
        FigureShape? current = null;
        foreach (var b in used)
        {
            var shape = b.Shape!;
            if (shape != current)
            {
                current = shape;
                fixed (Vector3* pivots = shape.Pivots) Rlgl.SetUniform(pivotLoc, pivots, UniformVec3, FigureShape.LimbSlots);
                fixed (Vector3* axes = shape.Axes) Rlgl.SetUniform(axisLoc, axes, UniformVec3, FigureShape.LimbSlots);
                fixed (float* signs = shape.Signs) Rlgl.SetUniform(signLoc, signs, UniformFloat, FigureShape.LimbSlots);
            }
            var gpu = Upload(shape, b.Lod);
            Rlgl.EnableVertexArray(gpu.Vao);
            Rlgl.EnableVertexBuffer(instanceVbo);
            var offset = b.First * sizeof(Instance);
            for (var k = 0; k < 4; k++)
                Rlgl.SetVertexAttribute((uint)(InstanceAttribute + k), 4, GlFloat, false, sizeof(Instance), offset + k * 16);
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.IndexCount, null, b.Count);
            stats.DrawCalls++;
            stats.Triangles += gpu.Triangles * b.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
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
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        if (Ready) Raylib.UnloadShader(program);
    }
}
