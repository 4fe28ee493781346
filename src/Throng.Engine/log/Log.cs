namespace Throng.Engine;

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
