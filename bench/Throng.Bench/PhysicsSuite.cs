/*
 * Times the engine's physics step on a repeatable crowd scene and checks three things: its speed,
 * its allocations and how many bodies end up in walls. Run walks through the body and thread
 * counts and has Measure do the work for each. Measure opens a Runtime, builds a BenchCity, then
 * takes Physics.World, and on every step calls Drive to set velocities before the timed Step.
 * BenchCity holds the scene: leaders, members that each chase one leader by index, and the
 * buildings that CountInsideBuildings tests them against.
 */
using System.Diagnostics;
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Physics;

namespace Throng.Bench;

/// <summary>
/// One physics step with crowds pushing through a city of 60 buildings at 30 Hz: ten heavy leaders run along the
/// streets and every member runs at its leader, as the crowds do in a match.
/// </summary>
public sealed class PhysicsSuite : ISuite
{
    const float Dt = 1f / 30f;
    const double TargetP99Ms = 3.0;
    const double TargetMedianMs = 2.0;

    public string Name => "physics";

    /// <summary>THRONG_BENCH_PROFILE=1 prints the parts of the measured steps (and counts bytes with the profile on).</summary>
    static readonly bool Profiling = Environment.GetEnvironmentVariable("THRONG_BENCH_PROFILE") == "1";

    public bool Run(TextWriter output)
    {
        var ok = true;
        // Only the run with 3000 bodies on 4 threads can fail the suite. The others are printed
        // for comparison.
        foreach (var (bodies, threads) in new[] { (500, 4), (1500, 4), (3000, 4), (3000, 1) })
        {
            var profile = Profiling ? new FrameProfile() : null;
            var r = Measure(bodies, threads, warmup: 200, steps: 300, profile);
            output.WriteLine($"{bodies,5} bodies, {threads} thread(s): median {r.Median:F3} ms, p99 {r.P99:F3} ms, " +
                $"{r.BytesPerStep:F1} B/step, {r.Inside} inside buildings");
            if (profile is not null)
                foreach (var (name, ms, calls, _) in profile.Report())
                    output.WriteLine($"    {ms,8:F3} ms/step {calls,6:F1} calls/step  {name}");
            if (bodies == 3000 && threads > 1)
            {
                output.WriteLine($"      p99 / target {TargetP99Ms} ms = {r.P99 / TargetP99Ms:F2}; median / target {TargetMedianMs} ms = {r.Median / TargetMedianMs:F2}");
                // The median ratio is printed but does not decide; p99, zero bytes and zero bodies
                // inside do.
                ok &= r.P99 <= TargetP99Ms && r.BytesPerStep == 0 && r.Inside == 0;
            }
            else if (bodies == 3000) output.WriteLine($"      single thread for comparison: median / target = {r.Median / TargetMedianMs:F2}");
        }
        return ok;
    }

    /// <summary>
    /// Times are in milliseconds. Inside is the worst count seen after any one measured step, not a
    /// sum over steps.
    /// </summary>
    public readonly record struct Result(double Median, double P99, double BytesPerStep, int Inside);

    public static Result Measure(int bodyCount, int threads, int warmup, int steps, FrameProfile? profile = null)
    {
        using var runtime = new Runtime();
        var city = BenchCity.Build(bodyCount);
        var world = Physics.World;
        world.SolverThreads = threads;
        var times = new double[steps];
        long bytes = 0;
        var inside = 0;
        // Warm-up steps have negative numbers, so 200 and 300 give -200 to -1 unmeasured and 0 to
        // 299 as indices into times.
        for (var s = -warmup; s < steps; s++)
        {
            city.Drive(s);
            // This counter covers the calling thread only, so what other solver threads allocate
            // does not show. Drive and the inside check stay outside both the clock and the byte
            // count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            var t1 = Stopwatch.GetTimestamp();
            var after = GC.GetAllocatedBytesForCurrentThread();
            // Attached after the last warm-up step, so the profile holds measured steps only; this
            // takes a warmup of at least 1.
            if (s == -1) world.Profile = profile;
            if (s >= 0)
            {
                profile?.EndFrame();
                times[s] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                bytes += after - before;
                inside = Math.Max(inside, city.CountInsideBuildings());
            }
        }
        Array.Sort(times);
        // With 300 sorted times the median is times[150] and the p99 is times[297], the third
        // slowest step.
        return new Result(times[steps / 2], times[(int)(steps * 0.99)], (double)bytes / steps, inside);
    }
}

/// <summary>A 200 × 200 city with 60 buildings on a street grid and crowds of upright capsules.</summary>
public sealed class BenchCity
{
    /// <summary>
    /// The position in this list is the leader's number: it also indexes routes, is stored with
    /// each member and picks the layer.
    /// </summary>
    readonly List<Rigidbody> leaders = [];
    readonly List<(Rigidbody Body, int Leader)> members = [];
    readonly List<BoxCollider> buildings = [];
    readonly Vector2[] routes;

    BenchCity(int leaderCount) => routes = new Vector2[leaderCount];

    public static BenchCity Build(int bodyCount, int leaderCount = 10)
    {
        var city = new BenchCity(leaderCount);
        // The fixed seed puts members at the same starting points on each run, so figures can be
        // compared.
        var rng = new Random(7);
        // 10 × 6 blocks of 12 × 16 with streets of 8 between them; every third one turned.
        for (var i = 0; i < 10; i++)
            for (var j = 0; j < 6; j++)
            {
                // Centres lie 20 apart in x and 30 in z, so unturned blocks leave gaps of 8 and
                // 14. A centre at y 5 with a height of 10 puts the floor at y 0.
                var centre = new Vector3(-90f + i * 20f, 5f, -75f + j * 30f);
                var obj = new SceneObject("building") { Layer = 9 };
                obj.Transform.Position = centre;
                if ((i + j) % 3 == 0) obj.Transform.EulerAngles = new Vector3(0, 20f, 0);
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(12f, 10f, 16f);
                city.buildings.Add(box);
            }
        for (var l = 0; l < leaderCount; l++)
        {
            // Leaders start in the streets between the blocks.
            var p = new Vector3(-80f + (l % 5) * 40f, 0, -60f + (l / 5) * 30f + 15f);
            city.leaders.Add(Body(p, 1_000_000f, 1.3f, 21 + l));
            city.routes[l] = new Vector2(l % 2 == 0 ? 1f : -1f, 0f);
        }
        // bodyCount includes the leaders: 500 bodies are 10 leaders and 490 members, dealt out in
        // turn, 49 to each leader.
        for (var k = 0; k < bodyCount - leaderCount; k++)
        {
            var l = k % leaderCount;
            var around = city.leaders[l].Position;
            var p = around + new Vector3((float)(rng.NextDouble() * 12 - 6), 0, (float)(rng.NextDouble() * 6 - 3));
            city.members.Add((Body(p, 0.0001f, 0.35f, 21 + l), l));
        }
        return city;
    }

    /// <summary>
    /// Makes a capsule three radii tall whose lower end sits at the given position. Without gravity
    /// and with Y and rotation frozen, it can only slide over the ground plane.
    /// </summary>
    static Rigidbody Body(Vector3 position, float mass, float radius, int layer)
    {
        var obj = new SceneObject("body") { Layer = layer };
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = radius * 3f;
        capsule.Center = new Vector3(0, radius * 1.5f, 0);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Drag = 0.0001f;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        return rb;
    }

    /// <summary>Sets the velocities for one step: leaders run along their street and turn at the city edge; members chase.</summary>
    public void Drive(int step)
    {
        for (var l = 0; l < leaders.Count; l++)
        {
            var p = leaders[l].Position;
            // Turns only a leader that is still heading outwards, so one that needs several steps
            // to come back does not flip each time.
            if (p.X > 95f && routes[l].X > 0f || p.X < -95f && routes[l].X < 0f) routes[l].X = -routes[l].X;
            leaders[l].Velocity = new Vector3(routes[l].X * 8f, 0, MathF.Sin(step * 0.05f + l) * 2f);
        }
        foreach (var (body, l) in members)
        {
            var to = leaders[l].Position - body.Position;
            to.Y = 0f;
            var d = to.Length();
            // Members run at 9, faster than a leader's top speed of about 8.25, so they keep
            // pressing up to it. The 0.5 limit also avoids dividing by a zero distance.
            body.Velocity = d > 0.5f ? to / d * 9f : Vector3.Zero;
        }
    }

    /// <summary>
    /// The radii 0.35 and 1.3 repeat those given to Body in Build and must change with them.
    /// </summary>
    public int CountInsideBuildings()
    {
        var n = 0;
        foreach (var (body, _) in members)
            if (InsideAny(body.Position, 0.35f)) n++;
        foreach (var leader in leaders)
            if (InsideAny(leader.Position, 1.3f)) n++;
        return n;
    }

    bool InsideAny(Vector3 p, float radius)
    {
        foreach (var box in buildings)
        {
            // In the building's own frame a turned box is straight again. Height is ignored, and
            // dx and dz are 0 for a point within the footprint. A member counts once its centre is
            // closer than about 0.3465 to the footprint.
            var local = box.Transform.InverseTransformPoint(p);
            var h = box.Size * 0.5f;
            var dx = MathF.Max(0f, MathF.Abs(local.X) - h.X);
            var dz = MathF.Max(0f, MathF.Abs(local.Z) - h.Z);
            // More than 1% of the radius into the footprint counts as a leak.
            if (dx * dx + dz * dz < radius * radius * 0.98f) return true;
        }
        return false;
    }

    public IEnumerable<Vector3> Positions()
    {
        foreach (var l in leaders) yield return l.Position;
        foreach (var (b, _) in members) yield return b.Position;
    }
}
