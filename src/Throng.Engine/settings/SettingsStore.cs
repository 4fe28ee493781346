using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Throng.Engine.Settings;

/// <summary>
/// Persistent key/value settings: integers, floats and texts by key, one row per key in a SQLite database
/// ("settings.db" in the data folder) in WAL mode with full syncs.
/// <para>
/// The whole store is held in memory: reads never touch the disk and sets return at once. A writer thread
/// hands every change to the database within milliseconds, all changes made inside one <see cref="Batch"/>
/// in one transaction, so a kill leaves the state before or after a batch, never between. When the database
/// cannot be written (locked by another program, disk full, read-only folder) the values stay in memory,
/// <see cref="SaveProblem"/> says why, and the writer retries until they are stored. A database (or its
/// folder) removed while running is created again with every current value.
/// </para>
/// <para>
/// A database that cannot be read is moved aside to "settings.db.corrupt-&lt;timestamp&gt;" and a new one is
/// started. A database that cannot be opened at all leaves a store that plays on in memory and saves nothing
/// (its stored values, unknown, must not be overwritten). Reads never throw: a missing key gives the default;
/// a stored value of another kind or out of range is set aside in the "rejected" table with its stored text,
/// and the nearest valid value is used. The store assumes it is the only writer of its database while open
/// (the hosts hold <see cref="DataFolderLock"/>).
/// </para>
/// </summary>
public sealed partial class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    // SQLite result codes that mean the file is not a usable database.
    const int SqliteError = 1;
    const int SqliteBusy = 5;
    const int SqliteLocked = 6;
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    /// <summary>Seconds a database command waits for another program's lock; only the writer thread waits.</summary>
    const int LockWaitSeconds = 1;
    /// <summary>Milliseconds a set waits for another program's lock before leaving the change to the writer thread.</summary>
    const int FrameLockWaitMs = 4;
    static readonly TimeSpan IdleCheck = TimeSpan.FromSeconds(2);
    static readonly TimeSpan[] RetryDelays = [TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(3)];

    enum Kind { Int = 0, Float = 1, Text = 2 }

    readonly record struct Entry(Kind Kind, object? Value);

    readonly object gate = new();
    // Held while the database connection is in use (by the setting thread or the writer thread).
    readonly object io = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    // Keys changed since the writer last stored them (null value = deleted), with the change number of each.
    readonly Dictionary<string, (Entry? Entry, long Change)> pending = new(StringComparer.Ordinal);
    readonly List<(string At, string Key, string? Text, string Reason)> rejects = [];
    readonly bool persistent;
    readonly Thread? writer;
    readonly AutoResetEvent wake = new(false);
    SqliteConnection? connection;
    long change, deleteAllChange, storedDeleteAll;
    int batchDepth;
    bool stopping, disposed, rewriteAll;
    string? problem;

    SettingsStore(string folder, string? filePath, SqliteConnection? connection, bool persistent, string? problem)
    {
        Folder = folder;
        FilePath = filePath;
        this.connection = connection;
        this.persistent = persistent;
        this.problem = problem;
        if (connection is not null) Load(connection);
        if (persistent)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
            writer.Start();
        }
    }

    /// <summary>The data folder this store belongs to (writable tables live beside the database).</summary>
    public string Folder { get; }

    /// <summary>The database file; null for a scratch store.</summary>
    public string? FilePath { get; }

    /// <summary>Why progress is not being saved right now (one line for the player); null while saves work.</summary>
    public string? SaveProblem
    {
        get { lock (gate) return problem; }
    }

    /// <summary>Opens (creating when needed) the store in a data folder; never throws (see the class notes).</summary>
    public static SettingsStore Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            SqliteConnection connection;
            try
            {
                connection = OpenChecked(path);
            }
            catch (CorruptDatabaseException e)
            {
                var aside = MoveAside(path);
                Log.Warning($"Settings database '{path}' is unreadable ({e.Message}); moved it to '{aside}' and started a new one.", "settings");
                connection = OpenChecked(path);
            }
            return new SettingsStore(folder, path, connection, persistent: true, problem: null);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or CorruptDatabaseException)
        {
            var reason = Reason(e);
            // Show what is stored when it can still be read; nothing is written back.
            var readOnly = TryOpenReadOnly(path);
            Log.Warning($"Progress cannot be saved: {reason} ('{path}'). " +
                        (readOnly is null ? "Playing on with fresh progress held in memory." : "Playing on with the stored progress held in memory."), "settings");
            var store = new SettingsStore(folder, path, readOnly, persistent: false, problem: reason);
            readOnly?.Dispose();
            store.connection = null;
            return store;
        }
    }

    /// <summary>
    /// A store that lives only as long as this object, in memory, with its own empty scratch data folder
    /// (deleted on dispose). Used where no data folder was configured, e.g. by tests.
    /// </summary>
    public static SettingsStore OpenScratch()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"throng-scratch-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var store = new SettingsStore(folder, null, null, persistent: false, problem: null) { Scratch = true };
        return store;
    }

    bool Scratch { get; init; }

    // ---- reads

    public int GetInt(string key, int defaultValue = 0) => GetInt(key, defaultValue, int.MinValue, int.MaxValue);

    /// <summary>
    /// A stored whole number within [min, max]. Anything else is set aside and replaced by the nearest valid
    /// value: a number out of range is clamped, a finite float rounded first; a value of no number kind gives
    /// the default (clamped too).
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!TryRead(key, out var entry)) return defaultValue;
        if (entry.Kind == Kind.Int && entry.Value is long l && l >= min && l <= max) return (int)l;
        long replacement;
        string reason;
        if (entry.Value is long big)
        {
            replacement = Math.Clamp(big, min, max);
            reason = entry.Kind == Kind.Int ? Range(min, max) : "not a whole number";
        }
        else if (entry.Value is double d && double.IsFinite(d))
        {
            replacement = (long)Math.Clamp(Math.Round(d), min, max);
            reason = "not a whole number";
        }
        else
        {
            replacement = Math.Clamp(defaultValue, min, max);
            reason = "not a whole number";
        }
        SetAside(key, reason, replacement.ToString(CultureInfo.InvariantCulture));
        Write(key, new Entry(Kind.Int, replacement));
        return (int)replacement;
    }

    static string Range(int min, int max) => string.Format(CultureInfo.InvariantCulture, "outside {0} to {1}", min, max);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryRead(key, out var entry)) return defaultValue;
        if (entry.Kind == Kind.Float)
        {
            if (entry.Value is double d) return (float)d;
            if (entry.Value is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        }
        if (entry.Kind == Kind.Int && entry.Value is long l) return l;
        SetAside(key, "not a number", defaultValue.ToString("R", CultureInfo.InvariantCulture));
        SetFloat(key, defaultValue);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryRead(key, out var entry)) return defaultValue;
        if (entry.Kind == Kind.Text && entry.Value is string s) return s;
        SetAside(key, "not a text", "'" + defaultValue + "'");
        Write(key, new Entry(Kind.Text, defaultValue));
        return defaultValue;
    }

    public bool HasKey(string key) => TryRead(key, out _);

    /// <summary>The stored value as text, as it would be shown in a log line; null when absent.</summary>
    public string? StoredText(string key) => TryRead(key, out var entry) ? Text(entry.Value) : null;

    // ---- writes

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, (long)value));

    // Non-finite floats go in as text: SQLite would turn NaN into NULL.
    public void SetFloat(string key, float value) =>
        Write(key, new Entry(Kind.Float, float.IsFinite(value) ? (double)value : value.ToString("R", CultureInfo.InvariantCulture)));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(Kind.Text, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!values.Remove(key)) return;
            pending[key] = (null, ++change);
        }
        Wake();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            values.Clear();
            pending.Clear();
            deleteAllChange = ++change;
        }
        Wake();
    }

    /// <summary>
    /// Records the stored text of a key in the rejected-values table with the reason, and logs it; the caller
    /// then stores the value to use instead.
    /// </summary>
    public void SetAside(string key, string reason, string replacement)
    {
        var text = StoredText(key);
        Log.Warning($"Stored value '{text}' of '{key}' is {reason}; kept it aside and using {replacement}.", "settings");
        lock (gate)
        {
            rejects.Add((DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), key, text, reason));
            if (persistent) pending.TryAdd(key, (values.TryGetValue(key, out var e) ? e : null, ++change));
        }
        Wake();
    }

    /// <summary>Holds every change made until the returned object is disposed, then stores them in one transaction.</summary>
    public BatchScope Batch()
    {
        lock (gate) batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(SettingsStore store) : IDisposable
    {
        public void Dispose()
        {
            lock (store.gate) store.batchDepth = Math.Max(0, store.batchDepth - 1);
            store.Wake();
        }
    }

    /// <summary>Waits until every change so far is in the database; false when that did not happen in time.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (!persistent) return true;
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (gate)
            {
                if (!Dirty) return true;
                if (DateTime.UtcNow >= until) return false;
                wake.Set();
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(50));
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            stopping = true;
        }
        if (writer is not null)
        {
            wake.Set();
            writer.Join();
        }
        wake.Dispose();
        if (Scratch)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
