using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Throng.Engine.Settings;

// The store's internals: its in-memory table, the writer that stores changes (on the setting thread while the
// database is free, else on its own thread with retries), and opening and checking the database file.
public sealed partial class SettingsStore
{
    bool Dirty => pending.Count > 0 || rejects.Count > 0 || deleteAllChange > storedDeleteAll || rewriteAll;

    bool TryRead(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.TryGetValue(key, out entry);
        }
    }

    void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Skip the disk when nothing changes: some callers store the same value every frame.
            if (values.TryGetValue(key, out var known) && known.Kind == entry.Kind && Equals(known.Value, entry.Value)) return;
            values[key] = entry;
            if (!persistent) return;
            pending[key] = (entry, ++change);
        }
        Wake();
    }

    /// <summary>
    /// After a change: stores it at once on the calling thread while saves work and the database is free
    /// (waiting at most a few milliseconds for another program's lock), else leaves it to the writer thread.
    /// </summary>
    void Wake()
    {
        if (!persistent) return;
        bool hold, failing;
        lock (gate)
        {
            hold = batchDepth > 0 || disposed;
            failing = problem is not null;
        }
        if (hold) return;
        if (failing || !TryStore(final: false, onCaller: true)) wake.Set();
    }

    void Load(SqliteConnection source)
    {
        using var command = source.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var kind = reader.IsDBNull(1) ? -1 : reader.GetInt64(1);
            var value = reader.IsDBNull(2) ? null : reader.GetValue(2);
            // An unknown kind reads as a value of no kind, which every getter sets aside.
            values[reader.GetString(0)] = new Entry(kind is >= 0 and <= 2 ? (Kind)kind : (Kind)(-1), value);
        }
    }

    void WriterLoop()
    {
        var failures = 0;
        while (true)
        {
            var delay = failures == 0 ? IdleCheck : RetryDelays[Math.Min(failures - 1, RetryDelays.Length - 1)];
            wake.WaitOne(delay);
            bool stop;
            lock (gate) stop = stopping;
            var ok = TryStore(stop, onCaller: false);
            failures = ok ? 0 : failures + 1;
            if (stop)
            {
                // A last try or two at exit, then say what stays unsaved.
                for (var i = 0; !ok && i < 2; i++)
                {
                    Thread.Sleep(200);
                    ok = TryStore(true, onCaller: false);
                }
                lock (gate)
                    if (Dirty) Log.Error($"Progress cannot be saved: {problem}; {pending.Count} changed values were not stored.", "settings");
                connection?.Dispose();
                connection = null;
                return;
            }
        }
    }

    /// <summary>
    /// Stores what changed in one transaction; false when that failed, or (on the caller's thread) when the
    /// database was busy, which leaves the work to the writer thread.
    /// </summary>
    bool TryStore(bool final, bool onCaller)
    {
        if (onCaller)
        {
            if (!Monitor.TryEnter(io)) return false;
        }
        else Monitor.Enter(io);
        try { return TryStoreLocked(final, onCaller); }
        finally { Monitor.Exit(io); }
    }

    bool TryStoreLocked(bool final, bool onCaller)
    {
        List<KeyValuePair<string, (Entry? Entry, long Change)>> changes;
        List<KeyValuePair<string, Entry>>? all = null;
        List<(string At, string Key, string? Text, string Reason)> rejected;
        long deleteAll;
        lock (gate)
        {
            if (batchDepth > 0 && !final) return true;
            if (!Missing() && !Dirty)
            {
                Monitor.PulseAll(gate);
                return true;
            }
            changes = [.. pending];
            rejected = [.. rejects];
            deleteAll = deleteAllChange > storedDeleteAll ? deleteAllChange : 0;
        }
        var begun = false;
        try
        {
            if (Missing())
            {
                // Recreating takes the full write path; leave it to the writer thread.
                if (onCaller) return false;
                connection?.Dispose();
                connection = null;
                lock (gate)
                {
                    rewriteAll = true;
                    all = [.. values];
                }
                Log.Warning($"Settings database '{FilePath}' was removed while running; creating it again with the current progress.", "settings");
            }
            else if (rewriteAll)
                lock (gate) all = [.. values];
            if (connection is null)
            {
                if (onCaller) return false;
                Directory.CreateDirectory(Folder);
                connection = OpenChecked(FilePath!);
            }
            // Straight to SQLite for the transaction's start: its busy wait is in milliseconds, where the
            // command layer retries in whole seconds.
            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, onCaller ? FrameLockWaitMs : LockWaitSeconds * 1000);
            var rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE");
            if (rc is SqliteBusy or SqliteLocked && onCaller) return false;
            if (rc != 0) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            begun = true;
            if (deleteAll != 0 || all is not null) Execute("DELETE FROM prefs");
            foreach (var (key, entry) in all ?? [])
                Execute("INSERT OR REPLACE INTO prefs(key, kind, value) VALUES($a, $b, $c)", key, (long)entry.Kind, entry.Value);
            foreach (var (key, (entry, _)) in changes)
            {
                if (entry is { } e) Execute("INSERT OR REPLACE INTO prefs(key, kind, value) VALUES($a, $b, $c)", key, (long)e.Kind, e.Value);
                else Execute("DELETE FROM prefs WHERE key = $a", key);
            }
            foreach (var r in rejected)
                Execute("INSERT INTO rejected(at, key, value, reason) VALUES($a, $b, $c, $d)", r.At, r.Key, r.Text, r.Reason);
            Execute("COMMIT");
            begun = false;
            lock (gate)
            {
                foreach (var (key, (_, number)) in changes)
                    if (pending.TryGetValue(key, out var now) && now.Change == number) pending.Remove(key);
                rejects.RemoveRange(0, Math.Min(rejected.Count, rejects.Count));
                if (deleteAll != 0) storedDeleteAll = deleteAll;
                if (all is not null) rewriteAll = false;
                if (problem is not null) Log.Info($"Progress is being saved again ('{FilePath}').", "settings");
                problem = null;
                Monitor.PulseAll(gate);
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or CorruptDatabaseException or InvalidOperationException)
        {
            if (begun && connection is not null) SQLitePCL.raw.sqlite3_exec(connection.Handle, "ROLLBACK");
            if (onCaller && e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }) return false;
            var reason = Reason(e);
            if (e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } or CorruptDatabaseException)
            {
                // Damaged under us: start a fresh file holding everything.
                connection?.Dispose();
                connection = null;
                try
                {
                    if (File.Exists(FilePath)) MoveAside(FilePath!);
                }
                catch (Exception) { }
                lock (gate) rewriteAll = true;
            }
            lock (gate)
            {
                if (problem != reason) Log.Warning($"Progress cannot be saved: {reason}; keeping it in memory and trying again.", "settings");
                problem = reason;
                Monitor.PulseAll(gate);
            }
            return false;
        }
    }

    // The file or its folder went away (a new connection would create it; the old one writes into the void).
    bool Missing() => FilePath is not null && connection is not null && !File.Exists(FilePath);

    void Execute(string sql, params object?[] args)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = LockWaitSeconds;
        for (var i = 0; i < args.Length; i++) command.Parameters.AddWithValue("$" + (char)('a' + i), args[i] ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    static string? Text(object? value) => value switch
    {
        null => "NULL",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        byte[] bytes => $"<{bytes.Length} bytes>",
        _ => value.ToString(),
    };

    /// <summary>A failure as one line for the player.</summary>
    static string Reason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 } => "the settings database is locked by another program",
        SqliteException { SqliteErrorCode: 13 } => "the disk is full",
        SqliteException { SqliteErrorCode: 8 } => "the settings database is read-only",
        SqliteException { SqliteErrorCode: 14 } => "the settings database cannot be opened",
        SqliteException s => s.Message.Replace("SQLite Error " + s.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) + ": ", "").TrimEnd('.'),
        UnauthorizedAccessException => "the data folder is not writable",
        _ => e.Message.TrimEnd('.'),
    };

    static SqliteConnection? TryOpenReadOnly(string path)
    {
        if (!File.Exists(path)) return null;
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = LockWaitSeconds,
            }.ToString());
            connection.Open();
            Scalar(connection, "SELECT key, kind, value FROM prefs LIMIT 0");
            return connection;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            return null;
        }
    }

    static SqliteConnection OpenChecked(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{FileName} is a folder, not a database");
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = LockWaitSeconds,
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
            Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS rejected (at TEXT NOT NULL, key TEXT NOT NULL, value TEXT, reason TEXT NOT NULL)");
            // A foreign table of the same name, or a damaged schema, shows up here.
            Scalar(connection, "SELECT key, kind, value FROM prefs LIMIT 0");
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError)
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
