/*
 * Tests the lab, which plays many seeded matches per bot and summarises, merges and compares the
 * results. Statistics and printed tables are checked against figures worked out by hand. Small
 * real runs go through the launcher to show that shards merge to the rows of a single run, and
 * crafted result files show what a merge refuses and what a comparison marks. The last class
 * covers option errors and the way seeds are divided among shards.
 */
using Spectre.Console;
using Throng.Desktop.Lab;

namespace Throng.Desktop.Tests.Lab;

public class LabStatsTests
{
    [Fact]
    public void Summaries_and_the_printed_table_match_hand_computed_figures()
    {
        // The input is unsorted on purpose. Percentiles interpolate between sorted values at
        // position p * (n - 1): p10 sits at 0.1 * 9 = 0.9, giving 1 + 0.9 * 1 = 1.9, and p90 at
        // 8.1, giving 9.1.
        var s = LabStats.Summarize([7, 1, 4, 10, 2, 9, 3, 6, 8, 5]);
        Assert.Equal((10, 5.5, 5.5), (s.Count, s.Mean, s.Median));
        Assert.Equal(1.9, s.P10, 9);
        Assert.Equal(9.1, s.P90, 9);

        // Four matches of the player bot: ranks 1, 2, 3, 4 (p10 = 1 + 0.3 * 1 = 1.3); one eliminated, at 6.5 s.
        LabRow Row(int seed, int rank, double? out_) => new() { Seed = seed, Rank = rank, PlayerSize = 10 * seed, WinnerSize = 50, PlayerEliminatedAt = out_, Sizes = [] };
        // Row makes the player's crowds 10, 20, 30 and 40, so the mean is 25, p10 is 10 + 0.3 * 10
        // = 13 and p90 is 30 + 0.7 * 10 = 37.
        var result = new LabResult { Rows = [Row(1, 1, null), Row(2, 2, null), Row(3, 3, null), Row(4, 4, 6.5)] };
        var text = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(text), Ansi = AnsiSupport.No, ColorSystem = ColorSystemSupport.NoColors });
        // Wide enough that no table row wraps; Cells needs a figure's name and numbers on one
        // line.
        console.Profile.Width = 200;
        LabTables.Summary(console, result);
        var lines = text.ToString().Split('\n');
        // Turns a table row into its cell texts joined by blanks, so column widths do not matter.
        // Single also fails when a figure is printed twice or not at all.
        string Cells(string figure) => string.Join(" ", lines.Single(l => l.Contains(figure, StringComparison.Ordinal)).Split('│', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("player rank 4 2.5 2.5 1.3 3.7", Cells("player rank"));
        Assert.Equal("player crowd at end 4 25 25 13 37", Cells("player crowd at end"));
        // Elimination counts as 0 or 1 per match: 0, 0, 0, 1 has mean 0.25, and p90 at position
        // 2.7 is 0 + 0.7 * 1 = 0.7.
        Assert.Equal("player eliminated (0/1) 4 0.25 0 0 0.7", Cells("player eliminated (0/1)"));
        // The one elimination, at 6.5 s, also falls within the 8 s limit, so both counts are 1.
        Assert.Contains("player bot: eliminated in 1 of 4 matches (25%), 1 of them within 8 s; survived 75%.", text.ToString());
        Assert.Contains("│ 4    │ 1 (25%)    │ -            │", text.ToString());
        // Every table says which bot and which level it is for.
        Assert.Contains("player bot at level 1: 4 matches", text.ToString());
        Assert.Contains("player's rank distribution at level 1", text.ToString());
    }

    [Theory]
    // Fully separated samples: U = 0, exact p = 2 / C(10, 5) = 2 / 252.
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, new double[] { 6, 7, 8, 9, 10 }, 0, 0.0079365, true)]
    // One inversion: U = 1, p = 2 * 2 / 252.
    [InlineData(new double[] { 1, 2, 3, 4, 6 }, new double[] { 5, 7, 8, 9, 10 }, 1, 0.015873, true)]
    // Ties, 12 against 12: normal approximation with tie and continuity correction (computed by hand: U = 126.5, p = 0.0017853).
    [InlineData(new double[] { 19, 22, 16, 29, 24, 22, 31, 18, 25, 20, 27, 24 }, new double[] { 20, 11, 17, 12, 24, 15, 16, 13, 18, 15, 21, 14 }, 126.5, 0.0017853, false)]
    // The same values on both sides: no difference at all.
    [InlineData(new double[] { 3, 3, 3, 3 }, new double[] { 3, 3, 3 }, 6, 1.0, false)]
    public void Mann_Whitney_U_gives_the_known_statistic_and_p_value(double[] a, double[] b, double u, double p, bool exact)
    {
        // U counts the pairs in which the value from a is the larger, a tie counting one half. It
        // belongs to a and is not the smaller of the two sides' figures: the third case expects
        // 126.5 of 12 * 12 = 144 pairs, and the last has 4 * 3 = 12 tied pairs, hence 6.
        var test = LabStats.MannWhitneyU(a, b);
        Assert.Equal(u, test.U, 9);
        Assert.Equal(p, test.P, 5);
        // Both samples with ties expect the approximation; the two without ties expect the exact
        // distribution.
        Assert.Equal(exact, test.Exact);
    }
}

public sealed class LabShardTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-lab-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs the lab in this process; a failure names what it wrote to its error stream.</summary>
    static int Lab(params string[] args)
    {
        // Kept only for the failure message. Since the exit code is asserted here, a returned code
        // is always ExitOk.
        var error = new StringWriter();
        var code = Launcher.Run(args, TextWriter.Null, error, _ => null);
        Assert.True(code == Cli.ExitOk, $"{string.Join(' ', args)} exited {code}: {error}");
        return code;
    }

    [Fact]
    public void Shards_merge_to_the_rows_of_one_run_and_a_compare_marks_what_differs()
    {
        string Out(string name) => Path.Combine(dir, name);
        // Three matches from seed 7 mean seeds 7, 8 and 9, each played by three bots: 9 rows. This
        // run and the second shard use different thread counts, so the equality below also shows
        // that threads do not affect results.
        Assert.Equal(Cli.ExitOk, Lab("--lab", "3", "--seed", "7", "--lab-threads", "4", "--lab-out", Out("all")));
        Assert.Equal(Cli.ExitOk, Lab("--lab", "3", "--seed", "7", "--lab-shard", "1/2", "--lab-out", Out("s1")));
        Assert.Equal(Cli.ExitOk, Lab("--lab", "3", "--seed", "7", "--lab-shard", "2/2", "--lab-threads", "1", "--lab-out", Out("s2")));
        // The shards are given in reverse, so the ascending seeds expected below must come from
        // the merge and not from the order of its arguments.
        Assert.Equal(Cli.ExitOk, Lab("--lab-merge", Out("s2"), Out("s1"), "--lab-out", Out("merged")));

        var all = LabResult.Load(Out("all"));
        var merged = LabResult.Load(Out("merged"));
        Assert.Equal(9, all.Rows.Count);
        Assert.Equal([7, 7, 7, 8, 8, 8, 9, 9, 9], merged.Rows.Select(r => r.Seed));
        Assert.Equal(["player", "beginner", "novice"], all.Rows.Take(3).Select(r => r.Bot));
        Assert.All(all.Rows, r => Assert.Equal(1, r.Level));
        // Reads the saved file without LabResult, which pins the property names "rows", "bot" and
        // "level" that a round trip through the class would not. Row 1 is the second bot of the
        // first seed.
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Out("all"), LabFiles.Json))).RootElement.GetProperty("rows")[1];
        Assert.Equal(("beginner", 1), (json.GetProperty("bot").GetString(), json.GetProperty("level").GetInt32()));
        // Wall time differs between runs, and record equality would compare Sizes by reference
        // rather than by content. Both are blanked here, and the sizes are compared as text in the
        // next step.
        Assert.Equal(all.Rows.Select(r => r with { WallSeconds = 0, Sizes = [] }), merged.Rows.Select(r => r with { WallSeconds = 0, Sizes = [] }));
        Assert.Equal(all.Rows.Select(r => string.Join(",", r.Sizes)), merged.Rows.Select(r => string.Join(",", r.Sizes)));
        // One entry more than the match has seconds.
        Assert.Equal(LabMatch.MatchSeconds + 1, all.Rows[0].Sizes.Length);
        foreach (var f in new[] { LabFiles.Csv, LabFiles.SizesCsv, LabFiles.RankChart, LabFiles.CrowdChart })
            Assert.True(new FileInfo(Path.Combine(Out("merged"), f)).Length > 100, f);

        // A crafted pair: final crowds far apart are marked as differing at 5%, equal ranks are not.
        var a = all with { Rows = [.. Enumerable.Range(1, 8).Select(i => new LabRow { Seed = i, Rank = 1, PlayerSize = 100 + i, Sizes = [] })] };
        // Crowds of 101 to 108 against 11 to 18 do not overlap at all, while every rank is 1 on
        // both sides.
        var b = all with { Rows = [.. Enumerable.Range(1, 8).Select(i => new LabRow { Seed = i, Rank = 1, PlayerSize = 10 + i, Sizes = [] })] };
        File.WriteAllText(Out("a.json"), a.ToJson());
        File.WriteAllText(Out("b.json"), b.ToJson());
        var text = new StringWriter();
        // Calls the launcher directly because Lab throws the standard output away, and the
        // comparison table is what is examined here.
        Assert.Equal(Cli.ExitOk, Launcher.Run(["--lab-compare", Out("a.json"), Out("b.json")], text, TextWriter.Null, _ => null));
        var crowdLine = text.ToString().Split('\n').Single(l => l.Contains("player crowd at end", StringComparison.Ordinal));
        Assert.Contains("* differs (5%)", crowdLine);
        var rankLine = text.ToString().Split('\n').Single(l => l.Contains("player rank", StringComparison.Ordinal));
        Assert.DoesNotContain("differs", rankLine);
    }

    [Fact]
    public void Results_of_another_tuning_or_with_clashing_rows_do_not_merge()
    {
        // The base row. The files below differ from it in one respect each: b has another tuning
        // hash and name, c gives the same seed another rank, bad is broken JSON, and none.json is
        // never written.
        var row = new LabRow { Seed = 1, Rank = 2, Sizes = [] };
        var a = new LabResult { TuningHash = "aa", Rows = [row] };
        File.WriteAllText(Path.Combine(dir, "a.json"), a.ToJson());
        File.WriteAllText(Path.Combine(dir, "b.json"), (a with { TuningHash = "bb", Tuning = "Other" }).ToJson());
        File.WriteAllText(Path.Combine(dir, "c.json"), (a with { Rows = [row with { Rank = 3 }] }).ToJson());
        File.WriteAllText(Path.Combine(dir, "bad.json"), "{ not json");
        foreach (var (other, message) in new[] { ("b.json", "another tuning"), ("c.json", "another outcome"), ("bad.json", "is not valid JSON"), ("none.json", "cannot be read") })
        {
            var error = new StringWriter();
            // All four refusals count as usage errors, so only the message tells them apart.
            Assert.Equal(Cli.ExitUsage, Launcher.Run(["--lab-merge", Path.Combine(dir, "a.json"), Path.Combine(dir, other)], TextWriter.Null, error, _ => null));
            Assert.Contains(message, error.ToString());
        }
    }
}

public class LabCliTests
{
    [Theory]
    [InlineData("--lab", "0", "Option '--lab' expects a match count from 1 to 100000, got '0'.")]
    [InlineData("--lab-shard", "3/2", "Option '--lab-shard' expects a slice like 2/8 (1 <= i <= k), got '3/2'.")]
    [InlineData("--lab-shard", "1-2", "Option '--lab-shard' expects a slice like 2/8 (1 <= i <= k), got '1-2'.")]
    [InlineData("--lab-threads", "x", "Option '--lab-threads' expects a thread count from 1 to 256, got 'x'.")]
    [InlineData("--tuning", "/nonexistent/tuning.json", "Option '--tuning' expects an existing file, got '/nonexistent/tuning.json'.")]
    public void A_wrong_lab_value_names_its_option_and_exits_2(string option, string value, string message)
    {
        var error = new StringWriter();
        // The other options are tried next to a valid --lab 2, so that the option under test is
        // the only thing wrong. For --lab itself the bad value stands alone.
        string[] args = option == "--lab" ? [option, value] : ["--lab", "2", option, value];
        Assert.Equal(Cli.ExitUsage, Launcher.Run(args, TextWriter.Null, error, _ => null));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void Shards_cover_the_seeds_once_in_nearly_equal_slices()
    {
        // Joining the slices in order must give seeds 10 to 16 with no gap, repeat or reordering.
        // Seven seeds in three slices fall as 10-11, 12-13 and 14-16.
        var all = Enumerable.Range(1, 3).SelectMany(i => LabHost.Seeds(10, 7, (i, 3))).ToList();
        Assert.Equal(Enumerable.Range(10, 7), all);
        Assert.Equal([12, 13], LabHost.Seeds(10, 7, (2, 3)));
        // With fewer seeds than slices some slices are empty, and that is a valid result rather
        // than an error.
        Assert.Empty(LabHost.Seeds(10, 2, (1, 3)));
    }
}
