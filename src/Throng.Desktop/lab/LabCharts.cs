/*
 * Turns a LabResult into two PNG charts, bars for the final ranks and lines for the crowd sizes.
 * Both methods walk LabBots.All by index, pick that bot's rows and use the same index into
 * BotColours, so a bot keeps its colour across the charts. A bot without usable rows gets neither
 * marks nor a legend entry.
 */
using ScottPlot;

namespace Throng.Desktop.Lab;

/// <summary>The lab's charts: the player's rank distribution and its crowd size over the match with a band across matches.</summary>
public static class LabCharts
{
    /// <summary>
    /// Parallel to LabBots.All: entry b colours bot b, so a bot added there needs a colour here or
    /// the indexing throws.
    /// </summary>
    static readonly Color[] BotColours = [Color.FromHex("#2E86DE"), Color.FromHex("#27AE60"), Color.FromHex("#E67E22")];

    public static void Ranks(LabResult result, string path)
    {
        var plot = new Plot();
        var maxRank = Math.Max(1, result.Rows.Count == 0 ? 1 : result.Rows.Max(r => r.Rank));
        var bars = new List<Bar>();
        var legend = new List<LegendItem>();
        for (var b = 0; b < LabBots.All.Length; b++)
        {
            var rows = result.Rows.Where(r => r.Bot == LabBots.All[b]).ToList();
            if (rows.Count == 0) continue;
            for (var rank = 1; rank <= maxRank; rank++)
            {
                // Percent of this bot's own matches, so bots with different match counts can be
                // compared: 3 of 12 gives 25.
                var share = 100.0 * rows.Count(r => r.Rank == rank) / rows.Count;
                // Centres the bots' bars on the rank: with three bots the offsets are -0.27, 0 and
                // 0.27, so rank 2 has bars at 1.73, 2 and 2.27. Size 0.25 leaves a gap of 0.02
                // between them.
                bars.Add(new Bar { Position = rank + (b - (LabBots.All.Length - 1) * 0.5) * 0.27, Value = share, Size = 0.25, FillColor = BotColours[b], LineWidth = 0 });
            }
            legend.Add(new LegendItem { LabelText = $"{LabBots.All[b]} bot ({rows.Count} matches)", FillColor = BotColours[b] });
        }
        plot.Add.Bars(bars);
        plot.ShowLegend(legend, Alignment.UpperRight);
        plot.Axes.Margins(bottom: 0);
        plot.Axes.Bottom.SetTicks(Enumerable.Range(1, maxRank).Select(i => (double)i).ToArray(), Enumerable.Range(1, maxRank).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.Title($"Player's final rank at {LabTables.Levels(result.Rows)}");
        plot.XLabel("rank (1 = largest crowd)");
        plot.YLabel("share of matches (%)");
        plot.SavePng(path, 900, 540);
    }

    public static void Crowd(LabResult result, string path)
    {
        var plot = new Plot();
        var seconds = Enumerable.Range(0, LabMatch.MatchSeconds + 1).Select(i => (double)i).ToArray();
        for (var b = 0; b < LabBots.All.Length; b++)
        {
            // Only full series of 121 samples count, which keeps Sizes[t] in range below; the
            // legend's match count leaves out the others too.
            var rows = result.Rows.Where(r => r.Bot == LabBots.All[b] && r.Sizes.Length == seconds.Length).ToList();
            if (rows.Count == 0) continue;
            var p10 = new double[seconds.Length];
            var p50 = new double[seconds.Length];
            var p90 = new double[seconds.Length];
            for (var t = 0; t < seconds.Length; t++)
            {
                // Cuts across the matches at second t, so the median line need not follow any
                // single match.
                var at = rows.Select(r => (double)r.Sizes[t]).OrderBy(v => v).ToArray();
                p10[t] = LabStats.Percentile(at, 0.1);
                p50[t] = LabStats.Percentile(at, 0.5);
                p90[t] = LabStats.Percentile(at, 0.9);
            }
            var band = plot.Add.FillY(seconds, p10, p90);
            band.FillColor = BotColours[b].WithAlpha(0.25);
            band.LineWidth = 0;
            var line = plot.Add.Scatter(seconds, p50);
            line.Color = BotColours[b];
            line.LineWidth = 2.5f;
            line.MarkerSize = 0;
            line.LegendText = $"{LabBots.All[b]} bot: median, band p10-p90 ({rows.Count} matches)";
        }
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Title($"Player's crowd size over the match at {LabTables.Levels(result.Rows)}");
        plot.XLabel("seconds into the match");
        plot.YLabel("crowd size (leader included)");
        plot.Axes.SetLimitsX(0, LabMatch.MatchSeconds);
        plot.SavePng(path, 900, 540);
    }
}
