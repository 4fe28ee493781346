namespace Throng.Desktop;

/// <summary>Keeps numbers drawn near one another from running together ("+1" beside "+10" reading "+110").</summary>
static class WorldTextLayout
{
    /// <summary>Texts past this many are drawn where they are: the check is pairwise.</summary>
    public const int MaxSeparated = 96;

    /// <summary>
    /// Moves texts (top-left x, y with y down, width w, height h) up out of one another: the biggest keep their
    /// places, each smaller one rises above any placed text it would cover. <paramref name="order"/> is scratch.
    /// </summary>
    public static void Separate(Span<float> x, Span<float> y, ReadOnlySpan<float> w, ReadOnlySpan<float> h, Span<int> order)
    {
        var n = Math.Min(x.Length, MaxSeparated);
        for (var i = 0; i < n; i++) order[i] = i;
        // Biggest first; ties keep their drawing order.
        for (var i = 1; i < n; i++)
        {
            var k = order[i];
            var j = i - 1;
            while (j >= 0 && h[order[j]] < h[k]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
        for (var a = 1; a < n; a++)
        {
            var i = order[a];
            // Each move clears one placed text; a few moves settle any pile.
            for (var tries = 0; tries < 8; tries++)
            {
                var moved = false;
                for (var b = 0; b < a; b++)
                {
                    var j = order[b];
                    var gap = 0.1f * h[i];
                    if (x[i] >= x[j] + w[j] + gap || x[j] >= x[i] + w[i] + gap || y[i] >= y[j] + h[j] || y[j] >= y[i] + h[i]) continue;
                    y[i] = y[j] - h[i];
                    moved = true;
                }
                if (!moved) break;
            }
        }
    }
}
