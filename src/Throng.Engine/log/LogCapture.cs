namespace Throng.Engine;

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
