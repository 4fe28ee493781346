/*
 * Makes a job of every seed and bot pair and lets worker threads claim jobs through a shared
 * counter until none are left or one has failed. The caller blocks until the workers end, then
 * gets the rows in job order or the first failure as an exception.
 */
using Spectre.Console;

namespace Throng.Desktop.Lab;

/// <summary>Plays the lab's matches, each in its own runtime, on a number of threads at once.</summary>
public static class LabRunner
{
    public sealed class MatchFailedException(string message) : Exception(message);

    public static List<LabRow> Play(IReadOnlyList<int> seeds, string tuningPath, int threads, IProgress<int>? progress = null)
    {
        var jobs = seeds.SelectMany(s => LabBots.All.Select(b => (Seed: s, Bot: b))).ToArray();
        var rows = new LabRow[jobs.Length];
        var next = -1;
        var done = 0;
        Exception? failure = null;
        var workers = new Thread[Math.Max(1, Math.Min(threads, jobs.Length))];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                // Increment returns the new value, so counting from -1 hands out job 0 first and
                // no index twice.
                while (failure is null && (i = Interlocked.Increment(ref next)) < jobs.Length)
                {
                    try { rows[i] = LabMatch.Play(jobs[i].Seed, jobs[i].Bot, tuningPath); }
                    catch (Exception e)
                    {
                        // Keeps only the first failure; other workers finish their current match
                        // before they see it.
                        Interlocked.CompareExchange(ref failure, new MatchFailedException($"lab match of seed {jobs[i].Seed} ({jobs[i].Bot} bot) failed: {e.Message}"), null);
                        return;
                    }
                    var n = Interlocked.Increment(ref done);
                    // Reports come one at a time, but the counts may arrive out of order.
                    lock (rows) progress?.Report(n);
                }
            }, 16 * 1024 * 1024)
            { IsBackground = true, Name = $"lab-{w}" };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        if (failure is not null) throw failure;
        return [.. rows];
    }
}
