using System.Diagnostics;
using Throng.Engine;
using Throng.Engine.Settings;
using Throng.Game.Data;

namespace Throng.Bench;

/// <summary>
/// Settings store on disk: a durable set (one synced WAL commit) and a read, plus a coin change through the
/// player store. Screens read values on every refresh, so reads must stay far below a frame. With another
/// program holding the database's lock a set must still fit in a frame (the writer thread waits instead).
/// </summary>
public sealed class SettingsSuite : ISuite
{
    const double SetTargetMs = 10;
    const double GetTargetUs = 50;
    const double LockedTargetMs = 16;

    public string Name => "settings";

    public bool Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"throng-bench-{Guid.NewGuid():N}");
        try
        {
            using var runtime = new Runtime();
            PlayerPrefs.Use(SettingsStore.Open(dir));
            var store = PlayerPrefs.Store;
            for (var i = 0; i < 20; i++) store.SetInt("warm", i);

            const int sets = 300;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < sets; i++) store.SetInt("key_playergoldnum", i);
            var setMs = watch.Elapsed.TotalMilliseconds / sets;

            const int gets = 20000;
            var sum = 0L;
            watch.Restart();
            for (var i = 0; i < gets; i++) sum += store.GetInt("key_playergoldnum");
            var getUs = watch.Elapsed.TotalMicroseconds / gets;

            var player = PlayerData.Instance;
            watch.Restart();
            for (var i = 0; i < sets; i++) player.SetGoldNum(1, false);
            var coinMs = watch.Elapsed.TotalMilliseconds / sets;

            // Another program holds the database's write lock: sets wait a few milliseconds at most, the writer
            // thread keeps the changes, and they are stored once the lock goes.
            double lockedMaxMs;
            bool storedAfter;
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
            {
                other.Open();
                using (var begin = other.CreateCommand())
                {
                    begin.CommandText = "BEGIN IMMEDIATE";
                    begin.ExecuteNonQuery();
                }
                lockedMaxMs = 0;
                for (var i = 0; i < 100; i++)
                {
                    watch.Restart();
                    store.SetInt("locked", i);
                    lockedMaxMs = Math.Max(lockedMaxMs, watch.Elapsed.TotalMilliseconds);
                }
                using (var commit = other.CreateCommand())
                {
                    commit.CommandText = "COMMIT";
                    commit.ExecuteNonQuery();
                }
                storedAfter = store.Flush(TimeSpan.FromSeconds(10));
            }

            output.WriteLine($"durable set      {setMs,8:F3} ms   target {SetTargetMs} ms   ratio {setMs / SetTargetMs:F2}");
            output.WriteLine($"set under lock   {lockedMaxMs,8:F3} ms   (slowest of 100)   target {LockedTargetMs} ms   ratio {lockedMaxMs / LockedTargetMs:F2}   stored after: {storedAfter}");
            output.WriteLine($"get              {getUs,8:F2} us   target {GetTargetUs} us   ratio {getUs / GetTargetUs:F2}   (checksum {sum})");
            output.WriteLine($"coin change      {coinMs,8:F3} ms   (read + durable set + bus message)");
            return setMs <= SetTargetMs && getUs <= GetTargetUs && lockedMaxMs <= LockedTargetMs && storedAfter;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
