/*
 * Puts the settings store through failures of its surroundings: a path that cannot be opened, a
 * lock held by another connection, and files deleted under a running store. The first theory
 * prepares the fault before opening and expects a store that works in memory and explains itself
 * in SaveProblem. The second opens and flushes first, then strikes, and expects quick sets and a
 * complete file once the fault is over. Two further tests cover the lock on the data folder and
 * the grouping of writes in a batch.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Throng.Engine.Settings;

namespace Throng.Engine.Tests.Settings;

/// <summary>
/// Faults of the machine around the settings store, one row each: how the data folder is prepared, what goes
/// wrong, and what the player keeps. None of them may throw out of the store.
/// </summary>
[Collection(SerialCollection.Name)]
public class StoreFaultTests
{
    /// <summary>
    /// The longest a wait may last, not a fixed pause: Flush and the polling loop return as soon as
    /// their condition holds.
    /// </summary>
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(10);

    static SqliteConnection Connect(string db)
    {
        var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        return c;
    }

    static object? Query(string db, string sql)
    {
        using var c = Connect(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Takes an open connection, unlike Query, because a lock lives as long as its transaction:
    /// BEGIN and the later COMMIT must run on the same one.
    /// </summary>
    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Faults present when the store opens: it plays on in memory, says why, and overwrites nothing.</summary>
    public static TheoryData<string> AtOpen => ["settings.db is a folder", "settings.db is a dangling link", "the data folder is a file", "another program holds a journal database exclusively"];

    [Theory]
    [MemberData(nameof(AtOpen))]
    public void A_store_that_cannot_open_plays_on_in_memory_and_says_why(string fault)
    {
        using var dir = new TempDir();
        var folder = dir.Path;
        var db = dir.File(SettingsStore.FileName);
        SqliteConnection? holder = null;
        string expected;
        switch (fault)
        {
            case "settings.db is a folder":
                Directory.CreateDirectory(db);
                expected = "folder";
                break;
            case "settings.db is a dangling link":
                // The folder gone does not exist either, so SQLite cannot create the missing
                // target through the link.
                File.CreateSymbolicLink(db, Path.Combine(dir.Path, "gone", "x.db"));
                expected = "cannot be opened";
                break;
            case "the data folder is a file":
                // With a plain file where the folder should be, no database can be created beneath
                // it.
                folder = dir.File("plain-file");
                File.WriteAllText(folder, "");
                expected = "";
                break;
            default:
                using (var c = Connect(db))
                {
                    // In a rollback-journal database an exclusive transaction shuts out readers as
                    // well. Under WAL they could still read, and the store would not be fully
                    // blocked.
                    Exec(c, "PRAGMA journal_mode=DELETE");
                    Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
                    Exec(c, "INSERT INTO prefs VALUES ('coins', 0, 77)");
                }
                // A second connection takes the lock after the first has closed, so the value 77
                // is already committed. It holds on until the COMMIT after the store is gone.
                holder = Connect(db);
                Exec(holder, "BEGIN EXCLUSIVE");
                expected = "locked";
                break;
        }

        using var log = new LogCapture();
        var clock = Stopwatch.StartNew();
        using (var store = SettingsStore.Open(folder))
        {
            // Waiting for a lock must be bounded, or the game would hang at start-up.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"opening took {clock.Elapsed}");
            Assert.NotNull(store.SaveProblem);
            Assert.Contains(expected, store.SaveProblem);
            Assert.True(log.Contains("Progress cannot be saved: " + store.SaveProblem, LogLevel.Warning));
            // Progress lives on in memory for the session.
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
            // Flush must answer true even though nothing can be written: in memory mode there is
            // no pending work to wait for.
            Assert.True(store.Flush(TimeSpan.FromSeconds(1)));
        }
        // Only the locked case leaves a readable database behind to check.
        if (holder is null) return;
        Exec(holder, "COMMIT");
        holder.Dispose();
        // The stored value it could not read was not overwritten.
        Assert.Equal(77L, Query(db, "SELECT value FROM prefs WHERE key = 'coins'"));
    }

    /// <summary>Faults that strike while the game plays: sets stay fast, and every value reaches the disk once the fault is gone.</summary>
    public static TheoryData<string> DuringPlay => ["another program holds the write lock", "settings.db is deleted", "the data folder is deleted"];

    [Theory]
    [MemberData(nameof(DuringPlay))]
    public void Faults_during_play_lose_nothing_and_never_stall_a_set(string fault)
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        using var log = new LogCapture(allThreads: true);
        using var store = SettingsStore.Open(dir.Path);
        store.SetInt("before", 1);
        store.SetString("name", "Ann");
        // Puts both values on disk before the fault strikes. They are not set again, so after a
        // deletion they can only return from the store's memory.
        Assert.True(store.Flush(Settle));

        SqliteConnection? holder = null;
        switch (fault)
        {
            case "another program holds the write lock":
                holder = Connect(db);
                // Takes the write lock while readers stay free, so only the store's saving is held
                // up.
                Exec(holder, "BEGIN IMMEDIATE");
                break;
            case "settings.db is deleted":
                // The wildcard also catches the -wal and -shm files that SQLite keeps beside a WAL
                // database.
                foreach (var f in Directory.GetFiles(dir.Path, SettingsStore.FileName + "*")) File.Delete(f);
                break;
            default:
                Directory.Delete(dir.Path, recursive: true);
                break;
        }

        var slowest = TimeSpan.Zero;
        for (var i = 0; i < 30; i++)
        {
            var clock = Stopwatch.StartNew();
            store.SetInt("during", i);
            // Keeps the worst single call rather than the average, since one set that waited for
            // the disk would be felt as a stall.
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            Assert.Equal(i, store.GetInt("during"));
        }
        Assert.True(slowest < TimeSpan.FromMilliseconds(100), $"a set took {slowest.TotalMilliseconds} ms");

        if (holder is not null)
        {
            // The problem is reported some time after the sets, so it is polled for. The lock is
            // released only once it has been seen; otherwise the test might pass without the store
            // ever meeting the lock.
            var until = DateTime.UtcNow + Settle;
            while (store.SaveProblem is null && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.Contains("locked", store.SaveProblem);
            Exec(holder, "COMMIT");
            holder.Dispose();
        }
        Assert.True(store.Flush(Settle), $"still unsaved: {store.SaveProblem}");
        Assert.Null(store.SaveProblem);
        // The loop ran from 0 to 29, so the last value must have won. The two checks below show
        // that a recreated file receives the older keys too, not just those set after the fault.
        Assert.Equal(29L, Query(db, "SELECT value FROM prefs WHERE key = 'during'"));
        Assert.Equal(1L, Query(db, "SELECT value FROM prefs WHERE key = 'before'"));
        Assert.Equal("Ann", Query(db, "SELECT value FROM prefs WHERE key = 'name'"));
        if (holder is null) Assert.True(log.Contains("was removed while running", LogLevel.Warning));
    }

    [Fact]
    public void One_game_per_data_folder_and_the_lock_of_a_dead_game_is_taken_over()
    {
        using var dir = new TempDir();
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir.Path, out var first));
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(dir.Path, out var second));
        // A refused attempt hands out no lock object, so there is nothing to dispose.
        Assert.Null(second);
        first!.Dispose();
        // The lock file stays behind, as after a crash: nobody holds it, so the next game takes it.
        Assert.True(File.Exists(dir.File(DataFolderLock.FileName)));
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir.Path, out var third));
        third!.Dispose();
    }

    [Fact]
    public void A_batch_lands_in_one_transaction()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        using var store = SettingsStore.Open(dir.Path);
        using (store.Batch())
        {
            store.SetInt("level", 4);
            // While the batch is open its writes are held back, so Flush runs out its 300 ms and
            // returns false. The separate connection below confirms that not even level has been
            // written.
            Assert.True(store.Flush(TimeSpan.FromMilliseconds(300)) is false);
            Assert.Equal(0L, Query(db, "SELECT COUNT(*) FROM prefs"));
            store.SetInt("exp", 10);
            store.SetInt("coins", 100);
        }
        // Disposing the batch released the three writes, so Flush can now succeed and all of them
        // are there.
        Assert.True(store.Flush(Settle));
        Assert.Equal(3L, Query(db, "SELECT COUNT(*) FROM prefs"));
    }
}
