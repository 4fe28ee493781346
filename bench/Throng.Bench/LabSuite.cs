using System.Diagnostics;
using System.Globalization;
using Throng.Desktop.Lab;

namespace Throng.Bench;

/// <summary>
/// The tuning lab's throughput: `--lab 64` (64 seeds, both bots) on one thread and on up to eight, alternated
/// (many, one, many) so that a busy machine weighs on both alike. Target: the speed-up is at least 0.7 times
/// the threads used. THRONG_LAB_SEEDS sets another seed count.
/// </summary>
public sealed class LabSuite : ISuite
{
    public string Name => "lab";

    public bool Run(TextWriter output)
    {
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("THRONG_LAB_SEEDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 64;
        var threads = Math.Min(Environment.ProcessorCount, 8);
        var list = LabHost.Seeds(1, seeds, null);
        Throng.Engine.Log.MinLevel = Throng.Engine.LogLevel.Warning;
        double Rate(int t)
        {
            var watch = Stopwatch.StartNew();
            var rows = LabRunner.Play(list, Throng.Game.Content.TuningLoader.DefaultPath, t);
            return rows.Count / watch.Elapsed.TotalSeconds;
        }
        var many1 = Rate(threads);
        var one = Rate(1);
        var many2 = Rate(threads);
        var many = (many1 + many2) / 2;
        var speedup = many / one;
        var target = 0.7 * threads;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "lab {0} seeds x 2 bots: {1:0.00} matches/s on {2} threads ({3:0.00} and {4:0.00}), {5:0.00} on 1; speed-up {6:0.00} = {7:0.00} x target {8:0.0} ({9} cores, load {10})",
            seeds, many, threads, many1, many2, one, speedup, speedup / target, target, Environment.ProcessorCount, File.ReadAllText("/proc/loadavg").Split(' ')[0]));
        return speedup >= target;
    }
}
