using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Throng.Engine.Settings;

/// <summary>
/// Persistent key/value settings: integers, floats and texts by key, one row per key in a SQLite database
/// ("settings.db" in the data folder) in WAL mode with full syncs, so every set is on disk when it returns.
/// A database that cannot be read is moved aside to "settings.db.corrupt-&lt;timestamp&gt;" and a new one is
/// started. Reads never throw: a missing key, a value of another kind or a storage failure gives the default.
/// Reads are served from memory after the first one of a key (the game polls some values every frame);
/// writes go to the database first and update the cache only once they are stored. The store assumes it is
/// the only writer of its database while open.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    // SQLite result codes that mean the file is not a usable database.
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    enum Kind { Int = 0, Float = 1, Text = 2 }

    readonly object gate = new();
    readonly SqliteConnection connection;
    readonly SqliteCommand select, upsert, delete, deleteAll;
    readonly bool scratch;
    readonly Dictionary<string, (bool Found, Kind Kind, object? Value)> cache = new(StringComparer.Ordinal);
    bool disposed;

    SettingsStore(SqliteConnection connection, string folder, string? filePath, bool scratch)
    {
        this.connection = connection;
        this.scratch = scratch;
        Folder = folder;
        FilePath = filePath;
        select = Prepare("SELECT kind, value FROM prefs WHERE key = $key", "$key");
        upsert = Prepare(
            "INSERT INTO prefs(key, kind, value) VALUES($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM prefs");
    }

    /// <summary>The data folder this store belongs to (writable tables live beside the database).</summary>
    public string Folder { get; }

    /// <summary>The database file; null for a scratch store.</summary>
    public string? FilePath { get; }

    /// <summary>Opens (creating when needed) the store in a data folder; a corrupt database is set aside first.</summary>
    public static SettingsStore Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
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
        return new SettingsStore(connection, folder, path, scratch: false);
    }

    /// <summary>
    /// A store that lives only as long as this object, in memory, with its own empty scratch data folder
    /// (deleted on dispose). Used where no data folder was configured, e.g. by tests.
    /// </summary>
    public static SettingsStore OpenScratch()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"throng-scratch-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        CreateSchema(connection);
        return new SettingsStore(connection, folder, null, scratch: true);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryRead(key, out var kind, out var value)) return defaultValue;
        if (kind == Kind.Int && value is long l && l is >= int.MinValue and <= int.MaxValue) return (int)l;
        return Mismatch(key, "an integer", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryRead(key, out var kind, out var value)) return defaultValue;
        if (kind == Kind.Float)
        {
            if (value is double d) return (float)d;
            if (value is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        }
        return Mismatch(key, "a float", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryRead(key, out var kind, out var value)) return defaultValue;
        if (kind == Kind.Text && value is string s) return s;
        return Mismatch(key, "a text", defaultValue);
    }

    public bool HasKey(string key) => TryRead(key, out _, out _);

    public void SetInt(string key, int value) => Write(key, Kind.Int, value);

    // Non-finite floats go in as text: SQLite would turn NaN into NULL.
    public void SetFloat(string key, float value) =>
        Write(key, Kind.Float, float.IsFinite(value) ? (double)value : value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, Kind.Text, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            if (Execute(delete, "delete '" + key + "'", key)) cache[key] = (false, default, null);
    }

    public void DeleteAll()
    {
        lock (gate)
            if (Execute(deleteAll, "delete all keys")) cache.Clear();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            select.Dispose();
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
        }
        if (scratch)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    T Mismatch<T>(string key, string wanted, T defaultValue)
    {
        Log.Warning($"Setting '{key}' does not hold {wanted}; using the default {defaultValue}.", "settings");
        return defaultValue;
    }

    bool TryRead(string key, out Kind kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        kind = default;
        value = null;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (cache.TryGetValue(key, out var known))
            {
                (kind, value) = (known.Kind, known.Value);
                return known.Found;
            }
            try
            {
                select.Parameters[0].Value = key;
                using var reader = select.ExecuteReader();
                var found = reader.Read();
                if (found)
                {
                    kind = (Kind)reader.GetInt64(0);
                    value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                }
                cache[key] = (found, kind, value);
                return found;
            }
            catch (SqliteException e)
            {
                Log.Error($"Setting '{key}' could not be read: {e.Message}", "settings");
                return false;
            }
        }
    }

    void Write(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Skip the disk when nothing changes: some callers store the same value every frame.
            if (cache.TryGetValue(key, out var known) && known.Found && known.Kind == kind && Equals(known.Value, Stored(value))) return;
            if (Execute(upsert, "store '" + key + "'", key, (long)kind, value)) cache[key] = (true, kind, Stored(value));
            else cache.Remove(key);
        }
    }

    // What SQLite hands back for a value written as this object.
    static object Stored(object value) => value is int i ? (long)i : value;

    bool Execute(SqliteCommand command, string what, params object[] args)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                for (var i = 0; i < args.Length; i++) command.Parameters[i].Value = args[i];
                command.ExecuteNonQuery();
                return true;
            }
            catch (SqliteException e)
            {
                Log.Error($"Settings could not {what}: {e.Message}", "settings");
                return false;
            }
        }
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var p in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = p });
        return command;
    }

    static SqliteConnection OpenChecked(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Settings database '{path}' runs in journal mode '{mode}' instead of WAL.", "settings");
            Scalar(connection, "PRAGMA synchronous=FULL");
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok") throw new CorruptDatabaseException($"integrity check: {check}");
            CreateSchema(connection);
            // A foreign table of the same name, or a damaged schema, shows up here.
            Scalar(connection, "SELECT key, kind, value FROM prefs LIMIT 0");
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase || e.SqliteErrorCode == 1)
        {
            connection.Dispose();
            throw new CorruptDatabaseException(e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void CreateSchema(SqliteConnection connection) =>
        Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Renames the database and its WAL companions out of the way; returns the new database name.</summary>
    static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        // Kept under the matching names so the set can still be opened together for inspection.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        return aside;
    }

    sealed class CorruptDatabaseException(string message) : Exception(message);
}
