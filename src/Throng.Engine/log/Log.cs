namespace Throng.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One log line as it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Category, string Message);

/// <summary>
/// Process-wide log facade. Lines go to every attached sink; with no sink attached they go to stderr.
/// Tests attach a <see cref="LogCapture"/> to read back exact texts.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    // Process-wide on purpose: one console and one run log take every runtime's lines; swapped whole under Gate.
    static ILogSink[] sinks = [];

    /// <summary>Lines below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message, string category = "") => Write(LogLevel.Debug, category, message);
    public static void Info(string message, string category = "") => Write(LogLevel.Info, category, message);
    public static void Warning(string message, string category = "") => Write(LogLevel.Warning, category, message);
    public static void Error(string message, string category = "") => Write(LogLevel.Error, category, message);

    public static void Write(LogLevel level, string category, string message)
    {
        var current = sinks;
        // Captures see everything so tests can assert debug-level lines; the console respects MinLevel.
        var entry = new LogEntry(level, category, message);
        if (current.Length == 0)
        {
            if (level >= MinLevel) ConsoleSink.Instance.Write(entry);
            return;
        }
        foreach (var sink in current)
            if (level >= MinLevel || sink is LogCapture) sink.Write(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks.Where(s => s != sink)];
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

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
        var tag = entry.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        return entry.Category.Length == 0 ? $"[{tag}] {entry.Message}" : $"[{tag}] {entry.Category}: {entry.Message}";
    }
}

/// <summary>Collects log lines while attached; dispose to detach. Thread-safe.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    readonly List<LogEntry> entries = [];
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly bool allThreads;

    /// <summary>
    /// Captures what the creating thread logs, so that captures of tests running side by side do not see each
    /// other's lines; with allThreads, what every thread logs.
    /// </summary>
    public LogCapture(bool allThreads = false)
    {
        this.allThreads = allThreads;
        Log.AddSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        if (!allThreads && Environment.CurrentManagedThreadId != thread) return;
        lock (entries) entries.Add(entry);
    }

    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}
