/*
 * Checks that settings, player data and tables survive the sudden death of the process that wrote
 * them. Each test starts a probe process on a temporary folder, kills it, and then opens the same
 * folder from this process to compare what is stored. Direct reads of the database come before the
 * game opens the store, because the open store holds the file alone.
 */
using Microsoft.Data.Sqlite;
using Throng.Engine.Settings;
using Throng.Game.Data;
using Throng.StoreProbe;

namespace Throng.Game.Tests.Data;

public class PlayerDataRestartTests
{
    sealed class FileWorld : IDisposable
    {
        /// <summary>
        /// The random name keeps runs apart. Tests declare this folder before the store or runtime
        /// that uses it, and since using variables are disposed in reverse order, the files are
        /// closed before the folder is deleted.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), $"throng-restart-{Guid.NewGuid():N}");
        public FileWorld() => Directory.CreateDirectory(Dir);
        public void Dispose()
        {
            // A file that is still held leaves the folder behind instead of failing the test.
            try { Directory.Delete(Dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // The settings store's own crash test: it runs in the probe, which also hosts the player scripts.
    [Fact]
    public void Every_set_survives_a_SIGKILL_of_the_writing_process()
    {
        using var dir = new FileWorld();
        // Each argument is one write: i, f and s set an int, a float and a string, and d deletes a
        // key. The gold key is set twice, so 125 must win over 120, and tmp must be gone.
        using (var probe = ProbeProcess.Start("prefs", dir.Dir,
                   "i:key_playergoldnum=120", "i:key_playergoldnum=125", "f:yesterday_aplication_time=61.25",
                   "s:key_playername=Ωmega runner", "s:key_ad_times =x", "i:tmp=1", "d:tmp"))
        {
            probe.WaitReady();
            // The kill gives the probe no chance to flush or close anything, so the values must
            // already be on disk.
            probe.Kill();
        }
        using var store = SettingsStore.Open(dir.Dir);
        Assert.Equal(125, store.GetInt("key_playergoldnum"));
        Assert.Equal(61.25f, store.GetFloat("yesterday_aplication_time"));
        Assert.Equal("Ωmega runner", store.GetString("key_playername"));
        Assert.Equal("x", store.GetString("key_ad_times "));
        Assert.False(store.HasKey("tmp"));
    }

    /// <summary>
    /// The trailing spaces in four of these keys belong to the stored names; trimming them would
    /// lose the values players already have.
    /// </summary>
    static readonly string[] AllKeys =
    [
        "key_playergoldnum", "key_playerlevel", "key_playerexp", "key_playerbestnum", "key_maxkillnum", "key_playername",
        "key_speedTimes", "key_magneticTimes", "key_addPeopleTimes", "key_wheelNum", "key_wheelTime", "key_loading_ad",
        "key_ad_times ", "key_play_game_times ", "key_get_gold_times ", "key_gold_click_times ", "key_install_time",
        "key_lastlogintime", "key_continuelogin", "key_check_times", "key_is_check", "key_curSkinColloectNum",
        "key_allskinbuy", "key_curchooseskin", "yesterday_aplication_time",
    ];

    [Fact]
    public void Every_key_written_by_one_process_reads_back_in_the_next()
    {
        using var files = new FileWorld();
        using (var probe = ProbeProcess.Start("player-all", files.Dir))
        {
            probe.WaitReady();
            probe.Kill();
        }

        // Read before the game opens it: while open, the game holds its database alone.
        var stored = new List<string>();
        // Without pooling, disposing the connection really closes the file, which the store needs
        // to open it afterwards.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(files.Dir, SettingsStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read()) stored.Add(r.GetString(0));
        }
        // Both sides are sorted the same way, so row order does not matter, while an extra or
        // absent key fails.
        Assert.Equal(AllKeys.Order(StringComparer.Ordinal), stored.Order(StringComparer.Ordinal));

        using var rt = new Runtime();
        PlayerPrefs.Use(SettingsStore.Open(files.Dir));
        var p = PlayerData.Instance;
        var then = PlayerScripts.ScriptNow;
        // The clock stands one minute after the probe's scripted time, and that minute is enough
        // for the install day to read 1 below.
        p.Now = () => then.AddMinutes(1);

        Assert.Equal((250, 7, 33, 88, 6, "Probe Runner"), (p.GetGoldNum(), p.GetPlayerLevel(), p.GetPlayerExp(), p.GetBestPeopleNum(), p.GetBestKillNum(), p.GetPlayerName()));
        Assert.Equal((2, 3, 4, 1, 100), (p.GetSpeedTimes(), p.GetMagneticTimes(), p.GetAddPeopleTimes(), p.GetWheelNum(), p.GetLoadingAdStatus()));
        // Wheel time is kept in whole seconds, so the ticks are divided down.
        Assert.Equal(then.Ticks / TimeSpan.TicksPerSecond, p.GetWheelTime());
        Assert.Equal((5, 6, 7, 8), (p.GetAdTimes(), p.GetPlayGameTimes(), p.GetGetGoldTimes(), p.GetGoldClickTimes()));
        Assert.Equal((9, 1, true, 3, 3, 123.5f), (p.GetContinueLogin(), p.GetCheckTimes(), p.IsCheck(), p.GetSkinColloectNum(), p.GetSkinIdx(), p.GetYesterdayAplicationTime()));
        Assert.Equal("1,3,7,", p.GetBuySkinHas());
        Assert.True(PlayerData.TryParseDate(p.GetLastLoginTime(), out var login));
        Assert.Equal(then, login);
        Assert.Equal(1, p.GetInstallDay());
    }

    [Fact]
    public void Killing_the_process_mid_burst_loses_at_most_the_change_in_flight()
    {
        // The targets are 50, 120 and 190, so each kill lands at a different point of the burst.
        for (var run = 0; run < 3; run++)
        {
            using var files = new FileWorld();
            var acked = 0;
            using (var probe = ProbeProcess.Start("burst", files.Dir))
            {
                var target = 50 + 70 * run;
                // Reads acknowledged numbers until the target is reached; a null line, when
                // nothing more comes, also ends the loop.
                for (string? line; (line = probe.ReadLine(TimeSpan.FromSeconds(60))) is not null && (acked = int.Parse(line)) < target;) { }
                probe.Kill();
                // Lines sent before the kill may still be waiting in the pipe and count as
                // acknowledged. The last may be cut off, so text that is not a number is passed
                // over.
                for (string? line; (line = probe.ReadLine(TimeSpan.FromSeconds(10))) is not null;)
                    if (int.TryParse(line, out var n)) acked = n;
            }
            Assert.True(acked > 0);
            // The file as the kill left it (checked before the game opens it, which then holds it alone).
            Assert.Equal("ok", PragmaCheck(Path.Combine(files.Dir, SettingsStore.FileName)));

            using var rt = new Runtime();
            using var log = new LogCapture();
            PlayerPrefs.Use(SettingsStore.Open(files.Dir));
            var coins = PlayerData.Instance.GetGoldNum();
            // The probe may die after storing a change but before reporting it: with 120
            // acknowledged, 120 or 121 is right. The table row below follows the same range.
            Assert.InRange(coins, acked, acked + 1);

            var table = LevelConfig.LoadArchiveJson();
            // Neither the database nor the table was found damaged (no line names this run's folder).
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(files.Dir, StringComparison.Ordinal));
            Assert.InRange(Assert.Single(table.dataMaps).exp, acked, acked + 1);
            // The store must also accept new writes after the crash, not just read back.
            PlayerData.Instance.SetGoldNum(1, false);
            Assert.Equal(coins + 1, PlayerData.Instance.GetGoldNum());
        }
    }

    static string? PragmaCheck(string db)
    {
        // SQLite answers the check with a single "ok" when it finds nothing wrong, and
        // ExecuteScalar returns the first value of the first row.
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return cmd.ExecuteScalar() as string;
    }
}
