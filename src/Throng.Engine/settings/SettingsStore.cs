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
/// A damaged database is moved aside to "settings.db.corrupt-&lt;timestamp&gt;" after every row that still
/// reads is carried into a new one. A database of a newer layout than this game knows is never moved or
/// written: the store plays read-only. A database that cannot be opened at all (a fault present at start)
/// leaves a store that plays on in memory and keeps trying, as for faults during play; once it can write it
/// stores the session's changes, but never over progress it could not read: stored progress that was
/// unreadable at start is read when it becomes readable and stands (the session's values go to the rejected
/// table), and <see cref="Notice"/> says so. Reads never throw: a missing key gives the default; a stored
/// value of another kind, out of range or too long is set aside in the "rejected" table with its stored text,
/// and the nearest valid value is used. The store assumes it is the only writer of its database while open
/// (the hosts hold <see cref="DataFolderLock"/>, which the store takes again when the folder is recreated).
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

    /// <summary>Layout of the database this game writes ("PRAGMA user_version"); a higher one is a newer game's.</summary>
    public const int Layout = 1;

    /// <summary>Longest stored text a read accepts unless the caller gives its own bound.</summary>
    public const int MaxText = 4096;

    /// <summary>Characters of a stored value shown in a log line.</summary>
    public const int LogTextLength = 200;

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
    bool stopping, disposed, rewriteAll, readOnlyLayout;
    // The stored progress could not be read at start: it is read, and stands, once the database opens.
    bool unread;
    string? problem, notice;

    SettingsStore(string folder, string? filePath, SqliteConnection? connection, bool persistent, string? problem,
        IEnumerable<KeyValuePair<string, Entry>>? salvaged = null, bool unread = false, bool keep = true)
    {
        Folder = folder;
        FilePath = filePath;
        this.persistent = persistent;
        this.problem = problem;
        this.unread = unread;
        if (connection is not null) Load(connection, values);
        // A connection opened only to read the stored values is not kept.
        if (keep) this.connection = connection;
        if (salvaged is not null)
        {
            foreach (var (key, entry) in salvaged) values[key] = entry;
            rewriteAll = true;
        }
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

    /// <summary>What happened to the player's progress that the player should know (which progress stands); null when nothing.</summary>
    public string? Notice
    {
        get { lock (gate) return notice; }
    }

    /// <summary>A stored text cut for a log line: at most <see cref="LogTextLength"/> characters, with the full length said.</summary>
    public static string Cut(string? text) =>
        text is null || text.Length <= LogTextLength ? text ?? "" : string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, LogTextLength)}… ({text.Length} characters)");

    /// <summary>Opens (creating when needed) the store in a data folder; never throws (see the class notes).</summary>
    public static SettingsStore Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            DataDirectory.Create(folder);
            SqliteConnection connection;
            List<KeyValuePair<string, Entry>>? salvaged = null;
            try
            {
                connection = OpenChecked(path);
            }
            catch (CorruptDatabaseException e)
            {
                var (rows, rejectedRows) = Salvage(path);
                var aside = MoveAside(path);
                Log.Warning($"Settings database '{path}' is damaged ({Cut(e.Message)}); moved it to '{aside}' and started a new one " +
                            $"with the {rows.Count} stored values that still read.", "settings");
                connection = OpenChecked(path);
                salvaged = rows;
                var store = new SettingsStore(folder, path, connection, persistent: true, problem: null, salvaged);
                lock (store.gate) store.rejects.AddRange(rejectedRows);
                return store;
            }
            return new SettingsStore(folder, path, connection, persistent: true, problem: null);
        }
        catch (NewerLayoutException e)
        {
            // Another (newer) game's file: read what it still shares with this layout, and never write it.
            var readOnly = TryOpenReadOnly(path);
            var reason = $"the settings database has a layout this game does not know ({e.Message}); playing read-only";
            Log.Warning($"Progress cannot be saved: {reason} ('{path}').", "settings");
            var store = new SettingsStore(folder, path, readOnly, persistent: false, problem: reason, keep: false);
            readOnly?.Dispose();
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or CorruptDatabaseException)
        {
            var reason = Reason(e);
            // Play on from what is stored when it can still be read; else from fresh progress, and read the
            // stored one once it can be read. Either way the writer keeps trying.
            var readOnly = TryOpenReadOnly(path);
            Log.Warning($"Progress cannot be saved: {reason} ('{path}'). " +
                        (readOnly is not null ? "Playing on with the stored progress; saving it once the fault is gone."
                            : "Playing on with fresh progress; any stored progress is read, and kept, once it can be."), "settings");
            var store = new SettingsStore(folder, path, readOnly, persistent: true, problem: reason, unread: readOnly is null, keep: false);
            readOnly?.Dispose();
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

    /// <summary>A stored text of at most <paramref name="maxLength"/> characters; anything else is set aside and the default used.</summary>
    public string GetString(string key, string defaultValue = "", int maxLength = MaxText)
    {
        if (!TryRead(key, out var entry)) return defaultValue;
        if (entry.Kind == Kind.Text && entry.Value is string s && s.Length <= maxLength) return s;
        var reason = entry.Kind == Kind.Text && entry.Value is string
            ? string.Format(CultureInfo.InvariantCulture, "longer than {0} characters", maxLength)
            : "not a text";
        SetAside(key, reason, "'" + Cut(defaultValue) + "'");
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
        Log.Warning($"Stored value '{Cut(text)}' of '{Cut(key)}' is {reason}; kept it aside and using {Cut(replacement)}.", "settings");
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
                if (readOnlyLayout) return false;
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
