/*
 * Draws the cameras in ascending depth over one cleared background and sky. For each camera,
 * Collect culls the renderers and sorts them into opaque batches and a transparent list; then come
 * the batches, the figures, the transparent renderers and the particles, which rely on the depth
 * already laid down. Batches and lists are refilled per camera, while meshes and textures are
 * uploaded on first use and kept until Dispose. The constructor, the drawing methods and Dispose
 * all make GL calls, so they need the window's context.
 */
using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Rendering;
using Throng.Game.Match;
using EngineColor = Throng.Engine.Color;
using EngineMesh = Throng.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Throng.Desktop;

/// <summary>
/// Draws the enabled mesh renderers and particle systems of a runtime through each engine camera. The engine's
/// own view and projection matrices are loaded into the GL state, so the picture matches the engine's
/// world↔screen maths exactly. Opaque renderers sharing mesh, colour and texture go out in one instanced draw;
/// figures (bodies baked into one mesh) go out one instanced draw per shape and level of detail, with their limbs
/// swung in the vertex shader; transparent renderers are drawn back to front after them, then particles as
/// camera-facing quads.
/// </summary>
sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// These are rlgl's own values for SetCullFace, not GL constants.
    /// </summary>
    const int CullFront = 0;
    const int CullBack = 1;
    const int Quads = 0x0007;
    const int Lines = 0x0001;

    /// <summary>
    /// Colour and texture are set once per instanced draw, so renderers must agree on them to share
    /// one. Colour is packed to 8 bits a channel, so differences too small to show do not split a
    /// batch. Queue is here so that batches can be sorted by it.
    /// </summary>
    readonly record struct BatchKey(EngineMesh Mesh, uint Color, string? Texture, int Queue);

    /// <summary>
    /// Stays in the batches dictionary between frames, so its array is reused; only Count goes back
    /// to zero. Entries past Count are leftovers and must not be read. The array doubles when full:
    /// the 17th instance grows it from 16 to 32.
    /// </summary>
    sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        /// <summary>Where this batch's transforms start in the shared instance buffer.</summary>
        public int Start;
        /// <summary>
        /// Texture scale in x and y, offset in z and w; the default leaves the coordinates
        /// unchanged.
        /// </summary>
        public Vector4 TexSt = new(1, 1, 0, 0);

        public void Add(in Matrix4x4 world)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            // Row-major in memory is what the shader reads as a column-major mat4: no transpose here.
            Transforms[Count++] = world;
        }
    }

    readonly RShader shader;
    readonly int sunLocation, fogColorLocation, fogDensityLocation, texStLocation;
    RMaterial material;
    readonly Texture2D particleTexture;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate uploads, and a mesh
    /// is sent only the first time it is drawn.
    /// </summary>
    readonly Dictionary<EngineMesh, RMesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Also holds the default texture for paths that were not found, so a missing one is searched
    /// for and warned about once.
    /// </summary>
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly Dictionary<BatchKey, Batch> batches = [];
    /// <summary>
    /// Batches with at least one instance for the camera being drawn; a subset of the dictionary
    /// above.
    /// </summary>
    readonly List<Batch> opaque = [];
    readonly List<(float Distance, MeshRenderer Renderer, EngineMesh Mesh)> transparent = [];
    readonly List<Camera> cameras = [];
    /// <summary>
    /// Reused to pass one transform to the instanced draw without allocating an array per object.
    /// </summary>
    readonly Matrix4x4[] single = new Matrix4x4[1];
    readonly FigureDrawer figures;
    readonly int mvpLocation, colorLocation, albedoLocation, instanceLocation;
    readonly InstanceStaging staged = new();
    /// <summary>
    /// Zero until the first opaque draw creates the buffer.
    /// </summary>
    uint batchVbo;
    /// <summary>
    /// Counted in matrices, not bytes.
    /// </summary>
    int batchCapacity;
    string textureRoot = "";

    /// <param name="stats">Figures that go on from an earlier renderer (the session's earlier matches); null starts new ones.</param>
    public WorldRenderer(int steadyAfter = 300, RenderStats? stats = null)
    {
        Stats = stats ?? new RenderStats(steadyAfter);
        shader = Raylib.LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        // Raylib's instanced call, used by DrawOne, finds its inputs through Locs; DrawOpaque
        // talks to rlgl directly and uses the locations copied into fields below.
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        // This raylib build reads per-instance matrices from the model-matrix location.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        sunLocation = Raylib.GetShaderLocation(shader, "sunDirection");
        fogColorLocation = Raylib.GetShaderLocation(shader, "fogColor");
        fogDensityLocation = Raylib.GetShaderLocation(shader, "fogDensity");
        texStLocation = Raylib.GetShaderLocation(shader, "texST");
        mvpLocation = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        colorLocation = Raylib.GetShaderLocation(shader, "colDiffuse");
        albedoLocation = Raylib.GetShaderLocation(shader, "texture0");
        instanceLocation = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        var sun = WorldLight.Sun;
        // Sun direction and fog density are set once here and keep their values in the shader; the
        // fog colour follows the camera and is set in DrawCamera.
        Raylib.SetShaderValue(shader, sunLocation, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogDensityLocation, WorldLight.FogDensity, ShaderUniformDataType.Float);
        figures = new FigureDrawer(sun, WorldLight.FogDensity);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // A white spot fading to clear at its edge, so that the vertex colour alone tints a
        // particle. The pixels are copied to the GPU, after which the image can go.
        var image = Raylib.GenImageGradientRadial(32, 32, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Instances drawn in the last frame (after culling).</summary>
    public int InstancesDrawn { get; private set; }
    /// <summary>
    /// Counts opaque batches and single draws; figures report to Stats instead, and particles are
    /// counted apart.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int ParticlesDrawn { get; private set; }
    public RenderStats Stats { get; }
    /// <summary>When set, the parts of each camera's drawing are timed into it.</summary>
    public FrameProfile? Profile { get; set; }

    public void Draw(Runtime runtime)
    {
        InstancesDrawn = DrawCalls = ParticlesDrawn = 0;
        textureRoot = runtime.Resources.TextRoot;
        var world = runtime.GetService<RenderWorld>();
        var library = runtime.GetService<MeshLibrary>();
        // Sorting a copy leaves the registry's own order alone.
        cameras.Clear();
        cameras.AddRange(runtime.GetService<CameraRegistry>().Cameras);
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(20, 22, 28, 255));
            return;
        }
        // Only the camera with the lowest depth clears the screen and draws the sky; the others
        // draw over its picture.
        Raylib.ClearBackground(ToRaylib(cameras[0].ClearColor));
        SkyBackdrop.Draw(cameras[0]);
        pool = runtime.TryGetService<Throng.Engine.Jobs.WorkerPool>(out var workers) ? workers : null;
        foreach (var camera in cameras) DrawCamera(camera, world, library);
    }

    // The runtime's helper threads, for the figures' gather (the step is not running while the world is drawn).
    Throng.Engine.Jobs.WorkerPool? pool;

    void DrawCamera(Camera camera, RenderWorld world, MeshLibrary library)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        // Engine depth runs 0..1; GL wants −1..1.
        var toGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        var frustum = new Frustum(camera);
        var fog = camera.ClearColor.ToVector4();
        // Fog takes the camera's clear colour, so far geometry fades into the background.
        Raylib.SetShaderValue(shader, fogColorLocation, fog, ShaderUniformDataType.Vec4);

        // Called for the 3D state it sets up; the matrices it derives from this fixed camera are
        // replaced by the next two calls, which must therefore come after it.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // toGl turns z into 2z - w, so depths 0, 0.5 and 1 become -1, 0 and 1. The transpose goes
        // from the row vectors of System.Numerics to Raylib's column vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * toGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Engine meshes are wound clockwise seen from outside and the engine projection keeps handedness,
        // so front faces reach GL clockwise: cull the other side.
        Rlgl.SetCullFace(CullFront);

        var mark = FrameProfile.Mark();
        Collect(camera, view, frustum, world, library);
        Profile?.Lap("world: gather renderers", ref mark);
        // Lower queues draw first. Batches with equal queues have no promised order.
        opaque.Sort(static (a, b) => a.Key.Queue.CompareTo(b.Key.Queue));
        // DrawOpaque bypasses rlgl's queue, so anything waiting there has to go out first to keep
        // the order.
        Rlgl.DrawRenderBatchActive();
        // The same model-view-projection the window library's own draw computes from the GL state set above.
        DrawOpaque(Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Profile?.Lap("world: opaque batches", ref mark);
        var figureCount = figures.Collect(camera, world.Figures, view, frustum, Raylib.GetScreenHeight(), Stats, pool);
        Profile?.Lap("world: gather figures (cull, LOD, pack)", ref mark);
        // Passed without a transpose, unlike the matrices given to rlgl above.
        if (figureCount > 0) figures.Draw(view * projection * toGl, fog, Stats);
        Profile?.Lap("world: figure upload and draws", ref mark);

        if (transparent.Count > 0)
        {
            // Farthest first, so that nearer surfaces blend over what lies behind them.
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            // A faded building shows only its nearest surfaces, as it does opaque: its depth goes in first, then
            // its colour over it, so its roof pieces and far walls do not show through its front.
            Rlgl.ColorMask(false, false, false, false);
            foreach (var (_, renderer, mesh) in transparent)
            {
                // Other transparent renderers skip the depth pass, so their own far surfaces may
                // show through.
                if (!renderer.Fading) continue;
                // Raylib's call converts its matrices on the way to the GPU, so this path
                // transposes; batches are copied to the buffer as they lie in memory and do not.
                single[0] = Matrix4x4.Transpose(renderer.LocalToWorld);
                // Only depth is written in this pass, so no texture is needed.
                DrawOne(mesh, renderer.ResolveColor(), null, single, 1);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            // Depth is still tested but no longer written: transparent surfaces do not hide one
            // another, while opaque ones and the depth pass still hide them. Faded surfaces meet
            // their own depth here and pass, as rlgl tests for less or equal.
            Rlgl.DisableDepthMask();
            foreach (var (_, renderer, mesh) in transparent)
            {
                single[0] = Matrix4x4.Transpose(renderer.LocalToWorld);
                // The uniform keeps its value from the previous draw, so it has to be set for each
                // renderer.
                Raylib.SetShaderValue(shader, texStLocation, renderer.ResolveTexSt(), ShaderUniformDataType.Vec4);
                DrawOne(mesh, renderer.ResolveColor(), renderer.ResolveTexture(), single, 1);
            }
            Rlgl.EnableDepthMask();
        }

        Profile?.Lap("world: transparent", ref mark);
        DrawParticles(camera, world, frustum, view);
        Profile?.Lap("world: particles", ref mark);
        Raylib.EndMode3D();
        // Back to Raylib's default side for what is drawn after the world.
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Draws meshes with the world's shader into an offscreen target of the given size, over a transparent
    /// background, and returns the picture as RGBA rows top to bottom. The view is camera space as the engine's
    /// cameras have it (x right, y up, z forward); faces are not culled, so a mirroring view draws too.
    /// </summary>
    public byte[] RenderOffscreen(IReadOnlyList<(EngineMesh Mesh, Matrix4x4 Model, EngineColor Color)> parts, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        var toGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // The world's shader is shared, so fog is switched off and the texture scale left by
            // the last draw is reset. With density 0 the fog term is 1 - exp(0) = 0, so the fog
            // colour does not matter.
            Raylib.SetShaderValue(shader, fogDensityLocation, 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, texStLocation, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * toGl));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, model, color) in parts)
            {
                single[0] = Matrix4x4.Transpose(model);
                DrawOne(mesh, color, null, single, 1);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            // The constructor is the only other place that sets the density, so without this the
            // world would lose its fog.
            Raylib.SetShaderValue(shader, fogDensityLocation, WorldLight.FogDensity, ShaderUniformDataType.Float);

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets come back bottom row first.
                Raylib.ImageFlipVertical(ref image);
                // Guarantees four bytes a pixel before the raw copy: 64 by 32 pixels give 8192
                // bytes.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[width * height * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return pixels;
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    void Collect(Camera camera, in Matrix4x4 view, in Frustum frustum, RenderWorld world, MeshLibrary library)
    {
        // The list names the batches filled last time, so their counts must be reset before it is
        // cleared; batches not in it are at zero already.
        foreach (var batch in opaque) batch.Count = 0;
        opaque.Clear();
        transparent.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            // Renderers that belong to a figure are left to the figure drawer, or they would be
            // drawn twice.
            if (renderers[i] is not MeshRenderer renderer || renderer.DrawnByFigure) continue;
            if (!camera.CullingMask.Contains(renderer.SceneObject.Layer)) continue;
            var mesh = library.Get(renderer.MeshId);
            if (mesh is null) continue;
            var worldMatrix = renderer.LocalToWorld;
            if (!frustum.Visible(mesh, worldMatrix, view, out var depth)) continue;
            var color = renderer.ResolveColor();
            // One 8-bit step is 1/255, about 0.0039, so alpha up to 0.002 would not show.
            if (color.A <= 0.002f) continue;
            // Transparent renderers are kept out of the batches because they must be drawn one by
            // one in order of distance.
            if (renderer.ResolveTransparent())
            {
                transparent.Add((depth, renderer, mesh));
                continue;
            }
            var key = new BatchKey(mesh, Pack(color), renderer.ResolveTexture(), renderer.ResolveRenderQueue());
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(key);
                batches[key] = batch;
            }
            // A zero count marks the first instance for this camera, so a batch joins the list
            // once. An all-zero scale and offset would collapse the texture to one point, so it is
            // read as unset.
            if (batch.Count == 0)
            {
                opaque.Add(batch);
                var st = (renderer.SharedMaterial ?? RenderWorld.DefaultMaterial).GetVector(Throng.Engine.Rendering.Material.MainTexStProperty);
                batch.TexSt = st == Vector4.Zero ? new Vector4(1, 1, 0, 0) : st;
            }
            batch.Add(worldMatrix);
        }
    }

    /// <summary>
    /// Every opaque batch from one instance buffer of ours, sent only when its contents changed (the window
    /// library's instanced call makes and deletes a buffer per draw).
    /// </summary>
    void DrawOpaque(in Matrix4x4 mvp)
    {
        if (opaque.Count == 0) return;
        staged.Begin();
        foreach (var batch in opaque) batch.Start = staged.Add(batch.Transforms, batch.Count);
        // When nothing changed, the buffer already holds these transforms and the upload is
        // skipped.
        if (staged.TakeChange())
        {
            // The old buffer is dropped without copying because the whole contents are sent just
            // below. Sizing by the staging array and not by Count leaves room for more instances
            // before the next replacement.
            if (staged.Count > batchCapacity)
            {
                if (batchVbo != 0) Rlgl.UnloadVertexBuffer(batchVbo);
                batchCapacity = staged.Packed.Length;
                batchVbo = Rlgl.LoadVertexBuffer(null, batchCapacity * sizeof(Matrix4x4), true);
            }
            fixed (Matrix4x4* p = staged.Packed) Rlgl.UpdateVertexBuffer(batchVbo, p, staged.Count * sizeof(Matrix4x4), 0);
            Stats.InstanceUploads++;
        }

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        // The sampler uniform takes a texture unit number, here unit 0, which the loop binds its
        // textures to.
        var slot = 0;
        Rlgl.SetUniform(albedoLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        foreach (var batch in opaque)
        {
            var mesh = batch.Key.Mesh;
            var gpu = Upload(mesh);
            var c = batch.Key.Color;
            // Undoes Pack: 0xFF8000FF gives red 1, green 0.502, blue 0 and alpha 1.
            var color = new Vector4((c >> 24) / 255f, ((c >> 16) & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, (c & 0xFF) / 255f);
            Rlgl.SetUniform(colorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
            var st = batch.TexSt;
            Rlgl.SetUniform(texStLocation, &st, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.EnableTexture(batch.Key.Texture is null ? Rlgl.GetTextureIdDefault() : LoadTexture(batch.Key.Texture).Id);
            // The vertex array records the attribute setup and takes the buffer bound at that
            // moment, so both are bound before the loop. The setup is repeated per batch because
            // its start differs.
            Rlgl.EnableVertexArray(gpu.VaoId);
            Rlgl.EnableVertexBuffer(batchVbo);
            // A mat4 attribute fills four locations in a row, one vec4 of 16 bytes each. With
            // Start 3 and k 2 the offset is 3 * 64 + 32 = 224 bytes.
            for (var k = 0; k < 4; k++)
            {
                var attribute = (uint)(instanceLocation + k);
                Rlgl.EnableVertexAttribute(attribute);
                Rlgl.SetVertexAttribute(attribute, 4, GlFloat, false, sizeof(Matrix4x4), batch.Start * sizeof(Matrix4x4) + k * 16);
                // Divisor 1 moves on once per instance instead of once per vertex.
                Rlgl.SetVertexAttributeDivisor(attribute, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, batch.Count);
            InstancesDrawn += batch.Count;
            DrawCalls++;
            Stats.DrawCalls++;
            Stats.Triangles += mesh.TriangleCount * batch.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    const int GlFloat = 0x1406;

    /// <summary>
    /// Draws through Raylib's material instead of the shared buffer. The transforms must already be
    /// transposed, and the texST uniform is whatever the caller last set.
    /// </summary>
    void DrawOne(EngineMesh mesh, EngineColor color, string? texturePath, Matrix4x4[] transforms, int count)
    {
        var gpu = Upload(mesh);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texturePath is null ? DefaultTexture : LoadTexture(texturePath);
        Raylib.DrawMeshInstanced(gpu, material, transforms, count);
        InstancesDrawn += count;
        DrawCalls++;
        Stats.DrawCalls++;
        Stats.Triangles += mesh.TriangleCount * count;
    }

    /// <summary>
    /// Only a handle to the texture Raylib owns, which is why Dispose must not unload it.
    /// </summary>
    static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    void DrawParticles(Camera camera, RenderWorld world, in Frustum frustum, in Matrix4x4 view)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        // Quads spanned by the camera's own right and up axes always face it.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(Quads);
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!camera.CullingMask.Contains(system.SceneObject.Layer)) continue;
            var tint = system.Material?.Color ?? EngineColor.White;
            foreach (ref readonly var p in system.Particles)
            {
                var centre = system.WorldPositionOf(p);
                // A quad's corner lies about 0.71 of Size from its centre, so a sphere of radius
                // Size covers it and no visible particle is dropped. The test takes the centre in
                // view space.
                if (!frustum.SphereVisible(Vector3.Transform(centre, view), p.Size)) continue;
                var c = system.ColorOf(p) * tint;
                var half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
                Corner(centre - r - u, 0, 1);
                Corner(centre - r + u, 0, 0);
                Corner(centre + r + u, 1, 0);
                Corner(centre + r - u, 1, 1);
                ParticlesDrawn++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are only queued until this flush, so it must come before culling and depth
        // writes are switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to the next vertex, so this goes first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Returns the cached GPU copy or makes one. The mesh's normals and texture coordinates must be
    /// at least as many as the vertices copied.
    /// </summary>
    RMesh Upload(EngineMesh mesh)
    {
        if (gpuMeshes.TryGetValue(mesh, out var gpu)) return gpu;
        if (mesh.Vertices.Length > ushort.MaxValue)
            Log.Warning($"Mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; only the first 65535 can be drawn.", "render");
        gpu = new RMesh(Math.Min(mesh.Vertices.Length, ushort.MaxValue), mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        for (var i = 0; i < gpu.VertexCount; i++)
        {
            vertices[i] = mesh.Vertices[i];
            normals[i] = mesh.Normals[i];
            uvs[i] = mesh.Uvs[i];
        }
        var indices = gpu.IndicesAs<ushort>();
        // Indices are 16-bit. Clamping sends index 70000 of an oversized mesh to the last vertex,
        // 65534; a bare cast would wrap it to 4464 and stretch triangles across the mesh.
        for (var i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)Math.Min(mesh.Indices[i], gpu.VertexCount - 1);
        // Fills in the GL ids on this struct, so the copy goes into the cache only afterwards;
        // DrawOpaque needs its VaoId.
        Raylib.UploadMesh(ref gpu, false);
        gpuMeshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>
    /// Tries a file first, then a procedural texture of that name, and falls back to the default
    /// texture with a warning.
    /// </summary>
    Texture2D LoadTexture(string path)
    {
        if (textures.TryGetValue(path, out var texture)) return texture;
        var file = ResolveTextureFile(path);
        if (file is not null) texture = Raylib.LoadTexture(file);
        else if (!ProceduralTextures.TryCreate(path, out texture))
        {
            Log.Warning($"Texture '{path}' not found; drawing untextured.", "render");
            texture = DefaultTexture;
        }
        textures[path] = texture;
        return texture;
    }

    /// <summary>Texture paths are resource paths under the shipped Resources folder, with or without ".png".</summary>
    string? ResolveTextureFile(string path)
    {
        // Path.Combine drops the root when the second path is rooted, and ".." could climb out of
        // the folder, so both count as not found.
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        // For "walls/brick" this tries that exact name, then "walls/brick.png".
        foreach (var ext in new[] { "", ".png" })
        {
            var file = Path.Combine(textureRoot, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>
    /// Red goes in the top byte and alpha in the lowest, so opaque red is 0xFF0000FF. DrawOpaque
    /// unpacks in the same order.
    /// </summary>
    static uint Pack(EngineColor c) =>
        (uint)EngineColor.ToByte(c.R) << 24 | (uint)EngineColor.ToByte(c.G) << 16 | (uint)EngineColor.ToByte(c.B) << 8 | EngineColor.ToByte(c.A);

    static RColor ToRaylib(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    /// <summary>
    /// Must run before the window closes, since the unloads are GL calls.
    /// </summary>
    public void Dispose()
    {
        figures.Dispose();
        if (batchVbo != 0) Rlgl.UnloadVertexBuffer(batchVbo);
        foreach (var mesh in gpuMeshes.Values) Raylib.UnloadMesh(mesh);
        gpuMeshes.Clear();
        // Missing textures are cached as Raylib's default one, which is not ours to unload.
        foreach (var t in textures.Values)
            if (t.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(particleTexture);
        Raylib.UnloadShader(shader);
        // The material's shader and textures are unloaded above; only its map array is its own.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
    }
}
