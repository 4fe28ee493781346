using System.Numerics;
using Throng.Engine.Navigation;

namespace Throng.Engine.Tests.Navigation;

public class NavMeshTests
{
    const float Radius = 0.5f;
    static readonly NavMeshBuildSettings Settings = new() { AgentRadius = Radius, QueryCellSize = 2f };

    // A 20 × 20 square with a 6 × 6 building in the middle.
    static NavMesh SquareWithHole(float yaw = 0f) => NavMeshBuilder.Build(Settings,
        [WalkableArea.Rectangle(new Vector2(-10, -10), new Vector2(10, 10), 0)],
        [new NavObstacle(new Vector3(0, 2, 0), new Vector3(6, 4, 6), yaw)]);

    static Vector2 Local(Vector3 p, float yaw)
    {
        // Into the frame of a box turned by yaw: inverse of x' = x·cos + z·sin, z' = −x·sin + z·cos.
        var rad = yaw * MathF.PI / 180f;
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        return new Vector2(p.X * c - p.Z * s, p.X * s + p.Z * c);
    }

    // Distance from a point (in the building's frame) to the 6 × 6 footprint; the grown corners are rounded.
    static float Clearance(Vector2 p)
    {
        var dx = MathF.Max(0f, MathF.Abs(p.X) - 3f);
        var dz = MathF.Max(0f, MathF.Abs(p.Y) - 3f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // The expected length goes round the sharp corners of the grown footprint; rounding them saves a little.
    [Theory]
    [InlineData(0f, 18.43f)]
    [InlineData(30f, 18.65f)]
    public void Square_with_a_building_has_no_triangle_in_the_grown_footprint_and_paths_go_around(float yaw, float aroundCorners)
    {
        var mesh = SquareWithHole(yaw);
        Assert.True(mesh.TriangleCount > 4);
        var area = 0f;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            area += 0.5f * ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
            // Sample the triangle: no point of it lies within the building grown by the agent radius.
            foreach (var (u, v) in new[] { (1 / 3f, 1 / 3f), (0.05f, 0.05f), (0.9f, 0.05f), (0.05f, 0.9f) })
            {
                var p = Local(a + (b - a) * u + (c - a) * v, yaw);
                Assert.True(Clearance(p) >= Radius * 0.9f, $"triangle {t} reaches into the building at {p}");
                Assert.True(MathF.Abs(a.X) <= 10f - Radius + 1e-3f && MathF.Abs(a.Z) <= 10f - Radius + 1e-3f);
            }
        }
        // 19 × 19 eroded ground minus the 7 × 7 grown footprint, give or take the rounded corners.
        Assert.InRange(area, 19f * 19f - 49f, 19f * 19f - 49f + 4 * Radius * Radius);

        var query = new NavQuery();
        var path = new NavPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(-8, 0, 0.5f), new Vector3(8, 0, -0.5f), NavMesh.AllAreas, path, query));
        var points = path.VectorPath;
        Assert.Equal(new Vector3(-8, 0, 0.5f), points[0]);
        Assert.Equal(new Vector3(8, 0, -0.5f), points[^1]);
        Assert.True(points.Count >= 3, "a straight line would cross the building");
        for (var i = 1; i < points.Count; i++)
            for (var k = 0; k <= 20; k++)
            {
                var p = Local(Vector3.Lerp(points[i - 1], points[i], k / 20f), yaw);
                Assert.True(Clearance(p) >= Radius * 0.9f, $"segment {i} crosses the building at {p}");
            }
        // String-pulled: hugging the grown corners, close to the shortest way round.
        Assert.InRange(path.Length(), aroundCorners * 0.97f, aroundCorners * 1.005f);
    }

    [Fact]
    public void Overlapping_buildings_are_merged_and_both_stay_out_of_the_mesh()
    {
        // An L of two boxes that overlap, and a third box turned across the corner of the second.
        NavObstacle[] boxes = [new(new Vector3(-3, 2, 0), new Vector3(8, 4, 2)), new(new Vector3(0, 2, 3), new Vector3(2, 4, 8)), new(new Vector3(1, 2, 7), new Vector3(4, 4, 1), 45f)];
        var mesh = NavMeshBuilder.Build(Settings, [WalkableArea.Rectangle(new Vector2(-10, -10), new Vector2(10, 10), 0)], boxes);
        var corners = boxes.Select(b => b.Footprint()).ToArray();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            var centre = (a + b + c) / 3f;
            foreach (var quad in corners)
                Assert.False(InsideConvex(quad, new Vector2(centre.X, centre.Z)), $"triangle {t} at {centre} lies in a building");
        }
        var path = new NavPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(-5, 0, 5), new Vector3(5, 0, -5), NavMesh.AllAreas, path, new NavQuery()));
    }

    static bool InsideConvex(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }

    [Fact]
    public void Nearest_point_inside_a_building_lands_on_its_grown_edge_and_far_points_find_nothing()
    {
        var mesh = SquareWithHole();
        Assert.True(mesh.FindNearest(new Vector3(-2f, 0, 0.3f), 5f, NavMesh.AllAreas, out var p));
        Assert.InRange(p.X, -3.5f - 0.01f, -3.5f + 0.01f);
        Assert.InRange(p.Z, 0.29f, 0.31f);

        Assert.True(mesh.FindNearest(new Vector3(4, 0, 4), 1f, NavMesh.AllAreas, out p));
        Assert.Equal(new Vector3(4, 0, 4), p);

        Assert.False(mesh.FindNearest(new Vector3(100, 0, 0), 50f, NavMesh.AllAreas, out p));
        Assert.Equal(new Vector3(100, 0, 0), p);
        Assert.True(mesh.FindNearest(new Vector3(100, 0, 0), 95f, NavMesh.AllAreas, out p));
        Assert.InRange(p.X, 9.49f, 9.51f);
        // Height counts: a point above the mesh is as far as it is high.
        Assert.False(mesh.FindNearest(new Vector3(4, 3, 4), 2f, NavMesh.AllAreas, out _));
    }

    [Fact]
    public void Unreachable_end_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // Two islands with a gap of 4 between them.
        var mesh = NavMeshBuilder.Build(Settings,
            [WalkableArea.Rectangle(new Vector2(-10, -5), new Vector2(-2, 5), 0), WalkableArea.Rectangle(new Vector2(2, -5), new Vector2(10, 5), 0)],
            []);
        var path = new NavPath();
        Assert.Equal(PathStatus.Partial, mesh.FindPath(new Vector3(-8, 0, 0), new Vector3(8, 0, 1), NavMesh.AllAreas, path, new NavQuery()));
        Assert.InRange(path.VectorPath[^1].X, -2.5f - 0.01f, -2.5f + 0.01f);
        Assert.InRange(path.VectorPath[^1].Z, 0.99f, 1.01f);
        Assert.False(path.Error);

        // Start or end off the mesh: a failed, empty path.
        Assert.Equal(PathStatus.Invalid, mesh.FindPath(new Vector3(-8, 0, 0), new Vector3(0, 0, 40), NavMesh.AllAreas, path, new NavQuery()));
        Assert.True(path.Error);
        Assert.Empty(path.VectorPath);
        Assert.Equal(PathStatus.Invalid, EmptyMesh().FindPath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path, new NavQuery()));
    }

    static NavMesh EmptyMesh() => NavMeshBuilder.Build(Settings, [], []);

    [Fact]
    public void Areas_are_kept_apart_and_masks_filter_queries_and_paths()
    {
        // Ground of area 0 with a road of area 4 across it; the road is listed later, so it wins where they overlap.
        var mesh = NavMeshBuilder.Build(Settings,
            [WalkableArea.Rectangle(new Vector2(-10, -10), new Vector2(10, 10), 0), WalkableArea.Rectangle(new Vector2(-10, -2), new Vector2(10, 2), 4)],
            []);
        var road = 1 << 4;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            var centre = (a + b + c) / 3f;
            Assert.Equal(MathF.Abs(centre.Z) < 2f ? 4 : 0, mesh.Area(t));
        }
        var rng = new Random(5);
        for (var i = 0; i < 50; i++)
        {
            Assert.True(mesh.RandomPoint(rng, road, out var p));
            Assert.InRange(p.Z, -2f, 2f);
        }
        Assert.False(mesh.RandomPoint(rng, 1 << 7, out _));
        Assert.True(mesh.FindNearest(new Vector3(0, 0, 6), 10f, road, out var nearest));
        Assert.InRange(nearest.Z, 1.99f, 2.01f);

        // Walking only on area 0, the road splits the ground in two: crossing it is not possible.
        var path = new NavPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(0, 0, 6), new Vector3(0, 0, -6), NavMesh.AllAreas, path, new NavQuery()));
        Assert.Equal(PathStatus.Partial, mesh.FindPath(new Vector3(0, 0, 6), new Vector3(0, 0, -6), 1 << 0, path, new NavQuery()));
        Assert.InRange(path.VectorPath[^1].Z, 1.99f, 2.01f);
    }

    [Fact]
    public void Random_points_in_a_box_lie_on_walkable_ground_inside_the_box()
    {
        var mesh = SquareWithHole();
        var rng = new Random(9);
        for (var i = 0; i < 40; i++)
        {
            Assert.True(mesh.RandomPointInBox(rng, new Vector3(0, 0, 0), new Vector3(5, 1, 5), NavMesh.AllAreas, out var p));
            Assert.True(MathF.Abs(p.X) <= 5f && MathF.Abs(p.Z) <= 5f);
            Assert.False(MathF.Abs(p.X) < 3.45f && MathF.Abs(p.Z) < 3.45f, $"{p} is in the building");
        }
        Assert.False(mesh.RandomPointInBox(rng, new Vector3(0, 0, 0), new Vector3(2, 1, 2), NavMesh.AllAreas, out _));
    }

    [Fact]
    public void Bad_outlines_are_logged_and_skipped()
    {
        using var capture = new LogCapture();
        var mesh = NavMeshBuilder.Build(Settings,
            [new WalkableArea([new Vector2(0, 0), new Vector2(1, 1)], 0), WalkableArea.Rectangle(new Vector2(0, 0), new Vector2(4, 4), 40),
             WalkableArea.Rectangle(new Vector2(0, 0), new Vector2(4, 4), 1)],
            []);
        Assert.True(mesh.TriangleCount >= 2);
        Assert.Contains(capture.Entries, e => e.Message.Contains("outline of 2 points"));
        Assert.Contains(capture.Entries, e => e.Message.Contains("Walkable area id 40"));
    }
}
