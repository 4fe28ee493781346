namespace Throng.Desktop.Lab;

/// <summary>Summary figures of a sample, and the Mann-Whitney U test between two samples.</summary>
public static class LabStats
{
    public readonly record struct Summary(int Count, double Mean, double Median, double P10, double P90);

    public static Summary Summarize(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return new Summary(0, double.NaN, double.NaN, double.NaN, double.NaN);
        var sorted = values.OrderBy(v => v).ToArray();
        return new Summary(sorted.Length, sorted.Average(), Percentile(sorted, 0.5), Percentile(sorted, 0.1), Percentile(sorted, 0.9));
    }

    /// <summary>The p-quantile of sorted values, interpolated between the two nearest ranks.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        var h = (sorted.Count - 1) * p;
        var lo = (int)Math.Floor(h);
        var hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (h - lo) * (sorted[hi] - sorted[lo]);
    }

    public readonly record struct MannWhitney(double U, double Z, double P, bool Exact);

    /// <summary>
    /// Two-sided Mann-Whitney U test. U is the statistic of the first sample (its rank sum less n1(n1+1)/2). Small
    /// samples without ties get the exact p value; others the normal approximation with tie correction and
    /// continuity correction.
    /// </summary>
    public static MannWhitney MannWhitneyU(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        int n1 = a.Count, n2 = b.Count;
        if (n1 == 0 || n2 == 0) return new MannWhitney(double.NaN, double.NaN, double.NaN, false);
        var all = a.Select(v => (v, first: true)).Concat(b.Select(v => (v, first: false))).OrderBy(x => x.v).ToArray();
        var n = all.Length;
        double r1 = 0, tieSum = 0;
        for (var i = 0; i < n;)
        {
            var j = i;
            while (j + 1 < n && all[j + 1].v == all[i].v) j++;
            var rank = (i + j) / 2.0 + 1;
            for (var k = i; k <= j; k++)
                if (all[k].first) r1 += rank;
            var t = j - i + 1;
            tieSum += (double)t * t * t - t;
            i = j + 1;
        }
        var u = r1 - n1 * (n1 + 1) / 2.0;
        var mu = n1 * (double)n2 / 2.0;
        if (tieSum == 0 && n1 <= 20 && n2 <= 20)
            return new MannWhitney(u, double.NaN, ExactP(u, n1, n2), true);
        var sigma = Math.Sqrt(n1 * (double)n2 / 12.0 * (n + 1 - tieSum / (n * (double)(n - 1))));
        if (sigma == 0) return new MannWhitney(u, 0, 1, false);
        var z = (Math.Abs(u - mu) - 0.5) / sigma;
        if (z < 0) z = 0;
        var p = Math.Min(1, Erfc(z / Math.Sqrt(2)));
        return new MannWhitney(u, Math.Sign(u - mu) * z, p, false);
    }

    /// <summary>Exact two-sided p: twice the chance of a U at least as far from the middle, counted over all rank splits.</summary>
    static double ExactP(double u, int n1, int n2)
    {
        // counts[k] after adding items: number of ways to reach U = k (the classic recursion over n1, n2).
        var max = n1 * n2;
        var ways = new double[n1 + 1, n2 + 1][];
        double[] Count(int i, int j)
        {
            if (ways[i, j] is { } done) return done;
            var c = new double[i * j + 1];
            if (i == 0 || j == 0) c[0] = 1;
            else
            {
                var left = Count(i - 1, j); // the largest value is in the first sample: it beats all j of the second
                for (var k = 0; k < left.Length; k++) c[k + j] += left[k];
                var right = Count(i, j - 1);
                for (var k = 0; k < right.Length; k++) c[k] += right[k];
            }
            return ways[i, j] = c;
        }
        var dist = Count(n1, n2);
        var total = dist.Sum();
        var low = Math.Min(u, max - u);
        double tail = 0;
        for (var k = 0; k <= (int)Math.Floor(low + 1e-9); k++) tail += dist[k];
        return Math.Min(1, 2 * tail / total);
    }

    /// <summary>Complementary error function (fractional error below 1.2e-7).</summary>
    public static double Erfc(double x)
    {
        var z = Math.Abs(x);
        var t = 1 / (1 + 0.5 * z);
        var r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806 +
            t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }
}
