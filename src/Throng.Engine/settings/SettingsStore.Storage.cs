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

    static void Load(SqliteConnection source, Dictionary<string, Entry> values)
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
        lock (gate)
        {
            if (batchDepth > 0 && !final) return true;
            if (readOnlyLayout) return false;
            // A store whose database never opened keeps trying even with nothing to store, so its problem clears
            // and stored progress it could not read is read.
            if (!Missing() && !Dirty && connection is not null)
            {
                Monitor.PulseAll(gate);
                return true;
            }
        }
        List<KeyValuePair<string, (Entry? Entry, long Change)>> changes;
        List<KeyValuePair<string, Entry>>? all;
        List<(string At, string Key, string? Text, string Reason)> rejected;
        long deleteAll;
        var begun = false;
        try
        {
            if (Missing())
            {
                // Recreating takes the full write path; leave it to the writer thread.
                if (onCaller) return false;
                connection?.Dispose();
                connection = null;
                lock (gate) rewriteAll = true;
                Log.Warning($"Settings database '{FilePath}' was removed while running; creating it again with the current progress.", "settings");
            }
            // The folder's lock first: when the folder was recreated, it is taken again before the database is.
            if (connection is null && onCaller) return false;
            if (DataFolderLock.Problem(Folder) is { } held) throw new FolderHeldException(held);
            if (connection is null)
            {
                DataDirectory.Create(Folder);
                var opened = OpenChecked(FilePath!);
                bool late;
                lock (gate)
                {
                    connection = opened;
                    late = unread;
                }
                if (late)
                {
                    var stored = new Dictionary<string, Entry>(StringComparer.Ordinal);
                    Load(opened, stored);
                    Reconcile(stored);
                }
            }
            lock (gate)
            {
                changes = [.. pending];
                rejected = [.. rejects];
                deleteAll = deleteAllChange > storedDeleteAll ? deleteAllChange : 0;
                all = rewriteAll ? [.. values] : null;
            }
            // Straight to SQLite for the transaction's start: its busy wait is in milliseconds, where the
            // command layer retries in whole seconds.
            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, onCaller ? FrameLockWaitMs : LockWaitSeconds * 1000);
            StatementHook?.Invoke("BEGIN IMMEDIATE", connection);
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
            StatementHook?.Invoke(Committed, connection);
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
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or CorruptDatabaseException or InvalidOperationException
                                   or NewerLayoutException or FolderHeldException)
        {
            if (begun && connection is not null) SQLitePCL.raw.sqlite3_exec(connection.Handle, "ROLLBACK");
            if (onCaller && e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }) return false;
            var reason = Reason(e);
            if (e is NewerLayoutException)
            {
                // Another game's newer file appeared: never written; this session plays on in memory.
                connection?.Dispose();
                connection = null;
                reason = $"the settings database has a layout this game does not know ({e.Message}); playing read-only";
                lock (gate) readOnlyLayout = true;
            }
            else if (e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } or CorruptDatabaseException)
            {
                // Damaged under us: start a fresh file holding everything (and what still reads of it, when the
                // stored progress was never read).
                connection?.Dispose();
                connection = null;
                bool late;
                lock (gate) late = unread;
                try
                {
                    if (File.Exists(FilePath))
                    {
                        var (rows, rejectedRows) = Salvage(FilePath!);
                        MoveAside(FilePath!);
                        if (late)
                        {
                            Reconcile(rows.ToDictionary(StringComparer.Ordinal));
                            lock (gate) rejects.AddRange(rejectedRows);
                        }
                    }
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

    /// <summary>
    /// The stored progress became readable after the session started from fresh progress: what is stored
    /// stands, and every value the session changed goes to the rejected table, so neither is lost.
    /// </summary>
    void Reconcile(Dictionary<string, Entry> stored)
    {
        lock (gate)
        {
            unread = false;
            // Nothing was stored: the session's progress is all there is.
            if (stored.Count == 0)
            {
                rewriteAll = true;
                return;
            }
            var at = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            var kept = 0;
            foreach (var (key, entry) in values)
            {
                if (stored.TryGetValue(key, out var old) && old.Kind == entry.Kind && Equals(old.Value, entry.Value)) continue;
                rejects.Add((at, key, Text(entry.Value), "set while the stored progress could not be read"));
                kept++;
            }
            values.Clear();
            foreach (var (key, entry) in stored) values[key] = entry;
            pending.Clear();
            storedDeleteAll = deleteAllChange;
            notice = "Your saved progress was read again and stands.";
            Log.Warning($"Settings database '{FilePath}' can be read again: its stored progress stands; the {kept} values this session set from fresh progress are kept in its rejected table.", "settings");
        }
    }

    /// <summary>Every row of the settings and rejected tables of a damaged file that still reads.</summary>
    static (List<KeyValuePair<string, Entry>> Rows, List<(string At, string Key, string? Text, string Reason)> Rejected) Salvage(string path)
    {
        var rows = new List<KeyValuePair<string, Entry>>();
        var rejected = new List<(string At, string Key, string? Text, string Reason)>();
        SqliteConnection? source = null;
        try
        {
            source = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = LockWaitSeconds,
            }.ToString());
            source.Open();
            ReadRows(source, "SELECT key, kind, value FROM prefs", r =>
            {
                var kind = r.IsDBNull(1) ? -1 : r.GetInt64(1);
                rows.Add(new(r.GetString(0), new Entry(kind is >= 0 and <= 2 ? (Kind)kind : (Kind)(-1), r.IsDBNull(2) ? null : r.GetValue(2))));
            });
            ReadRows(source, "SELECT at, key, value, reason FROM rejected", r =>
                rejected.Add((Text(r.GetValue(0)) ?? "", Text(r.GetValue(1)) ?? "", r.IsDBNull(2) ? null : Text(r.GetValue(2)), Text(r.GetValue(3)) ?? "")));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { }
        finally { source?.Dispose(); }
        return (rows, rejected);
    }

    // Reads rows until the first one that cannot be read; the rows before it are kept.
    static void ReadRows(SqliteConnection source, string sql, Action<SqliteDataReader> row)
    {
        try
        {
            using var command = source.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read()) row(reader);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or InvalidOperationException) { }
    }

    // The file or its folder went away (a new connection would create it; the old one writes into the void).
    bool Missing() => FilePath is not null && connection is not null && !File.Exists(FilePath);

    /// <summary>
    /// Crash tests: called with the store's connection before every statement of a store (and with
    /// <see cref="Committed"/> after each commit), on the storing thread.
    /// </summary>
    internal static volatile Action<string, SqliteConnection>? StatementHook;

    internal const string Committed = "committed";

    void Execute(string sql, params object?[] args)
    {
        StatementHook?.Invoke(sql, connection!);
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
            // The store is the folder's only user (it holds the folder's lock), so it holds the database alone: the
            // WAL index then lives in this process's memory, not in a shared "-shm" file whose loss or refusal to
            // grow would kill the process with SIGBUS.
            Scalar(connection, "PRAGMA locking_mode=EXCLUSIVE");
            // A newer game's file is checked before anything (even the journal mode) is written to it.
            var layout = Scalar(connection, "PRAGMA user_version") is long v ? v : 0;
            if (layout > Layout) throw new NewerLayoutException(string.Create(CultureInfo.InvariantCulture, $"layout {layout}; this game writes layout {Layout}"));
            // So is a settings table of other columns: left as it is.
            if (Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is long and > 0)
            {
                try { Scalar(connection, "SELECT key, kind, value FROM prefs LIMIT 0"); }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteError && e.Message.Contains("no such column", StringComparison.Ordinal))
                {
                    throw new NewerLayoutException("its settings table has other columns");
                }
            }
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Settings database '{path}' runs in journal mode '{mode}' instead of WAL.", "settings");
            Scalar(connection, "PRAGMA synchronous=FULL");
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok") throw new CorruptDatabaseException($"integrity check: {check}");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS rejected (at TEXT NOT NULL, key TEXT NOT NULL, value TEXT, reason TEXT NOT NULL)");
            if (layout < Layout) Scalar(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version={Layout}"));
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

    sealed class NewerLayoutException(string message) : Exception(message);

    sealed class FolderHeldException(string message) : Exception(message);
}
