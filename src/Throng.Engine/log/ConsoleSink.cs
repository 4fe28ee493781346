/*
 * Formats each log entry as one line and writes it to stderr under a static lock; Log falls back
 * to Instance while no sink is attached.
 */
namespace Throng.Engine;

/// <summary>Writes "[level] category: message" to stderr.</summary>
public sealed class ConsoleSink : ILogSink
{
    public static readonly ConsoleSink Instance = new();
    static readonly object Gate = new();

    public void Write(in LogEntry entry)
    {
        var line = Line(entry);
        lock (Gate) Console.Error.WriteLine(line);
    }

    /// <summary>An entry as one line: "[level] category: message".</summary>
    public static string Line(in LogEntry entry)
    {
        // Error and any undefined level value become "error".
        var tag = entry.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        // An empty category drops the colon too: "[info] ready".
        return entry.Category.Length == 0 ? $"[{tag}] {entry.Message}" : $"[{tag}] {entry.Category}: {entry.Message}";
    }
}
