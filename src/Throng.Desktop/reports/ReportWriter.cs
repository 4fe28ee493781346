using System.Text.Json;
using System.Text.Json.Nodes;
using Throng.Engine;
using Throng.Game;

namespace Throng.Desktop;

/// <summary>Writes the JSON run summary: the host's figures, then every section the game registered.</summary>
public static class ReportWriter
{
    public static JsonObject Build(FrameStats stats, Runtime runtime, RunReport sections, string mode, string? stoppedBy = null)
    {
        var root = new JsonObject
        {
            ["mode"] = mode,
            ["frames"] = stats.Frames,
            ["gameSeconds"] = Math.Round(SessionLedger.SecondsOf(runtime), 4),
            ["wallSeconds"] = Math.Round(stats.WallSeconds, 4),
            ["frameMsP50"] = Math.Round(stats.Percentile(50), 4),
            ["frameMsP99"] = Math.Round(stats.Percentile(99), 4),
            ["allocatedBytesPerFrame"] = stats.AllocatedBytesPerFrame is { } a ? Math.Round(a, 1) : null,
        };
        // Present only when a signal ended the run early.
        if (stoppedBy is not null) root["stoppedBy"] = stoppedBy;
        foreach (var (name, provider) in sections.Sections)
        {
            try { root[name] = JsonSerializer.SerializeToNode(provider()); }
            catch (Exception e)
            {
                Log.Error($"Report section '{name}' failed: {e.Message}", "host");
                root[name] = new JsonObject { ["error"] = e.Message };
            }
        }
        return root;
    }

    /// <summary>Full path of an output file whose folder now exists.</summary>
    public static string PrepareOutput(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        return full;
    }

    /// <summary>Writes the report; false (and a log line) when the file cannot be written.</summary>
    public static bool Write(string path, JsonObject report)
    {
        try
        {
            var full = PrepareOutput(path);
            File.WriteAllText(full, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Log.Info($"Report written to {full}", "host");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the report to '{path}': {e.Message}", "host");
            return false;
        }
    }
}
