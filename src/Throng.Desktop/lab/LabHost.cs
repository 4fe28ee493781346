using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Throng.Game;
using Throng.Game.Replay;

namespace Throng.Desktop.Lab;

/// <summary>
/// The tuning lab on the command line: --lab N plays matches on all cores and prints their statistics,
/// --lab-out writes them, --lab-shard plays a slice of the seeds, --lab-merge joins slices, --lab-compare sets
/// two results side by side. Exit 0 done, 1 a match failed, 2 an unreadable or mismatched result file.
/// </summary>
public static class LabHost
{
    public static int Run(LaunchOptions options, GameOptions game, TextWriter output, TextWriter error)
    {
        var lab = options.Lab;
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.Detect, ColorSystem = ColorSystemSupport.Detect });
        // Into a file or pipe the tables keep their rows on one line each.
        if (!ReferenceEquals(output, Console.Out) || Console.IsOutputRedirected) console.Profile.Width = 160;
        try
        {
            // Found wrong before a match is played, not after all of them.
            if (lab.OutDir is { } outDir) LabFiles.CheckWritable(outDir);
            if (lab.Compare.Count == 2)
            {
                LabTables.Compare(console, lab.Compare[0], LabResult.Load(lab.Compare[0]), lab.Compare[1], LabResult.Load(lab.Compare[1]));
                return Cli.ExitOk;
            }
            LabResult result;
            if (lab.Merge.Count > 0)
            {
                result = LabResult.Merge([.. lab.Merge.Select(p => (p, LabResult.Load(p)))]);
                output.WriteLine($"Merged {lab.Merge.Count} results: {result.Rows.Count} matches.");
            }
            else
            {
                var seeds = Seeds(options.Seed ?? 1, lab.Matches!.Value, lab.Shard);
                if (seeds.Count == 0)
                    throw new LabFileException($"--lab-shard {lab.Shard!.Value.Index}/{lab.Shard.Value.Count} holds none of the {lab.Matches} matches of --lab {lab.Matches}; give fewer slices or more matches");
                var threads = Math.Min(lab.Threads ?? Environment.ProcessorCount, Math.Max(1, seeds.Count * LabBots.All.Length));
                var watch = Stopwatch.StartNew();
                var rows = LabRunner.Play(seeds, game.TuningPath, threads, new Progress(console, error, seeds.Count * LabBots.All.Length));
                watch.Stop();
                result = new LabResult
                {
                    Tuning = game.TuningPath,
                    TuningHash = ReplayFile.HashText(ReplaySession.TuningText(game.TuningPath)),
                    Rows = LabResult.Sorted(rows),
                };
                var runs = rows.Count;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "Played {0} matches (seeds {1}..{2}{3}, {4} bots each) on {5} threads in {6:0.0} s: {7:0.00} matches per second.",
                    runs, seeds[0], seeds[^1], lab.Shard is { } s ? $", slice {s.Index}/{s.Count}" : "", LabBots.All.Length, threads,
                    watch.Elapsed.TotalSeconds, runs / watch.Elapsed.TotalSeconds));
            }
            LabTables.Summary(console, result);
            if (lab.OutDir is { } dir) LabFiles.Write(result, dir, output);
            return Cli.ExitOk;
        }
        catch (LabFileException e)
        {
            error.WriteLine($"throng: {e.Message}");
            return Cli.ExitUsage;
        }
        catch (LabRunner.MatchFailedException e)
        {
            error.WriteLine($"throng: {e.Message}");
            return Cli.ExitFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"throng: could not write the lab results: {e.Message}");
            return Cli.ExitFailed;
        }
    }

    /// <summary>The seeds first..first+count-1, or the i-th of k consecutive, nearly equal slices of them.</summary>
    public static List<int> Seeds(int first, int count, (int Index, int Count)? shard)
    {
        var (from, to) = (0, count);
        if (shard is { } s)
        {
            from = (int)((long)(s.Index - 1) * count / s.Count);
            to = (int)((long)s.Index * count / s.Count);
        }
        return [.. Enumerable.Range(from, to - from).Select(i => unchecked(first + i))];
    }

    /// <summary>A progress bar on a terminal; otherwise a line at every tenth.</summary>
    sealed class Progress(IAnsiConsole console, TextWriter log, int total) : IProgress<int>
    {
        readonly bool bar = !Console.IsOutputRedirected && console.Profile.Capabilities.Interactive;
        int lastTenth;

        public void Report(int done)
        {
            var tenth = done * 10 / Math.Max(1, total);
            if (tenth == lastTenth && done != total) return;
            lastTenth = tenth;
            if (bar)
            {
                var width = 30;
                var filled = done * width / Math.Max(1, total);
                console.Write(new Markup($"\r[green]{new string('#', filled)}[/]{new string('.', width - filled)} {done}/{total} matches"));
                if (done == total) console.WriteLine();
            }
            else log.WriteLine($"lab: {done}/{total} matches");
        }
    }
}
