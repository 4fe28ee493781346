/*
 * Times two implementations of the same pair search, PlainScan and GridScan, on generated layouts
 * of three sizes and requires both to return the same pairs in the same order. Run builds each
 * layout once, then copies it into a shared work array before every pass, so that all passes start
 * from equal input. The equality check comes first, then the timings, then the allocation count,
 * by which time the one pairing object has already been through many grid passes. A single failed
 * size fails the suite, but the remaining sizes are still run and printed.
 */
using System.Diagnostics;
using System.Numerics;
using Throng.Game.Crowd;

namespace Throng.Bench;

/// <summary>Contagion pairing: the grid pass against the plain scan on crowd-like layouts, same pairs required.</summary>
public sealed class ContagionSuite : ISuite
{
    public string Name => "contagion";

    public bool Run(TextWriter output)
    {
        var ok = true;
        foreach (var count in new[] { 1000, 3000, 5000 })
        {
            var rows = Layout(count, seed: count);
            var grid = new InfectiousPairing();
            var work = new Info[count];
            var a = new int[count];
            var b = new int[count];
            var a2 = new int[count];
            var b2 = new int[count];

            // Takes the median of the runs, so a few interrupted ones do not shift the figure: 15
            // runs give sorted index 7, 61 give index 30. The copy comes before the timestamp and
            // is not timed.
            double Measure(Func<int> pass, int reps)
            {
                var times = new double[reps];
                for (var r = 0; r < reps; r++)
                {
                    rows.CopyTo(work, 0);
                    var start = Stopwatch.GetTimestamp();
                    pass();
                    times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                Array.Sort(times);
                return times[reps / 2];
            }

            rows.CopyTo(work, 0);
            var plainPairs = InfectiousPairing.PlainScan(work, a, b, 0.5f, 10f, 1.2f);
            rows.CopyTo(work, 0);
            var gridPairs = grid.GridScan(work, a2, b2, 0.5f, 10f, 1.2f);
            // Compared position by position, so the same pairs found in another order count as a
            // difference.
            var same = plainPairs == gridPairs && a.AsSpan(0, plainPairs).SequenceEqual(a2.AsSpan(0, gridPairs))
                       && b.AsSpan(0, plainPairs).SequenceEqual(b2.AsSpan(0, gridPairs));

            var plainMs = Measure(() => InfectiousPairing.PlainScan(work, a, b, 0.5f, 10f, 1.2f), 15);
            var gridMs = Measure(() => grid.GridScan(work, a2, b2, 0.5f, 10f, 1.2f), 61);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var r = 0; r < 20; r++) { rows.CopyTo(work, 0); grid.GridScan(work, a2, b2, 0.5f, 10f, 1.2f); }
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;

            var speedup = plainMs / gridMs;
            // Only 5,000 bodies carry a speed-up demand. At a target of 0 the comparison holds for
            // any ratio, which leaves the smaller sizes judged on equal pairs and allocation.
            var target = count == 5000 ? 20.0 : 0.0;
            var pass = same && allocated == 0 && speedup >= target;
            ok &= pass;
            output.WriteLine($"{count,5} bodies: plain {plainMs,8:F3} ms  grid {gridMs,7:F3} ms  speed-up {speedup,6:F1}x" +
                             (target > 0 ? $" (target >= {target}x, ratio {speedup / target:F2})" : "") +
                             $"  pairs {gridPairs} identical={same}  bytes/pass {allocated}  {(pass ? "ok" : "MISSED")}");
        }
        return ok;
    }

    /// <summary>Nine crowds clustered around their leaders plus neutral people spread over a 200×200 city.</summary>
    static Info[] Layout(int count, int seed)
    {
        var random = new Random(seed);
        var centres = new Vector2[9];
        for (var c = 0; c < 9; c++) centres[c] = new Vector2(random.NextSingle() * 160 - 80, random.NextSingle() * 160 - 80);
        var rows = new Info[count];
        for (var i = 0; i < count; i++)
        {
            Vector2 pos;
            int layer;
            if (i % 3 == 0)
            {
                layer = 20;
                pos = new Vector2(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100);
            }
            else
            {
                var crowd = random.Next(9);
                layer = 21 + crowd;
                var angle = random.NextSingle() * MathF.Tau;
                // The square root spreads members evenly over the disc; a plain random radius
                // would crowd them at the centre. A draw of 0.25 gives radius 4, and the circle
                // inside it holds a quarter of the area.
                var radius = MathF.Sqrt(random.NextSingle()) * 8f;
                pos = centres[crowd] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
            rows[i] = new Info { pos = pos, radius = 1.2f, layer = layer, id = i, lastTime = random.NextSingle() * 10f, infectiousID = -1 };
        }
        return rows;
    }
}
