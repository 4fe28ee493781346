using System.Globalization;
using Throng.Engine;

namespace Throng.Desktop;

/// <summary>
/// Where a run's log lines go: every line to "throng.log" in the data folder (replaced at each start), and to
/// the console only warnings and errors, or everything with --verbose.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FileName = "throng.log";

    readonly ILogSink console;
    readonly FileSink? file;

    RunLog(ILogSink console, FileSink? file)
    {
        this.console = console;
        this.file = file;
    }

    /// <summary>Attaches the sinks until disposed; without a folder (or one that cannot be written) only the console.</summary>
    public static RunLog Attach(string? folder, bool verbose, TextWriter error)
    {
        FileSink? file = null;
        if (folder is not null)
        {
            try { file = new FileSink(Path.Combine(folder, FileName)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"throng: cannot write the log file in '{folder}' ({e.Message}); logging to the console only.");
            }
        }
        ILogSink console = verbose ? ConsoleSink.Instance : new WarningsOnly(ConsoleSink.Instance);
        Log.AddSink(console);
        if (file is not null) Log.AddSink(file);
        return new RunLog(console, file);
    }

    public void Dispose()
    {
        Log.RemoveSink(console);
        if (file is null) return;
        Log.RemoveSink(file);
        file.Dispose();
    }

    sealed class WarningsOnly(ILogSink inner) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning) inner.Write(entry);
        }
    }

    /// <summary>Time-stamped lines, flushed as written so a crash keeps everything before it.</summary>
    sealed class FileSink : ILogSink, IDisposable
    {
        readonly StreamWriter writer;

        public FileSink(string path)
        {
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }

        public void Write(in LogEntry entry)
        {
            var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {ConsoleSink.Line(entry)}";
            lock (writer)
            {
                try { writer.WriteLine(line); }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }
        }

        public void Dispose()
        {
            lock (writer) writer.Dispose();
        }
    }
}
