using System.Numerics;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class InfectiousPairingTests
{
    static Info Row(int id, float x, float z, int layer, float lastTime = -100f) =>
        new() { pos = new Vector2(x, z), radius = 1f, layer = layer, id = id, lastTime = lastTime, infectiousID = -1 };

    static (int[] First, int[] Second, Info[] After) Plain(Info[] rows, float cd, float time, float range)
    {
        var copy = (Info[])rows.Clone();
        var a = new int[rows.Length];
        var b = new int[rows.Length];
        var n = InfectiousPairing.PlainScan(copy, a, b, cd, time, range);
        return (a[..n], b[..n], copy);
    }

    [Fact]
    public void Boundary_rules_of_the_pass()
    {
        // Exactly the range apart: no pair.
        var (f, _, _) = Plain([Row(0, 0, 0, 21), Row(1, 1, 0, 22)], cd: 1, time: 10, range: 1);
        Assert.Empty(f);

        // lastTime + cd == time: may start a pair as the earlier row, but not be taken as the later row.
        var (f2, s2, _) = Plain([Row(0, 0, 0, 21, lastTime: 9), Row(1, 0.5f, 0, 22)], 1, 10, 1);
        Assert.Equal([0], f2);
        Assert.Equal([1], s2);
        var (f3, _, _) = Plain([Row(0, 0, 0, 21), Row(1, 0.5f, 0, 22, lastTime: 9)], 1, 10, 1);
        Assert.Empty(f3);

        // Three mutually close layers: 21 pairs with 22, 23 is left without a partner; paired rows get the time.
        var (f4, s4, after) = Plain([Row(0, 0, 0, 21), Row(1, 0.1f, 0, 22), Row(2, 0, 0.1f, 23)], 1, 10, 1);
        Assert.Equal([0], f4);
        Assert.Equal([1], s4);
        Assert.Equal((10f, 1), (after[0].lastTime, after[0].infectiousID));
        Assert.Equal((10f, 0), (after[1].lastTime, after[1].infectiousID));
        Assert.Equal(-1, after[2].infectiousID);

        // Same layer never pairs.
        var (f5, _, _) = Plain([Row(0, 0, 0, 20), Row(1, 0.1f, 0, 20)], 1, 10, 1);
        Assert.Empty(f5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_range_of_zero_or_less_pairs_nothing_since_no_distance_is_below_it(float range)
    {
        var rows = new[] { Row(0, 0, 0, 21, lastTime: 0), Row(1, 0.5f, 0, 22, lastTime: 0), Row(2, 0, 0, 23, lastTime: 0) };
        Assert.NotEmpty(Plain(rows, cd: 2, time: 12, range: 1f).First); // the same bodies do pair at range 1
        var a = new int[3];
        var b = new int[3];
        var plainRows = (Info[])rows.Clone();
        Assert.Equal(0, InfectiousPairing.PlainScan(plainRows, a, b, 2, 12, range));
        var gridRows = (Info[])rows.Clone();
        Assert.Equal(0, new InfectiousPairing().GridScan(gridRows, a, b, 2, 12, range));
        Assert.Equal(rows, plainRows);
        Assert.Equal(rows, gridRows);
    }

    [Theory]
    [InlineData(1000, 60f, 1.2f, 1)]
    [InlineData(3000, 80f, 1.0f, 2)]
    [InlineData(5000, 40f, 1.5f, 3)] // dense: many candidates per cell
    [InlineData(2000, 50f, 0.5f, 4)]
    [InlineData(3000, 40f, 2.8f, 6, true)] // crowds as dense blobs of one layer each, overlapping at their edges
    [InlineData(1500, 30f, 2f, 7, true, true)] // the same with layer 31 and values outside 0..31 mixed in
    public void Grid_pass_reports_exactly_the_pairs_of_the_plain_scan(int count, float extent, float range, int seed, bool crowds = false, bool oddLayers = false)
    {
        var random = new Random(seed);
        var rows = new Info[count];
        var centres = Enumerable.Range(0, 9).Select(_ => new Vector2((float)(random.NextDouble() - 0.5) * extent, (float)(random.NextDouble() - 0.5) * extent)).ToArray();
        for (var i = 0; i < count; i++)
        {
            // Crowd layers 20..30 with a few far-parked and coincident bodies mixed in.
            var x = (float)(random.NextDouble() * extent - extent / 2);
            var z = (float)(random.NextDouble() * extent - extent / 2);
            var layer = 20 + random.Next(11);
            if (crowds)
            {
                var c = random.Next(centres.Length);
                var r = (float)Math.Sqrt(random.NextDouble()) * extent / 5;
                var angle = random.NextDouble() * Math.PI * 2;
                (x, z) = (centres[c].X + r * (float)Math.Cos(angle), centres[c].Y + r * (float)Math.Sin(angle));
                layer = 20 + c;
            }
            if (oddLayers && i % 7 == 0) layer = new[] { 31, 40, -3 }[i % 3];
            if (i % 97 == 0) (x, z) = (1000f, 1000f);
            if (i % 89 == 0 && i > 0) (x, z) = (rows[i - 1].pos.X, rows[i - 1].pos.Y);
            rows[i] = Row(i, x, z, layer, lastTime: (float)(random.NextDouble() * 12));
        }
        var expected = Plain(rows, cd: 2, time: 12, range: range);

        var grid = new InfectiousPairing();
        var actualRows = (Info[])rows.Clone();
        var a = new int[count];
        var b = new int[count];
        var n = grid.GridScan(actualRows, a, b, 2, 12, range);

        Assert.True(expected.First.Length > count / 20, "fixture should produce plenty of pairs");
        Assert.Equal(expected.First, a[..n]);
        Assert.Equal(expected.Second, b[..n]);
        Assert.Equal(expected.After, actualRows);

        // Reusing the buffers on a smaller table gives the same answer as a fresh pass.
        var small = rows[..(count / 3)];
        var smallExpected = Plain(small, 2, 12, range);
        var smallRows = (Info[])small.Clone();
        var m = grid.GridScan(smallRows, a, b, 2, 12, range);
        Assert.Equal(smallExpected.First, a[..m]);
        Assert.Equal(smallExpected.Second, b[..m]);
    }
}
