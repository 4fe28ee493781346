/*
 * Builds the navigation mesh for the default city layout and checks it from two sides: no triangle
 * centre lies inside a building's ground plan, and a complete path links two opposite corners of
 * the city.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Game.Content;

namespace Throng.Game.Tests.Content;

public class CityNavMeshTests
{
    [Fact]
    public void The_city_navmesh_keeps_out_of_every_building_and_connects_the_streets()
    {
        var layout = new CityLayout(new CitySettings());
        var mesh = CityNavMesh.Build(layout);
        var tri = mesh.CalculateTriangulation();
        Assert.True(tri.Indices.Length / 3 > 100);

        // Three successive indices make one triangle, and its centre is the mean of their
        // vertices.
        for (var t = 0; t < tri.Indices.Length; t += 3)
        {
            var c = (tri.Vertices[tri.Indices[t]] + tri.Vertices[tri.Indices[t + 1]] + tri.Vertices[tri.Indices[t + 2]]) / 3f;
            // Only X and Z are compared, and strictly, so a centre exactly on a wall line passes.
            foreach (var b in layout.Buildings)
                Assert.False(MathF.Abs(c.X - b.Center.X) < b.Size.X / 2 && MathF.Abs(c.Z - b.Center.Z) < b.Size.Z / 2,
                    $"triangle centre {c} lies inside the building at {b.Center}");
        }

        // Corner to corner across the city along the streets.
        var half = layout.Settings.groundSize / 2 - 2;
        Assert.True(mesh.FindNearest(new Vector3(-half, 0, -half), 20, NavMesh.AllAreas, out var from));
        Assert.True(mesh.FindNearest(new Vector3(half, 0, half), 20, NavMesh.AllAreas, out var to));
        var path = new NavPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(from, to, NavMesh.AllAreas, path, new NavQuery()));
        // No path can be shorter than the straight line between its ends; the tolerance covers
        // float rounding.
        Assert.True(path.Length() >= Vector3.Distance(from, to) - 1e-3f);
    }
}
