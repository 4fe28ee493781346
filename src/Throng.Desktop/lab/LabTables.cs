/*
 * Prints lab results to a console: one result as a table of figures per bot plus a rank
 * distribution, or two results side by side with a significance test. Both ways split the rows by
 * bot, draw each figure's sample through LabMetric and let LabStats work on it. No state is kept
 * between calls.
 */
using System.Globalization;
using Spectre.Console;

namespace Throng.Desktop.Lab;

/// <summary>The lab's printed tables.</summary>
public static class LabTables
{
    /// <summary>
    /// NaN, which LabStats gives for an empty sample, prints as a dash. Decimals go from 100 up:
    /// 123.4 prints as 123, 12.346 as 12.35.
    /// </summary>
    static string F(double v) => double.IsNaN(v) ? "-" : v.ToString(Math.Abs(v) >= 100 ? "0" : "0.##", CultureInfo.InvariantCulture);

    /// <summary>"level 1", or the range of levels the rows were played at.</summary>
    public static string Levels(IReadOnlyCollection<LabRow> rows)
    {
        // Min and Max throw on an empty collection, so it has to be answered first.
        if (rows.Count == 0) return "level -";
        var (lo, hi) = (rows.Min(r => r.Level), rows.Max(r => r.Level));
        return lo == hi ? $"level {lo}" : $"levels {lo}-{hi}";
    }

    public static void Summary(IAnsiConsole console, LabResult result)
    {
        foreach (var bot in LabBots.All)
        {
            var rows = result.Rows.Where(r => r.Bot == bot).ToList();
            // Also keeps the percentages below from dividing by zero.
            if (rows.Count == 0) continue;
            var table = new Table().Title($"{bot} bot at {Levels(rows)}: {rows.Count} matches").AddColumns("figure", "n", "mean", "median", "p10", "p90");
            foreach (var metric in LabMetric.All)
            {
                var s = LabStats.Summarize(metric.Of(rows));
                table.AddRow(metric.Name, s.Count.ToString(CultureInfo.InvariantCulture), F(s.Mean), F(s.Median), F(s.P10), F(s.P90));
            }
            console.Write(table);
            var eliminated = rows.Where(r => r.PlayerEliminatedAt is not null).ToList();
            // An elimination at exactly 8 s counts as within. With 3 of 12 matches eliminated the
            // line gives 25%, and survived 75%.
            console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} bot: eliminated in {1} of {2} matches ({3:0}%), {4} of them within 8 s; survived {5:0}%.",
                bot, eliminated.Count, rows.Count, 100.0 * eliminated.Count / rows.Count, eliminated.Count(r => r.PlayerEliminatedAt <= 8),
                100.0 * (rows.Count - eliminated.Count) / rows.Count));
        }

        // Without rows Max would throw; 0 leaves the table with its headings only.
        var maxRank = result.Rows.Count == 0 ? 0 : result.Rows.Max(r => r.Rank);
        var ranks = new Table().Title($"player's rank distribution at {Levels(result.Rows)}").AddColumn("rank");
        foreach (var bot in LabBots.All) ranks.AddColumn($"{bot} bot");
        // Runs to the worst rank of any bot, so a rank nobody took still gets its row.
        for (var rank = 1; rank <= maxRank; rank++)
        {
            var cells = new List<string> { rank.ToString(CultureInfo.InvariantCulture) };
            foreach (var bot in LabBots.All)
            {
                var rows = result.Rows.Where(r => r.Bot == bot).ToList();
                var n = rows.Count(r => r.Rank == rank);
                // A dash means the bot played no matches, while 0 (0%) means it played but never
                // took this rank.
                cells.Add(rows.Count == 0 ? "-" : string.Format(CultureInfo.InvariantCulture, "{0} ({1:0}%)", n, 100.0 * n / rows.Count));
            }
            ranks.AddRow([.. cells]);
        }
        console.Write(ranks);
    }

    /// <summary>Two results side by side, per bot and figure, with the Mann-Whitney U test; p below 0.05 is marked.</summary>
    public static void Compare(IAnsiConsole console, string nameA, LabResult a, string nameB, LabResult b)
    {
        // WriteLine prints plain text, so square brackets in a name are not read as markup, as
        // they would be in a table cell.
        console.WriteLine($"A = {nameA} (tuning {a.Tuning}, {a.Rows.Count} matches)");
        console.WriteLine($"B = {nameB} (tuning {b.Tuning}, {b.Rows.Count} matches)");
        foreach (var bot in LabBots.All)
        {
            var ra = a.Rows.Where(r => r.Bot == bot).ToList();
            var rb = b.Rows.Where(r => r.Bot == bot).ToList();
            if (ra.Count == 0 || rb.Count == 0) continue;
            var table = new Table().Title($"{bot} bot: A {ra.Count} matches at {Levels(ra)}, B {rb.Count} at {Levels(rb)}")
                .AddColumns("figure", "mean A", "mean B", "median A", "median B", "U", "p", "");
            foreach (var metric in LabMetric.All)
            {
                var xa = metric.Of(ra);
                var xb = metric.Of(rb);
                var (sa, sb) = (LabStats.Summarize(xa), LabStats.Summarize(xb));
                // The samples are treated as independent groups, not paired by seed, so A and B
                // may differ in size and in seeds.
                var test = LabStats.MannWhitneyU(xa, xb);
                // With an empty sample on either side P is NaN, which compares false, so the
                // figure stays unmarked.
                var significant = test.P < 0.05;
                table.AddRow(metric.Name, F(sa.Mean), F(sb.Mean), F(sa.Median), F(sb.Median), F(test.U),
                    double.IsNaN(test.P) ? "-" : test.P.ToString("0.0000", CultureInfo.InvariantCulture),
                    significant ? "[bold yellow]* differs (5%)[/]" : "");
            }
            console.Write(table);
        }
    }
}
