using System.Diagnostics;
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Navigation;

namespace Throng.Bench;

/// <summary>Navmesh build, nearest-point queries and city-crossing path queries on a 200 × 200 city of 60 buildings.</summary>
public sealed class NavigationSuite : ISuite
{
    const double TargetBuildMs = 200;
    const double TargetPathsPerSecond = 20_000;
    const double TargetNearestPerSecond = 1_000_000;

    public string Name => "navigation";

    public static NavMesh BuildCity(out double milliseconds)
    {
        var obstacles = new List<NavObstacle>();
        for (var i = 0; i < 10; i++)
            for (var j = 0; j < 6; j++)
                obstacles.Add(new NavObstacle(new Vector3(-90f + i * 20f, 5f, -75f + j * 30f), new Vector3(12f, 10f, 16f), (i + j) % 3 == 0 ? 20f : 0f));
        var areas = new List<WalkableArea>
        {
            WalkableArea.Rectangle(new Vector2(-100, -100), new Vector2(100, 100), 4),
            WalkableArea.Rectangle(new Vector2(-100, -4), new Vector2(100, 4), 3), // a main road as its own area
        };
        var t0 = Stopwatch.GetTimestamp();
        var mesh = NavMeshBuilder.Build(new NavMeshBuildSettings { AgentRadius = 0.5f }, areas, obstacles);
        milliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return mesh;
    }

    public bool Run(TextWriter output)
    {
        BuildCity(out _); // warm the code paths once
        var builds = new double[5];
        NavMesh mesh = null!;
        for (var i = 0; i < builds.Length; i++) mesh = BuildCity(out builds[i]);
        Array.Sort(builds);
        var build = builds[builds.Length / 2];
        output.WriteLine($"build: {build:F1} ms median of 5, {mesh.TriangleCount} triangles; / target {TargetBuildMs} ms = {build / TargetBuildMs:F2}");

        var rng = new Random(1);
        var points = new Vector3[4096];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(rng.NextSingle() * 200 - 100, 0, rng.NextSingle() * 200 - 100);

        // Nearest walkable point within 100 units, as the player's leader asks every frame.
        var found = 0;
        var n = 2_000_000;
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
            if (mesh.FindNearest(points[i & 4095], 100f, NavMesh.AllAreas, out _)) found++;
        var nearestRate = n / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        output.WriteLine($"nearest point: {nearestRate:N0}/s ({found * 100.0 / n:F0}% found); / target {TargetNearestPerSecond:N0} = {nearestRate / TargetNearestPerSecond:F2}");

        // City-crossing paths: from the west edge to the east edge.
        var query = new NavQuery();
        var path = new NavPath();
        var starts = new Vector3[256];
        var ends = new Vector3[256];
        for (var i = 0; i < starts.Length; i++)
        {
            starts[i] = new Vector3(-98, 0, rng.NextSingle() * 190 - 95);
            ends[i] = new Vector3(98, 0, rng.NextSingle() * 190 - 95);
        }
        for (var i = 0; i < 500; i++) mesh.FindPath(starts[i & 255], ends[i & 255], NavMesh.AllAreas, path, query);
        var complete = 0;
        var corners = 0L;
        var length = 0.0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        n = 20_000;
        t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
        {
            if (mesh.FindPath(starts[i & 255], ends[i & 255], NavMesh.AllAreas, path, query) == PathStatus.Complete) complete++;
            corners += path.VectorPath.Count;
            length += path.Length();
        }
        var pathRate = n / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        output.WriteLine($"paths, one thread: {pathRate:N0}/s, {complete * 100.0 / n:F0}% complete, {corners / (double)n:F1} corners, {length / n:F1} long, {bytes:F0} B/query; / target {TargetPathsPerSecond:N0} = {pathRate / TargetPathsPerSecond:F2}");

        // Through the service: a frame's worth of requests, delivered at the start of the next frame.
        using var runtime = new Runtime();
        var service = runtime.GetService<PathService>();
        service.Mesh = mesh;
        var delivered = 0;
        Action<NavPath> onPath = _ => delivered++;
        for (var frame = 0; frame < 3; frame++)
        {
            for (var i = 0; i < 3000; i++) service.Request(starts[i & 255], ends[(i * 7) & 255], onPath);
            runtime.Tick(1f / 30f);
        }
        delivered = 0;
        var serviceBytes = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        const int frames = 10;
        for (var frame = 0; frame < frames; frame++)
        {
            for (var i = 0; i < 3000; i++) service.Request(starts[(i + frame) & 255], ends[(i * 7) & 255], onPath);
            runtime.Tick(1f / 30f);
        }
        var serviceRate = delivered / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        serviceBytes = GC.GetAllocatedBytesForCurrentThread() - serviceBytes;
        output.WriteLine($"paths via the service ({service.WorkerCount} workers + main thread): {serviceRate:N0}/s, " +
            $"{serviceBytes / (double)frames:F0} B per frame of 3,000 requests on the main thread");
        service.Dispose();

        return build <= TargetBuildMs && pathRate >= TargetPathsPerSecond && nearestRate >= TargetNearestPerSecond;
    }
}
