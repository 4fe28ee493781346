/*
 * Drives SettingsStore against real SQLite files in temporary folders, covering typed reads,
 * damaged files, unknown layouts and oversized texts. Most tests follow one path: prepare a file
 * or fill a store, dispose it so that its writes are on disk and the database is released, then
 * look at the file through a separate connection or a second store. Reads on an open store show
 * what the session sees, while the file shows what survives it. Where warnings matter, the log
 * capture starts before the store opens, so that loading is covered too.
 */
using Microsoft.Data.Sqlite;
using Throng.Engine.Settings;

namespace Throng.Engine.Tests.Settings;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// StoreFaultTests, which shares it.
/// </summary>
[Collection(SerialCollection.Name)]
public class SettingsStoreTests
{
    /// <summary>
    /// Gives the first column of the first row: a long for an integer, hence the 6L style of
    /// expected values, and a string for text. It serves for inserts as well, whose result is
    /// ignored. Without pooling the file is let go as soon as the connection is disposed.
    /// </summary>
    static object? Query(string dbPath, string sql)
    {
        using var c = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Values_defaults_deletion_and_one_row_per_key()
    {
        using var dir = new TempDir();
        using (var store = SettingsStore.Open(dir.Path))
        {
            Assert.Equal(7, store.GetInt("missing", 7));
            Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
            Assert.Equal("dflt", store.GetString("missing", "dflt"));
            Assert.False(store.HasKey("missing"));

            store.SetInt("coins", 10);
            // A second set of the same key must replace the first, not add a row.
            store.SetInt("coins", int.MinValue);
            store.SetFloat("time", 0.1f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("name", "pla'yer\"; DROP TABLE prefs; --");
            // The trailing space belongs to the key, and an empty text is a stored value, not a
            // missing one.
            store.SetString("blank ", "");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");

            Assert.Equal(int.MinValue, store.GetInt("coins"));
            Assert.Equal(0.1f, store.GetFloat("time"));
            Assert.True(float.IsNaN(store.GetFloat("nan", 3f)));
            Assert.Equal(float.NegativeInfinity, store.GetFloat("inf"));
            Assert.Equal("pla'yer\"; DROP TABLE prefs; --", store.GetString("name"));
            Assert.True(store.HasKey("blank "));
            Assert.False(store.HasKey("blank"));
            Assert.Equal("", store.GetString("blank ", "x"));
            Assert.False(store.HasKey("gone"));
        }
        var db = dir.File(SettingsStore.FileName);
        // Six rows are left: coins, time, nan, inf, name and 'blank '. The double set of coins
        // made one row and the deleted key none.
        Assert.Equal(6L, Query(db, "SELECT COUNT(*) FROM prefs"));
        // WAL mode is recorded in the file itself, so a fresh connection still reports it.
        Assert.Equal("wal", Query(db, "PRAGMA journal_mode"));

        using (var store = SettingsStore.Open(dir.Path))
        {
            store.DeleteAll();
            Assert.False(store.HasKey("coins"));
        }
        Assert.Equal(0L, Query(db, "SELECT COUNT(*) FROM prefs"));
    }

    [Fact]
    public void Polled_reads_come_from_memory_and_writes_still_reach_the_disk()
    {
        using var dir = new TempDir();
        using (var store = SettingsStore.Open(dir.Path))
        {
            store.SetInt("coins", 5);
            store.SetString("name", "p");
            Assert.Equal(5, store.GetInt("coins"));
            Assert.Equal("p", store.GetString("name"));
            Assert.False(store.HasKey("absent"));
            // Each read has run once by now, so first-call costs stay out of the measurement. The
            // counter covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                store.GetInt("coins");
                store.GetString("name");
                store.HasKey("absent");
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            store.SetInt("coins", 6);
            // Setting an unchanged value again must not lose the earlier write: the reopened store
            // still has to give 6.
            store.SetInt("coins", 6);
            store.DeleteKey("name");
            Assert.Equal(6, store.GetInt("coins"));
            Assert.False(store.HasKey("name"));
        }
        using var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(6, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("name"));
    }

    [Fact]
    public void A_value_of_another_kind_is_set_aside_and_the_nearest_valid_value_used()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        // Opening and closing once creates the tables that the insert below needs.
        using (SettingsStore.Open(dir.Path)) { }
        // What another program (or an older build) may have left: kind 0 is an integer, 1 a float, 2 a text.
        Query(db, """
            INSERT INTO prefs(key, kind, value) VALUES
              ('big', 0, 2147483648), ('huge', 0, 9223372036854775807), ('neg', 0, -9223372036854775808),
              ('text', 0, 'lots'), ('float', 1, 12.6), ('null', 0, NULL), ('odd', 7, 5), ('n', 2, 'x')
            """);
        using var log = new LogCapture();
        using (var store = SettingsStore.Open(dir.Path))
        {
            // 2147483648 is one above the int range, so the read gives the nearest int instead of
            // the default 5.
            Assert.Equal(int.MaxValue, store.GetInt("big", 5));
            Assert.Equal(int.MaxValue, store.GetInt("huge", 5));
            Assert.Equal(int.MinValue, store.GetInt("neg", 5));
            Assert.Equal(5, store.GetInt("text", 5));
            // A float is rounded, not cut: 12.6 becomes 13.
            Assert.Equal(13, store.GetInt("float", 5));
            // Nothing near can be made of a NULL or of the unknown kind 7, so the caller's default
            // is used.
            Assert.Equal(5, store.GetInt("null", 5));
            Assert.Equal(5, store.GetInt("odd", 5));
            Assert.Equal(0.5f, store.GetFloat("n", 0.5f));
            Assert.True(log.Contains("Stored value '2147483648' of 'big' is outside -2147483648 to 2147483647", LogLevel.Warning));
            Assert.True(log.Contains("Stored value 'lots' of 'text'", LogLevel.Warning));
            // Once replaced, the value reads quietly.
            log.Clear();
            // Still 5 though the default is now 7: the first read put its own default in place of
            // 'lots'.
            Assert.Equal(5, store.GetInt("text", 7));
            Assert.Empty(log.Entries);
        }
        // Each of the eight inserted rows was read in a way that did not fit, and each is kept
        // here once.
        Assert.Equal(8L, Query(db, "SELECT COUNT(*) FROM rejected"));
        Assert.Equal("9223372036854775807", Query(db, "SELECT value FROM rejected WHERE key = 'huge'"));
        Assert.Equal(2147483647L, Query(db, "SELECT value FROM prefs WHERE key = 'huge'"));
    }

    [Fact]
    public void A_corrupt_database_is_moved_aside_and_a_new_one_starts()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        var garbage = new byte[5000];
        // The fixed seed gives the same garbage on every run.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(db, garbage);

        using var log = new LogCapture();
        using (var store = SettingsStore.Open(dir.Path))
        {
            Assert.False(store.HasKey("anything"));
            store.SetInt("coins", 4);
            Assert.Equal(4, store.GetInt("coins"));
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"));
        Assert.Matches(@"settings\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        // The file is moved byte for byte, so whatever it held can still be examined.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.True(log.Contains($"moved it to '{aside}'", LogLevel.Warning));

        using var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(4, reopened.GetInt("coins"));
    }

    /// <summary>
    /// Each row pairs a label with the SQL that builds the file. The first has no 'key' column, so
    /// its coins cannot be read; the second has the known columns and only a foreign user_version,
    /// so its 220 can.
    /// </summary>
    public static TheoryData<string, string[]> OtherLayouts => new()
    {
        { "a renamed column", ["CREATE TABLE prefs (name TEXT PRIMARY KEY, kind INTEGER, value)", "INSERT INTO prefs VALUES ('coins', 0, 220)"] },
        { "a newer layout number", ["CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID", "INSERT INTO prefs VALUES ('coins', 0, 220)", "PRAGMA user_version=7"] },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void A_database_of_a_layout_this_game_does_not_know_is_played_read_only_and_never_touched(string layout, string[] sql)
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            foreach (var statement in sql)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = statement;
                cmd.ExecuteNonQuery();
            }
        }
        // Taken once the connection is closed, so the comparison at the end covers the finished
        // file.
        var bytes = File.ReadAllBytes(db);
        using var log = new LogCapture();
        using (var store = SettingsStore.Open(dir.Path))
        {
            Assert.Contains("layout this game does not know", store.SaveProblem);
            // What still reads in this game's terms is played with.
            Assert.Equal(layout == "a newer layout number" ? 220 : 0, store.GetInt("coins"));
            // The set lives in memory for the session only, as the unchanged bytes show below.
            store.SetString("k", "v");
            Assert.Equal("v", store.GetString("k"));
        }
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("layout this game does not know"));
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(db));
    }

    [Fact]
    public void A_damaged_page_costs_only_what_it_held()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        using (var store = SettingsStore.Open(dir.Path))
        {
            store.SetInt("level", 6);
            store.SetInt("coins", 220);
            store.SetString("name", "Ann");
            // Progress must be on disk before the filler rows go in, or it could not sit in the
            // earlier pages.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }
        // Many rejected values after the progress, so the file's last pages hold only them; then the last page is hurt.
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Leaving WAL mode folds the log back into the main file, so damage done there is not
            // covered by a newer copy in the log. The 400 rows of 80 hex digits and more take up
            // about ten pages of 4096 bytes.
            cmd.CommandText = "PRAGMA journal_mode=DELETE; WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) " +
                              "INSERT INTO rejected SELECT 'then', 'k' || i, hex(randomblob(40)), 'test' FROM n;";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(db);
        // Starts 8 bytes into the last page, past the header of a leaf page, so the page still
        // passes for a table page while its cells are scrambled.
        new Random(5).NextBytes(bytes.AsSpan(bytes.Length - 4096 + 8, 2000));
        File.WriteAllBytes(db, bytes);

        using var log = new LogCapture();
        using (var store = SettingsStore.Open(dir.Path))
        {
            Assert.Equal((6, 220, "Ann"), (store.GetInt("level"), store.GetInt("coins"), store.GetString("name")));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }
        // Side files moved along with the database match the pattern too, so only the main copy is
        // counted.
        Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // The three are level, coins and name.
        Assert.True(log.Contains("with the 3 stored values that still read", LogLevel.Warning));
        using var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(220, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_stored_text_beyond_its_bound_is_set_aside_and_logged_cut_short()
    {
        using var dir = new TempDir();
        var huge = new string('x', 1_000_000);
        using (var store = SettingsStore.Open(dir.Path))
        {
            store.SetString("name", huge);
            store.SetString("note", huge);
            store.SetString("short", "fine");
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }
        using var log = new LogCapture();
        using (var store = SettingsStore.Open(dir.Path))
        {
            // The last argument is the longest text the caller accepts; beyond it the default is
            // returned.
            Assert.Equal("player", store.GetString("name", "player", 12));
            // With no bound given, SettingsStore.MaxText applies.
            Assert.Equal("", store.GetString("note"));
            // Four characters against a bound of 4: the bound itself is still allowed.
            Assert.Equal("fine", store.GetString("short", "", 4));
            var line = Assert.Single(log.Entries, e => e.Message.Contains("of 'name'")).Message;
            Assert.Contains("longer than 12 characters", line);
            Assert.Contains("(1000000 characters)", line);
            // Leaves room for the shortened text and the wording around it, yet stays far below
            // the million characters stored.
            Assert.True(line.Length < 2 * SettingsStore.LogTextLength + 200, $"a log line of {line.Length} characters");
            Assert.True(log.Contains($"longer than {SettingsStore.MaxText} characters", LogLevel.Warning));
        }
        // The whole text is kept in the rejected table, not lost.
        Assert.Equal(1_000_000L, Query(dir.File(SettingsStore.FileName), "SELECT length(value) FROM rejected WHERE key = 'name'"));
    }

    [Fact]
    public void Random_files_and_random_values_never_break_the_store()
    {
        var rng = new Random(1234);
        // The 16 bytes that open every SQLite 3 file, the closing NUL included.
        var header = "SQLite format 3\0"u8.ToArray();
        using var log = new LogCapture();
        for (var round = 0; round < 12; round++)
        {
            using var dir = new TempDir();
            var db = dir.File(SettingsStore.FileName);
            var bytes = new byte[rng.Next(0, 9000)];
            rng.NextBytes(bytes);
            // Half the files pass the header check so the damage is met deeper inside.
            if (round % 2 == 0 && bytes.Length > header.Length) header.CopyTo(bytes, 0);
            File.WriteAllBytes(db, bytes);

            // Declared after the folder, so it is disposed first and has closed its files when the
            // folder is removed.
            using var store = SettingsStore.Open(dir.Path);
            var expected = new Dictionary<string, string>();
            for (var i = 0; i < 40; i++)
            {
                var key = RandomText(rng);
                var value = RandomText(rng);
                store.SetString(key, value);
                // A key drawn twice keeps its last value here, just as the store must.
                expected[key] = value;
            }
            foreach (var (key, value) in expected) Assert.Equal(value, store.GetString(key));
        }
        Assert.True(log.Contains("Settings database", LogLevel.Warning));
    }

    /// <summary>
    /// Gives 0 to 23 characters, so empty keys and values turn up as well.
    /// </summary>
    static string RandomText(Random rng)
    {
        var chars = new char[rng.Next(0, 24)];
        for (var i = 0; i < chars.Length; i++)
        {
            // Any BMP character outside the surrogate range, NUL and quotes included.
            int c;
            // Draws again on a surrogate, since a lone one has no UTF-8 form and could not come
            // back unchanged.
            do c = rng.Next(0, 0xFFFE); while (c is >= 0xD800 and <= 0xDFFF);
            chars[i] = (char)c;
        }
        return new string(chars);
    }
}
