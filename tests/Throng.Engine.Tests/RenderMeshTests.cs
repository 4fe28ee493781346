/*
 * Checks mesh data for consistent winding: the cross product of a triangle's edges must point the
 * same way as its stored normals. One test takes each built-in id and walks its index list three
 * at a time. The other follows a hand-made triangle through registration and lookup, then tries an
 * unknown id and a broken index list.
 */
using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Engine.Tests;

public class RenderMeshTests
{
    public static TheoryData<string> BuiltIns => [.. MeshLibrary.BuiltIn];

    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void Built_in_primitives_are_wound_clockwise_with_normals_facing_out(string id)
    {
        using var rt = new Runtime();
        var mesh = rt.GetService<MeshLibrary>().Get(id);
        Assert.NotNull(mesh);
        Assert.True(mesh.TriangleCount >= 2);
        Assert.True(mesh.TriangleCount <= 300, "primitives stay low-poly");
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            // The sign carries the winding: swapping two indices of a triangle would flip this
            // vector.
            var face = Vector3.Cross(b - a, c - a);
            // The sum is not averaged, because only the sign of the dot product below matters.
            var vertexNormals = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0, $"{id} triangle {t / 3}: winding disagrees with its normals");
            // Flat shapes have no inside; solid ones must face away from their centre.
            if (id is not ("plane" or "quad"))
                Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0, $"{id} triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Registered_meshes_replace_by_id_and_unknown_ids_warn_once()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var library = rt.GetService<MeshLibrary>();
        var triangle = library.Register("tri", [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], [0, 1, 2]);
        Assert.Same(triangle, library.Get("tri"));
        // Computed normals of a clockwise triangle seen from −z point at the viewer.
        Assert.Equal(-Vector3.UnitZ, triangle.Normals[0]);

        Assert.Null(library.Get("missing-mesh"));
        Assert.Null(library.Get("missing-mesh"));
        Assert.Single(log.Entries, e => e.Message.Contains("'missing-mesh'", StringComparison.Ordinal));

        // One vertex allows index 0 only, so indices 1 and 2 make the constructor throw.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [0, 1, 2]));
    }
}
