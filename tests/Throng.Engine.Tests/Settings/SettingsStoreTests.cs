/*
 * Exercises SettingsStore against real database files in temporary folders. A test usually sets
 * values, reads them back from the same store, disposes it, and then looks at the file through a
 * separate SQLite connection or a reopened store, which shows what truly reached the disk. Other
 * tests plant foreign rows, garbage bytes or a wrong table before opening, and check that the
 * store keeps working, moves the old data aside and logs a warning. The order matters: a store is
 * disposed before its file is inspected, so that its writes have landed.
 */
using Microsoft.Data.Sqlite;
using Throng.Engine.Settings;

namespace Throng.Engine.Tests.Settings;

[Collection(SerialCollection.Name)]
public class SettingsStoreTests
{
    /// <summary>
    /// Runs one statement on a connection of its own and returns the first column of the first row.
    /// Pooling is off so that disposing the connection really closes the file; a pooled one could
    /// keep it open while a store or the folder cleanup needs it. It also serves for INSERT and
    /// CREATE, where the result is ignored.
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
            // A second set of the same key must replace the row rather than add one, which the row
            // count below confirms.
            store.SetInt("coins", int.MinValue);
            store.SetFloat("time", 0.1f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("name", "pla'yer\"; DROP TABLE prefs; --");
            // The trailing space belongs to the key: "blank " and "blank" must stay two different
            // keys.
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
        // Six keys remain: coins, time, nan, inf, name and "blank ". The key gone was deleted and
        // coins counts once. SQLite integers arrive as long, hence 6L.
        Assert.Equal(6L, Query(db, "SELECT COUNT(*) FROM prefs"));
        // WAL mode is recorded in the database file itself, so a fresh connection reports what the
        // store had set.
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
            // The counter covers this thread alone, so work on other threads does not disturb it.
            // Each of the three calls has already run once above, which keeps first-call costs out
            // of the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                store.GetInt("coins");
                store.GetString("name");
                store.HasKey("absent");
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            store.SetInt("coins", 6);
            // Setting the value it already holds must neither lose the earlier write nor disturb
            // the delete that follows.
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
        // Opening and closing once creates the prefs table that the INSERT below relies on.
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
            // 2147483648 is one more than an int can hold, so the nearest valid value,
            // int.MaxValue, is returned rather than the default 5.
            Assert.Equal(int.MaxValue, store.GetInt("big", 5));
            Assert.Equal(int.MaxValue, store.GetInt("huge", 5));
            Assert.Equal(int.MinValue, store.GetInt("neg", 5));
            Assert.Equal(5, store.GetInt("text", 5));
            // A float is still usable as an integer: 12.6 is rounded to 13, not cut to 12. Text,
            // NULL and an unknown kind have no nearest number and give the caller's default.
            Assert.Equal(13, store.GetInt("float", 5));
            Assert.Equal(5, store.GetInt("null", 5));
            Assert.Equal(5, store.GetInt("odd", 5));
            Assert.Equal(0.5f, store.GetFloat("n", 0.5f));
            Assert.True(log.Contains("Stored value '2147483648' of 'big' is outside -2147483648 to 2147483647", LogLevel.Warning));
            Assert.True(log.Contains("Stored value 'lots' of 'text'", LogLevel.Warning));
            // Once replaced, the value reads quietly.
            log.Clear();
            // The default is now 7, yet 5 comes back: the first read stored its own default in
            // place of the bad value.
            Assert.Equal(5, store.GetInt("text", 7));
            Assert.Empty(log.Entries);
        }
        // All eight planted rows were read as a type they did not fit, so each original is kept in
        // rejected. For huge, the old number survives there as text while prefs holds the clamped
        // one.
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
        // The fixed seed yields the same garbage on every run, and the byte comparison below
        // proves the moved file was left untouched.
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
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.True(log.Contains($"moved it to '{aside}'", LogLevel.Warning));

        using var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(4, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_database_of_another_shape_is_set_aside_too()
    {
        using var dir = new TempDir();
        var db = dir.File(SettingsStore.FileName);
        // A valid SQLite file whose prefs table lacks the key, kind and value columns, so the
        // trouble shows in the schema and not in the file format.
        Query(db, "CREATE TABLE prefs (name TEXT)");
        using var store = SettingsStore.Open(dir.Path);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"));
    }

    [Fact]
    public void Random_files_and_random_values_never_break_the_store()
    {
        var rng = new Random(1234);
        var header = "SQLite format 3\0"u8.ToArray();
        using var log = new LogCapture();
        for (var round = 0; round < 12; round++)
        {
            using var dir = new TempDir();
            var db = dir.File(SettingsStore.FileName);
            // The length runs from 0 to 8999, so an empty file is possible too.
            var bytes = new byte[rng.Next(0, 9000)];
            rng.NextBytes(bytes);
            // Half the files pass the header check so the damage is met deeper inside.
            if (round % 2 == 0 && bytes.Length > header.Length) header.CopyTo(bytes, 0);
            File.WriteAllBytes(db, bytes);

            // Declared after dir, so it is disposed first and has closed its file before the
            // folder is deleted.
            using var store = SettingsStore.Open(dir.Path);
            var expected = new Dictionary<string, string>();
            for (var i = 0; i < 40; i++)
            {
                var key = RandomText(rng);
                var value = RandomText(rng);
                store.SetString(key, value);
                // Random keys can repeat, the empty one above all; the dictionary keeps the last
                // value, just as the store must.
                expected[key] = value;
            }
            foreach (var (key, value) in expected) Assert.Equal(value, store.GetString(key));
        }
        Assert.True(log.Contains("Settings database", LogLevel.Warning));
    }

    static string RandomText(Random rng)
    {
        // Between 0 and 23 characters. Surrogates are left out because a lone one has no valid
        // UTF-8 form and could not come back unchanged.
        var chars = new char[rng.Next(0, 24)];
        for (var i = 0; i < chars.Length; i++)
        {
            // Any BMP character outside the surrogate range, NUL and quotes included.
            int c;
            do c = rng.Next(0, 0xFFFE); while (c is >= 0xD800 and <= 0xDFFF);
            chars[i] = (char)c;
        }
        return new string(chars);
    }
}
