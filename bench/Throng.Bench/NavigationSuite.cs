using System.Diagnostics;
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Jobs;
using Throng.Engine.Navigation;
using Throng.Game.Content;

namespace Throng.Bench;

/// <summary>
/// The route service on the game's city (200 × 200, its buildings as blocked footprints): building the planner,
/// nearest-point queries, city-crossing paths to ever new goals, and crowd frames through the service (nine crowds,
/// every member asking for a path to its leader each frame, as in a stress match).
/// </summary>
public sealed class NavigationSuite : ISuite
{
    const double TargetBuildMs = 200;
    const double TargetPathsPerSecond = 20_000;
    const double TargetNearestPerSecond = 1_000_000;
    const double TargetCrowdFrameMs = 4;

    public string Name => "navigation";

    public static WalkableArea City() => new CityLayout(new CitySettings()).Walkable();

    public bool Run(TextWriter output)
    {
        var area = City();
        new RoutePlanner().Build(area); // warm the code paths once
        var builds = new double[5];
        RoutePlanner planner = null!;
        for (var i = 0; i < builds.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            planner = new RoutePlanner();
            planner.Build(area);
            builds[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(builds);
        var build = builds[builds.Length / 2];
        output.WriteLine($"build: {build:F1} ms median of 5, {area.Holes.Count} buildings, {planner.Corners.Length} corners; / target {TargetBuildMs} ms = {build / TargetBuildMs:F2}");

        var rng = new Random(1);
        var points = new Vector3[4096];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(rng.NextSingle() * 200 - 100, 0, rng.NextSingle() * 200 - 100);

        // Nearest walkable point within 100 units, as the player's leader asks every frame.
        var found = 0;
        var n = 2_000_000;
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
            if (area.Nearest(points[i & 4095], 100f) is not null) found++;
        var nearestRate = n / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        output.WriteLine($"nearest point: {nearestRate:N0}/s ({found * 100.0 / n:F0}% found); / target {TargetNearestPerSecond:N0} = {nearestRate / TargetNearestPerSecond:F2}");

        // City-crossing paths from the west edge to the east edge, to 256 goals: more than the planner keeps, so most build their goal's tree.
        var starts = new Vector3[256];
        var ends = new Vector3[256];
        for (var i = 0; i < starts.Length; i++)
        {
            starts[i] = Walkable(area, rng, -98f);
            ends[i] = Walkable(area, rng, 98f);
        }
        var route = new List<Vector3>(32);
        for (var i = 0; i < 500; i++) planner.Plan(starts[i & 255], ends[(i * 7) & 255], route);
        var complete = 0;
        var corners = 0L;
        var length = 0.0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        n = 20_000;
        t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
        {
            if (planner.Plan(starts[i & 255], ends[(i * 7) & 255], route)) complete++;
            corners += route.Count;
            for (var k = 1; k < route.Count; k++) length += Vector3.Distance(route[k - 1], route[k]);
        }
        var pathRate = n / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        output.WriteLine($"paths, one thread: {pathRate:N0}/s, {complete * 100.0 / n:F0}% complete, {corners / (double)n:F1} points, {length / n:F1} long, {bytes:F0} B/query; / target {TargetPathsPerSecond:N0} = {pathRate / TargetPathsPerSecond:F2}");

        var (frameMs, frameBytes, routed) = CrowdFrames(area, 9, 330, 90);
        output.WriteLine($"crowd frames via the service (9 x 330 requests, {WorkerPool.DefaultThreads} threads): {frameMs:F2} ms/frame, {routed:F0} routed per frame, " +
            $"{frameBytes:F0} B per frame on the main thread; / target {TargetCrowdFrameMs} ms = {frameMs / TargetCrowdFrameMs:F2}");

        return build <= TargetBuildMs && pathRate >= TargetPathsPerSecond && nearestRate >= TargetNearestPerSecond && frameMs <= TargetCrowdFrameMs;
    }

    static Vector3 Walkable(WalkableArea area, Random rng, float x)
    {
        while (true)
        {
            var p = new Vector2(x, rng.NextSingle() * 190 - 95);
            if (area.IsWalkable(p)) return new Vector3(p.X, 0, p.Y);
        }
    }

    sealed class Sink(PathService paths) : IPathRequester
    {
        public int routed;

        public void OnPathDelivered(int ticket, NavPath path)
        {
            if (path.VectorPath.Count > 2) routed++;
            paths.Release(path);
        }
    }

    /// <summary>
    /// Crowds of members scattered up to 18 units around their leaders, each asking for a path to its leader every
    /// frame while the leaders drift; the mean time of a frame's requests and deliveries after ten warm-up frames.
    /// </summary>
    static (double Ms, double Bytes, double Routed) CrowdFrames(WalkableArea area, int crowds, int perCrowd, int frames)
    {
        var rng = new Random(3);
        Vector3 Near(Vector3 centre, float radius)
        {
            while (true)
            {
                var a = rng.NextSingle() * MathF.Tau;
                var r = rng.NextSingle() * radius;
                var p = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (area.IsWalkable(new Vector2(p.X, p.Z))) return p;
            }
        }
        var leaders = new Vector3[crowds];
        for (var c = 0; c < crowds; c++) leaders[c] = Near(Vector3.Zero, 95f);
        var members = new Vector3[crowds, perCrowd];
        for (var c = 0; c < crowds; c++)
            for (var m = 0; m < perCrowd; m++) members[c, m] = Near(leaders[c], 18f);

        using var runtime = new Runtime();
        var paths = runtime.GetService<PathService>();
        paths.Area = area;
        paths.Reserve(crowds * perCrowd * 2);
        var sink = new Sink(paths);
        long t0 = 0, bytes0 = 0;
        const int warm = 10;
        for (var f = 0; f < frames; f++)
        {
            if (f == warm)
            {
                sink.routed = 0;
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
            }
            var drift = new Vector3(MathF.Sin(f * 0.1f), 0, MathF.Cos(f * 0.13f)) * (0.3f * f);
            for (var c = 0; c < crowds; c++)
            {
                var goal = leaders[c] + drift;
                for (var m = 0; m < perCrowd; m++) paths.Request(sink, members[c, m], goal);
            }
            runtime.Tick(1f / 30f);
        }
        var measured = frames - warm;
        return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds / measured,
                (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)measured, sink.routed / (double)measured);
    }
}
