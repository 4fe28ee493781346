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
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(10);

    static SqliteConnection Connect(string db)
    {
        var c = new SqliteConnection($"Data Source={db};Pooling=False;Default Timeout=1");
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

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void Seed(string db, string journal)
    {
        using var c = Connect(db);
        Exec(c, $"PRAGMA journal_mode={journal}");
        Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        Exec(c, "INSERT INTO prefs VALUES ('level', 0, 6), ('coins', 0, 220)");
    }

    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Settle;
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Faults present when the store opens, then gone: the store plays on in memory and says why, keeps trying,
    /// and once it can write stores the session, never over stored progress it could not read.
    /// </summary>
    public static TheoryData<string> AtOpen =>
    [
        "settings.db is a folder", "settings.db is a dangling link", "the data folder is a file",
        "another program holds a journal database exclusively", "another program holds a WAL database in exclusive locking mode",
        "another program holds the write lock of a readable database",
    ];

    [Theory]
    [MemberData(nameof(AtOpen))]
    public void A_fault_at_start_loses_nothing_once_it_goes(string fault)
    {
        using var dir = new TempDir();
        var folder = dir.Path;
        var db = dir.File(SettingsStore.FileName);
        SqliteConnection? holder = null;
        Action repair;
        string expected;
        // What the database holds at the end: the session's coins, or the stored progress standing.
        var storedStands = false;
        var readAtStart = false;
        switch (fault)
        {
            case "settings.db is a folder":
                Directory.CreateDirectory(db);
                expected = "folder";
                repair = () => Directory.Delete(db);
                break;
            case "settings.db is a dangling link":
                File.CreateSymbolicLink(db, Path.Combine(dir.Path, "gone", "x.db"));
                expected = "cannot be opened";
                repair = () => Directory.CreateDirectory(Path.Combine(dir.Path, "gone"));
                break;
            case "the data folder is a file":
                folder = dir.File("plain-file");
                db = Path.Combine(folder, SettingsStore.FileName);
                File.WriteAllText(folder, "");
                expected = "";
                repair = () => File.Delete(folder);
                break;
            case "another program holds a journal database exclusively":
                Seed(db, "DELETE");
                holder = Connect(db);
                Exec(holder, "BEGIN EXCLUSIVE");
                expected = "locked";
                storedStands = true;
                repair = () => Exec(holder, "COMMIT");
                break;
            case "another program holds a WAL database in exclusive locking mode":
                Seed(db, "WAL");
                holder = Connect(db);
                Exec(holder, "PRAGMA locking_mode=EXCLUSIVE");
                Exec(holder, "SELECT * FROM prefs");
                expected = "locked";
                storedStands = true;
                repair = () => holder.Dispose();
                break;
            default:
                // As a folder that can be read but not written: the stored progress is read, the session goes on from it.
                Seed(db, "WAL");
                holder = Connect(db);
                Exec(holder, "BEGIN IMMEDIATE");
                expected = "locked";
                readAtStart = true;
                repair = () =>
                {
                    Exec(holder, "COMMIT");
                    holder.Dispose();
                };
                break;
        }

        using var log = new LogCapture(allThreads: true);
        var clock = Stopwatch.StartNew();
        using (var store = SettingsStore.Open(folder))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"opening took {clock.Elapsed}");
            Assert.Contains(expected, store.SaveProblem);
            Assert.True(log.Contains("Progress cannot be saved: " + store.SaveProblem, LogLevel.Warning));
            Assert.Equal(readAtStart ? 6 : 1, store.GetInt("level", 1));
            // Progress lives on in memory for the session, and is not claimed stored while the fault lasts.
            store.SetInt("coins", 640);
            Assert.Equal(640, store.GetInt("coins"));
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(500)));

            repair();
            WaitFor(() => store.SaveProblem is null, "the store to save again");
            Assert.True(store.Flush(Settle));
            Assert.Equal(storedStands ? 220 : 640, store.GetInt("coins"));
            if (storedStands)
            {
                Assert.Equal(6, store.GetInt("level", 1));
                Assert.NotNull(store.Notice);
            }
            else Assert.Null(store.Notice);
        }
        holder?.Dispose();
        Assert.Equal(storedStands ? 220L : 640L, Query(db, "SELECT value FROM prefs WHERE key = 'coins'"));
        // The session's coins, not kept over the stored ones, are kept aside.
        if (storedStands) Assert.Equal("640", Query(db, "SELECT value FROM rejected WHERE key = 'coins'"));
        if (readAtStart) Assert.Equal(6L, Query(db, "SELECT value FROM prefs WHERE key = 'level'"));
    }

    /// <summary>Faults that strike while the game plays: sets stay fast, and every value reaches the disk once the fault is gone.</summary>
    public static TheoryData<string> DuringPlay => ["another program tries to take the database", "settings.db is deleted", "the data folder is deleted"];

    [Theory]
    [MemberData(nameof(DuringPlay))]
    public void Faults_during_play_lose_nothing_and_never_stall_a_set(string fault)
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        using var log = new LogCapture(allThreads: true);
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("before", 1);
        store.SetString("name", "Ann");
        Assert.True(store.Flush(Settle));

        switch (fault)
        {
            case "another program tries to take the database":
                // The game holds its database alone while it runs: another program can neither write nor read it.
                using (var other = Connect(db))
                {
                    Assert.Throws<SqliteException>(() => Exec(other, "BEGIN IMMEDIATE"));
                    Assert.Throws<SqliteException>(() => Exec(other, "SELECT * FROM prefs"));
                }
                break;
            case "settings.db is deleted":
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
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            Assert.Equal(i, store.GetInt("during"));
        }
        Assert.True(slowest < TimeSpan.FromMilliseconds(100), $"a set took {slowest.TotalMilliseconds} ms");

        Assert.True(store.Flush(Settle), $"still unsaved: {store.SaveProblem}");
        Assert.Null(store.SaveProblem);
        store.Dispose();
        Assert.Equal(29L, Query(db, "SELECT value FROM prefs WHERE key = 'during'"));
        Assert.Equal(1L, Query(db, "SELECT value FROM prefs WHERE key = 'before'"));
        Assert.Equal("Ann", Query(db, "SELECT value FROM prefs WHERE key = 'name'"));
        if (fault != "another program tries to take the database") Assert.True(log.Contains("was removed while running", LogLevel.Warning));
    }

    [Fact]
    public void One_game_per_data_folder_and_the_lock_of_a_dead_game_is_taken_over()
    {
        using var dir = new TempDir();
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir.Path, out var first));
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(dir.Path, out var second));
        Assert.Null(second);
        first!.Dispose();
        // The lock file stays behind, as after a crash: nobody holds it, so the next game takes it.
        Assert.True(File.Exists(dir.File(DataFolderLock.FileName)));
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir.Path, out var third));
        third!.Dispose();
    }

    [Fact]
    public void The_exit_line_says_whether_progress_was_saved()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        Directory.CreateDirectory(db);
        using (new Runtime())
        {
            PlayerPrefs.Use(SettingsStore.Open(dir.Path));
            PlayerPrefs.SetInt("coins", 9);
            Assert.StartsWith("progress not saved: ", PlayerPrefs.SavedState());
            Assert.Contains("folder", PlayerPrefs.SavedState());
            Directory.Delete(db);
            Assert.Equal("progress saved", PlayerPrefs.SavedState());
        }
        Assert.Equal(9L, Query(db, "SELECT value FROM prefs WHERE key = 'coins'"));
    }

    [Fact]
    public void The_lock_comes_back_with_a_recreated_folder_and_a_game_that_took_it_meanwhile_stops_the_saves()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(data, out var held));
        using (held)
        using (var store = SettingsStore.Open(data))
        {
            store.SetInt("coins", 1);
            Assert.True(store.Flush(Settle));

            // The folder goes and the store makes it again: the lock is made and taken with it, so a second game is refused.
            Directory.Delete(data, recursive: true);
            store.SetInt("coins", 2);
            Assert.True(store.Flush(Settle), store.SaveProblem);
            Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(data, out _));

            // A game that got in while the folder was gone owns it now: this one stops saving and says so.
            Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            using var other = new FileStream(Path.Combine(data, DataFolderLock.FileName), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            store.SetInt("coins", 3);
            Assert.False(store.Flush(TimeSpan.FromSeconds(2)));
            Assert.Contains("another game has taken the data folder", store.SaveProblem);
            Assert.False(File.Exists(Path.Combine(data, SettingsStore.FileName)));
        }
    }

    [Fact]
    public void The_database_index_lives_in_memory_so_a_lost_shared_memory_file_cannot_kill_the_game()
    {
        using var dir = new TempDir();
        using var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 1);
        Assert.True(store.Flush(Settle));
        Assert.True(File.Exists(dir.File(SettingsStore.FileName + "-wal")));
        Assert.False(File.Exists(dir.File(SettingsStore.FileName + "-shm")));
    }

    [Fact]
    public void A_full_disk_is_not_taken_for_another_game()
    {
        using var dir = new TempDir();
        // Every write to /dev/full fails with "no space left on device", as on a full disk.
        File.CreateSymbolicLink(dir.File(DataFolderLock.FileName), "/dev/full");
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir.Path, out var taken));
        using (taken)
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(dir.Path, out _));
    }

    [Fact]
    public void A_batch_lands_in_one_transaction()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        using (var store = SettingsStore.Open(dir.Path))
        {
            using (store.Batch())
            {
                store.SetInt("level", 4);
                Assert.True(store.Flush(TimeSpan.FromMilliseconds(300)) is false);
                store.SetInt("exp", 10);
                store.SetInt("coins", 100);
            }
            Assert.True(store.Flush(Settle));
        }
        Assert.Equal(3L, Query(db, "SELECT COUNT(*) FROM prefs"));
    }
}
