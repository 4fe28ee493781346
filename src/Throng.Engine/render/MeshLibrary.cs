using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// Meshes by id for one runtime. The built-in primitives are made on first use: "cube" (1×1×1), "sphere"
/// (diameter 1), "capsule" (height 2, radius 0.5), "cylinder" (height 2, radius 0.5), "plane" (10×10 on x/z,
/// facing up), "quad" (1×1 on x/y, facing −z) and "cone" (height 1, base radius 0.5, base at y = 0), all centred
/// at the origin except the cone. Primitives are low-poly because software GL is vertex-bound.
/// </summary>
public sealed class MeshLibrary
{
    public static readonly string[] BuiltIn = ["cube", "sphere", "capsule", "cylinder", "plane", "quad", "cone"];

    readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Bumped when a mesh is registered or replaced, so the window re-uploads.</summary>
    public int Version { get; private set; }

    public void Register(string id, Mesh mesh)
    {
        meshes[id] = mesh;
        Version++;
    }

    public Mesh Register(string id, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        var mesh = new Mesh(id, vertices, indices, normals, uvs);
        Register(id, mesh);
        return mesh;
    }

    public bool Contains(string id) => meshes.ContainsKey(id) || Array.IndexOf(BuiltIn, id) >= 0;

    /// <summary>The mesh with this id; null (and one warning per id) when none is registered.</summary>
    public Mesh? Get(string? id)
    {
        if (id is null) return null;
        if (meshes.TryGetValue(id, out var mesh)) return mesh;
        var built = Primitives.Build(id);
        if (built is not null)
        {
            Register(id, built);
            return built;
        }
        if (warned.Add(id)) Log.Warning($"Mesh '{id}' is not registered; its renderers draw nothing.", "render");
        return null;
    }
}
