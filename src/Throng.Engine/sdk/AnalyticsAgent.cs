using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Throng.Engine.Sdk;

/// <summary>
/// Local stand-in for an analytics service. Started with an API key, it records each logged event as one JSON line
/// (<c>time</c>, <c>event</c>, then the parameters) appended to <c>analytics/events-YYYY-MM-DD.jsonl</c> under
/// <see cref="Folder"/> (nothing is written while the folder is empty). Lines are buffered and written whole, at
/// least once a second and when the runtime ends, so a killed process leaves only complete lines. A file that
/// cannot be written is logged once and the events of that write are dropped. The last events stay in memory.
/// </summary>
public sealed class AnalyticsAgent : IRuntimeService, IDisposable
{
    public const string AgentVersion = "3.2.0";
    public const string ReleaseVersion = "2026.12";
    public const int KeptEvents = 1024;
    public const double FlushSeconds = 1.0;

    // A file of its own, never embedded in HTML: plain characters stay readable.
    static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly ArrayBufferWriter<byte> pending = new(4096);
    readonly Queue<(string Name, Dictionary<string, string> Parameters)> recent = new();
    readonly Dictionary<string, int> counts = [];
    Runtime? owner;
    string pendingFile = "";
    double lastFlush;
    bool failureLogged;

    /// <summary>The data folder; the event files go to its "analytics" subfolder.</summary>
    public string Folder { get; set; } = "";
    /// <summary>Local time of each event; the device clock unless a test sets it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;
    public bool IsStarted { get; private set; }
    public AnalyticsAgentConfig Config { get; private set; } = new();
    public IReadOnlyCollection<(string Name, Dictionary<string, string> Parameters)> Recent => recent;
    /// <summary>Events recorded per name since start.</summary>
    public IReadOnlyDictionary<string, int> Counts => counts;

    public void Attach(Runtime runtime)
    {
        owner = runtime;
        runtime.AddSystem(FramePhase.PostLateUpdate, () =>
        {
            if (pending.WrittenCount > 0 && runtime.WallClock.Seconds - lastFlush >= FlushSeconds) Flush();
        });
    }

    public void Configure(AnalyticsAgentConfig config) => Config = config;

    public void Start(string apiKey)
    {
        if (string.IsNullOrWhiteSpace(apiKey)) throw new ArgumentException("analytics API key missing", nameof(apiKey));
        IsStarted = true;
        lastFlush = owner?.WallClock.Seconds ?? 0;
    }

    /// <summary>Records one event; the status says whether it was taken.</summary>
    public EventRecordStatus LogEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        if (!IsStarted) return EventRecordStatus.NotStarted;
        if (string.IsNullOrEmpty(name)) return EventRecordStatus.InvalidName;
        var copy = new Dictionary<string, string>(parameters);
        if (recent.Count >= KeptEvents) recent.Dequeue();
        recent.Enqueue((name, copy));
        counts[name] = counts.GetValueOrDefault(name) + 1;
        if (Folder.Length == 0) return EventRecordStatus.Recorded;
        var now = Now();
        var file = Path.Combine(Folder, "analytics", "events-" + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl");
        if (file != pendingFile && pending.WrittenCount > 0) Flush();
        pendingFile = file;
        using (var json = new Utf8JsonWriter(pending, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            foreach (var (key, value) in copy)
                if (key is not ("time" or "event")) json.WriteString(key, value);
            json.WriteEndObject();
        }
        pending.Write("\n"u8);
        return EventRecordStatus.Recorded;
    }

    /// <summary>Appends the buffered lines in one write.</summary>
    public void Flush()
    {
        lastFlush = owner?.WallClock.Seconds ?? 0;
        if (pending.WrittenCount == 0) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(pendingFile)!);
            using var stream = new FileStream(pendingFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            stream.Write(pending.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!failureLogged) Log.Error($"Analytics events cannot be written to '{pendingFile}': {e.Message}", "analytics");
            failureLogged = true;
        }
        pending.Clear();
    }

    public void Dispose() => Flush();

    /// <summary>Text of a parameter value: whole numbers and texts in invariant form.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "1" : "0",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
