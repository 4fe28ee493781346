/*
 * Draws the navmesh of the runtime's PathService as 2D lines on top of the rendered frame. Draw
 * runs each frame: it polls the toggle key, rebuilds the cached triangle list when the mesh object
 * changes, projects each vertex into the screen and visible arrays, then joins them triangle by
 * triangle through Edge. Both arrays are indexed by vertex number, so they must be resized
 * together with the triangulation.
 */
using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Navigation;
using Throng.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Throng.Desktop;

/// <summary>F4: the walkable navmesh as a wireframe over the world, one colour per area, under the screens.</summary>
sealed class NavDebugOverlay : IOverlayRenderer
{
    static readonly RColor[] AreaColors = [new(60, 220, 255, 200), new(255, 200, 60, 200), new(160, 255, 120, 200), new(255, 120, 200, 200)];
    NavMesh? shown;
    NavMeshTriangulation triangles;
    Vector2[] screen = [];
    bool[] visible = [];
    string caption = "";

    public bool Visible { get; private set; }
    public int Order => -10;

    public void Load(Runtime runtime) { }

    public void Draw(Runtime runtime, int width, int height)
    {
        // Polled before the early return, so the key also works while the overlay is hidden.
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) Visible = !Visible;
        if (!Visible || Camera.Main is not { } camera) return;
        if (!runtime.TryGetService<PathService>(out var paths) || paths.Mesh is not { } mesh)
        {
            Raylib.DrawText("F4: no navmesh in this scene", 12, height - 28, 16, RColor.RayWhite);
            return;
        }
        if (!ReferenceEquals(mesh, shown))
        {
            shown = mesh;
            triangles = mesh.CalculateTriangulation();
            screen = new Vector2[triangles.Vertices.Length];
            visible = new bool[triangles.Vertices.Length];
            caption = $"F4 navmesh: {triangles.Indices.Length / 3} triangles";
        }
        // Project once per vertex; engine screen space has y up, Raylib's has y down.
        for (var i = 0; i < triangles.Vertices.Length; i++)
        {
            var p = camera.WorldToScreenPoint(triangles.Vertices[i] + new Vector3(0, 0.05f, 0));
            // Z is the distance in front of the camera; a point behind it would still yield an x
            // and y, but a meaningless one.
            visible[i] = p.Z > 0.1f;
            screen[i] = new Vector2(p.X, height - p.Y);
        }
        var indices = triangles.Indices;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // Areas holds one entry per triangle, so indices 3 to 5 read Areas[1]. Colours repeat:
            // area 5 takes 5 % 4 = 1.
            var color = AreaColors[(uint)triangles.Areas[t / 3] % AreaColors.Length];
            Edge(indices[t], indices[t + 1], color);
            Edge(indices[t + 1], indices[t + 2], color);
            Edge(indices[t + 2], indices[t], color);
        }
        Raylib.DrawText(caption, 12, height - 28, 16, RColor.RayWhite);
    }

    void Edge(int a, int b, RColor color)
    {
        // An edge with one hidden end is dropped whole, not clipped.
        if (visible[a] && visible[b]) Raylib.DrawLineV(screen[a], screen[b], color);
    }

    public void Dispose() { }
}
