/*
 * Handles a lab run's output folder in two steps. LabHost.Run calls CheckWritable up front and
 * Write once the result is complete. A failed check becomes a LabFileException and ends in the
 * usage exit code, while an IO error in Write passes through and ends as a failed run.
 */
namespace Throng.Desktop.Lab;

/// <summary>The files a lab run writes into its output folder.</summary>
public static class LabFiles
{
    public const string Json = "lab.json", Csv = "lab.csv", SizesCsv = "lab-sizes.csv", RankChart = "ranks.png", CrowdChart = "crowd.png";

    /// <summary>Throws <see cref="LabFileException"/> when the folder cannot be made or written, before any match is played.</summary>
    public static void CheckWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // The process id keeps the probe files apart when several lab processes share one
            // folder.
            var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LabFileException($"--lab-out '{dir}' cannot be written: {e.Message.TrimEnd('.')}");
        }
    }

    /// <summary>
    /// Replaces existing files of the same names; an error part way leaves the files already
    /// written in place.
    /// </summary>
    public static void Write(LabResult result, string dir, TextWriter output)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Json), result.ToJson());
        File.WriteAllText(Path.Combine(dir, Csv), result.ToCsv());
        File.WriteAllText(Path.Combine(dir, SizesCsv), result.SizesCsv());
        LabCharts.Ranks(result, Path.Combine(dir, RankChart));
        LabCharts.Crowd(result, Path.Combine(dir, CrowdChart));
        output.WriteLine($"Lab results written to '{dir}': {Json}, {Csv}, {SizesCsv}, {RankChart}, {CrowdChart}.");
    }
}
