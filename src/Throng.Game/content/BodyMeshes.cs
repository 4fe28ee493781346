using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Game.Content;

/// <summary>
/// Low-poly meshes of the human bodies, registered once per runtime. The window is vertex-bound under software
/// GL, so each part keeps to a few dozen triangles: limbs and torso are boxes, the head a six-sided ball.
/// </summary>
public static class BodyMeshes
{
    public const string Head = "body.head";
    public const string Cone = "body.cone";
    public const string Prism = "body.prism";
    public const string Box = "cube";

    public static void Register(MeshLibrary library)
    {
        if (!library.Contains(Head)) library.Register(Head, Ball(Head, 6, 3));
        if (!library.Contains(Cone)) library.Register(Cone, ConeMesh(Cone, 6));
        if (!library.Contains(Prism)) library.Register(Prism, PrismMesh(Prism, 6));
    }

    /// <summary>A ball of diameter 1 with flat-ish facets: segments around, rings from pole to pole.</summary>
    static Mesh Ball(string name, int segments, int rings)
    {
        var b = new Primitives.Builder(name);
        var grid = new int[rings + 1, segments];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f;
                grid[r, s] = b.Vertex(p, p.LengthSquared() > 0 ? p : Vector3.UnitY);
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var s2 = (s + 1) % segments;
                if (r > 0) b.Triangle(grid[r, s], grid[r, s2], grid[r + 1, s]);
                if (r < rings - 1) b.Triangle(grid[r, s2], grid[r + 1, s2], grid[r + 1, s]);
            }
        return b.Build();
    }

    /// <summary>Cone of height 1 and base radius 0.5, base at y = 0.</summary>
    static Mesh ConeMesh(string name, int segments)
    {
        var b = new Primitives.Builder(name);
        var tip = new Vector3(0, 1, 0);
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            var side = Vector3.Normalize((p0 + p1) * 0.5f + new Vector3(0, 0.5f, 0));
            b.Triangle(b.Vertex(p0, side), b.Vertex(p1, side), b.Vertex(tip, side), side);
            var down = -Vector3.UnitY;
            b.Triangle(b.Vertex(Vector3.Zero, down), b.Vertex(p0, down), b.Vertex(p1, down), down);
        }
        return b.Build();
    }

    /// <summary>Upright prism of height 1 (y 0..1) and radius 0.5.</summary>
    static Mesh PrismMesh(string name, int segments)
    {
        var b = new Primitives.Builder(name);
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            var up = new Vector3(0, 1, 0);
            var side = Vector3.Normalize(p0 + p1);
            b.Quad(b.Vertex(p0, side), b.Vertex(p1, side), b.Vertex(p1 + up, side), b.Vertex(p0 + up, side), side);
            b.Triangle(b.Vertex(up, up), b.Vertex(p0 + up, up), b.Vertex(p1 + up, up), up);
            b.Triangle(b.Vertex(Vector3.Zero, -up), b.Vertex(p0, -up), b.Vertex(p1, -up), -up);
        }
        return b.Build();
    }
}
