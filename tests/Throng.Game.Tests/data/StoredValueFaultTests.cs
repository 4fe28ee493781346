/*
 * Checks that saved progress survives unusable values and a process killed while writing. Folder
 * supplies a temporary database; tests plant values in it with raw SQL, hand it to PlayerPrefs.Use
 * inside a Runtime, and read the result through PlayerData. The kill tests run a separate probe
 * process against such a folder, then compare what is left on disk with a replay or with the
 * states of an undisturbed run. Skin tables take another route, as a writable file that competes
 * with the packaged table.
 */
using Microsoft.Data.Sqlite;
using Throng.Engine.Settings;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.StoreProbe;

namespace Throng.Game.Tests.Data;

/// <summary>
/// Stored values and writable tables another program (or a hand edit) left behind, one row each: what was
/// stored, what the game uses, and that the original is kept aside rather than lost.
/// </summary>
public class StoredValueFaultTests
{
    /// <summary>
    /// Owns one temporary directory for the length of a test. The GUID in its name keeps folders
    /// apart when several exist at once, as in the parallel kill test.
    /// </summary>
    sealed class Folder : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), $"throng-fault-{Guid.NewGuid():N}");
        public Folder() => Directory.CreateDirectory(Dir);
        public string Db => Path.Combine(Dir, SettingsStore.FileName);

        /// <summary>
        /// Plants a value behind the store's back. The value is pasted in as an SQL literal, so the
        /// caller supplies any quotes: "'lots'" stores a text, while "12.7" and "NULL" go in bare.
        /// </summary>
        public void Store(string key, int kind, string sqlValue)
        {
            // Opening and closing the store first creates the prefs table that the insert below
            // needs.
            using (SettingsStore.Open(Dir)) { }
            // Without pooling, disposing the connection really closes the file, so no idle handle
            // is left to hinder the store or the deletion of the folder.
            using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('{key}', {kind}, {sqlValue})";
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// Returns the first column of the first row, or null when no row matches. SQLite integers
        /// arrive as long, which is why the length check below compares with 1_000_000L.
        /// </summary>
        public object? Query(string sql)
        {
            using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return cmd.ExecuteScalar();
        }

        public void Dispose()
        {
            // A file still in use must not turn a finished test into a failure, so an IOException
            // leaves the directory behind.
            try { Directory.Delete(Dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // Kinds as stored: 0 an integer, 1 a float, 2 a text.
    public static TheoryData<string, int, string, Func<PlayerData, int>, int> Stored => new()
    {
        { PlayerData.KeyPlayerLevel, 0, "1000000000", p => p.GetPlayerLevel(), 100 },
        { PlayerData.KeyPlayerLevel, 0, "1000000", p => p.GetPlayerLevel(), 100 },
        { PlayerData.KeyPlayerLevel, 0, "-5", p => p.GetPlayerLevel(), 1 },
        { PlayerData.KeyPlayerLevel, 0, "0", p => p.GetPlayerLevel(), 1 },
        { PlayerData.KeyPlayerLevel, 0, "101", p => p.GetPlayerLevel(), 100 },
        { PlayerData.KeyGoldNum, 0, "2147483648", p => p.GetGoldNum(), PlayerData.MaxGold },
        { PlayerData.KeyGoldNum, 0, "9223372036854775807", p => p.GetGoldNum(), PlayerData.MaxGold },
        { PlayerData.KeyGoldNum, 0, "'lots'", p => p.GetGoldNum(), 0 },
        { PlayerData.KeyGoldNum, 1, "12.7", p => p.GetGoldNum(), 13 },
        { PlayerData.KeyGoldNum, 0, "NULL", p => p.GetGoldNum(), 0 },
        { PlayerData.KeyGoldNum, 0, "-40", p => p.GetGoldNum(), 0 },
        { PlayerData.KeyPlayerExp, 0, "-3", p => p.GetPlayerExp(), 0 },
        { PlayerData.KeySpeedTimes, 0, "-2", p => p.GetSpeedTimes(), 0 },
        { PlayerData.KeyContinueLogin, 0, "0", p => p.GetContinueLogin(), 1 },
        { PlayerData.KeyCurChooseSkin, 0, "999", p => p.GetSkinIdx(), PlayerData.DEFULTSKINID },
    };

    /// <summary>
    /// Runs each row of Stored through a first read, a second read and a look at the rejected
    /// table. Values past a limit move to that limit (level 101 to 100, gold -40 to 0), 12.7 rounds
    /// to 13, and text or NULL in place of gold gives 0. The unknown skin 999 falls back to the
    /// default skin, since ids have no nearest valid value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_value_out_of_range_is_kept_aside_and_the_nearest_valid_one_used(string key, int kind, string stored, Func<PlayerData, int> read, int expected)
    {
        using var folder = new Folder();
        folder.Store(key, kind, stored);
        // The Runtime has its own block so that it is disposed before the database is queried
        // directly below.
        using (var rt = new Runtime())
        {
            using var log = new LogCapture();
            PlayerPrefs.Use(SettingsStore.Open(folder.Dir));
            Assert.Equal(expected, read(PlayerData.Instance));
            Assert.True(log.Contains($"of '{key}' is", LogLevel.Warning), "the stored text is named in a warning");
            // Read again: the replacement is stored, so nothing more is said.
            log.Clear();
            Assert.Equal(expected, read(PlayerData.Instance));
            Assert.Empty(log.Entries);
            // The next credit builds on the valid value.
            PlayerData.Instance.SetGoldNum(20, false);
        }
        // The rejected table holds the original as text, even for NULL, so the expected value is
        // the SQL literal without its quotes.
        var original = stored == "NULL" ? "NULL" : stored.Trim('\'');
        // Takes the earliest rejected row for the key, which is the planted value, whatever may
        // have been set aside after it.
        Assert.Equal(original, folder.Query($"SELECT value FROM rejected WHERE key = '{key}' ORDER BY rowid LIMIT 1"));
    }

    /// <summary>
    /// An overlong name read from storage is replaced as a whole by "player", whereas one passed to
    /// SetPlayerName is cut to its first 12 characters. The million-character original must still
    /// be in the rejected table at full length.
    /// </summary>
    [Fact]
    public void A_stored_name_longer_than_the_name_field_takes_is_set_aside()
    {
        using var folder = new Folder();
        folder.Store(PlayerData.KeyPlayerName, 2, "'" + new string('n', 1_000_000) + "'");
        using (var rt = new Runtime())
        {
            PlayerPrefs.Use(SettingsStore.Open(folder.Dir));
            Assert.Equal("player", PlayerData.Instance.GetPlayerName());
            // A name typed in is cut to what the field takes.
            PlayerData.Instance.SetPlayerName("A name far longer than twelve");
            Assert.Equal("A name far l", PlayerData.Instance.GetPlayerName());
        }
        Assert.Equal(1_000_000L, folder.Query($"SELECT length(value) FROM rejected WHERE key = '{PlayerData.KeyPlayerName}'"));
    }

    /// <summary>
    /// Unknown ids are dropped on reading and refused on writing. The stored list "1,999,3,12345,"
    /// reads back as "1,3,", keeping its order and trailing comma. Buying 12345 or choosing 999
    /// then changes nothing.
    /// </summary>
    [Fact]
    public void Unknown_skin_ids_are_never_owned_or_worn()
    {
        using var folder = new Folder();
        folder.Store(PlayerData.KeyAllSkinBuy, 2, "'1,999,3,12345,'");
        using var rt = new Runtime();
        PlayerPrefs.Use(SettingsStore.Open(folder.Dir));
        var p = PlayerData.Instance;
        Assert.Equal("1,3,", p.GetBuySkinHas());
        Assert.DoesNotContain(999, p.GetAllSkinHas());
        p.BuySkin(12345);
        p.SetSkinIdx(999);
        Assert.DoesNotContain(12345, PlayerData.StringToListInt(p.GetBuySkinHas()));
        Assert.Equal(PlayerData.DEFULTSKINID, p.GetSkinIdx());
    }

    /// <summary>
    /// Each table has a single defect. The first has valid bodies but three rows; the second has 14
    /// rows, enough for a match, but one names body 4242.
    /// </summary>
    public static TheoryData<string, string> UnusableSkinTables => new()
    {
        { "fewer skins than crowds", """{"dataMaps":[{"unlock":1,"resid":1,"use":0},{"unlock":2,"resid":2,"use":5},{"unlock":2,"resid":3,"use":5}]}""" },
        { "unknown bodies", """{"dataMaps":[""" + string.Join(",", Enumerable.Range(1, 13).Select(i => $$"""{"unlock":2,"resid":{{i}},"use":5}""")) + """,{"unlock":2,"resid":4242,"use":5}]}""" },
    };

    [Theory]
    [MemberData(nameof(UnusableSkinTables))]
    public void A_skin_table_that_cannot_dress_a_match_gives_way_to_the_packaged_one(string fault, string table)
    {
        using var world = new DataWorld(shippedResources: true);
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        // Declares bodies 1 to 20, so ids 1 to 13 in the second table are known and 4242 alone is
        // not.
        config.Use(new GameConfigTuning { resCfg = [.. Enumerable.Range(1, 20).Select(i => new ResInfo { id = i, path = "Charactor/Body" })] });
        // The writable table must be in place before SkinConf is read, because that read chooses
        // between it and the packaged one.
        File.WriteAllText(world.Writable("SkinConfig"), table);
        using var log = new LogCapture();
        var skins = ConfigControl.instance.SkinConf.GetAllValue();
        // A match needs a skin for each robot and one more, hence robotNum + 1. The fault text
        // serves as the failure message.
        Assert.True(skins.Count >= config.robotNum + 1, fault);
        Assert.DoesNotContain(skins, s => s.resid == 4242);
        Assert.True(log.Contains("cannot dress a match", LogLevel.Error));
    }

    /// <summary>
    /// A SIGKILL at any moment of a stream of match credits leaves the state after some whole number of
    /// credits: never a level without its experience or coins.
    /// </summary>
    [Fact]
    public void A_kill_during_a_match_award_leaves_the_state_before_or_after_it()
    {
        for (var run = 0; run < 4; run++)
        {
            using var folder = new Folder();
            using (var probe = ProbeProcess.Start("awards", folder.Dir))
            {
                // The four runs aim at 15, 55, 95 and 135, so the kill lands at different depths
                // of progress.
                var target = 15 + 40 * run;
                // Reads the probe's numbers until one reaches the target or the output ends. The
                // probe is not paused, so the kill can fall anywhere in the work that follows.
                for (string? line; (line = probe.ReadLine(TimeSpan.FromSeconds(60))) is not null && int.Parse(line) < target;) { }
                probe.Kill();
            }

            int level, exp, coins;
            using (var rt = new Runtime())
            {
                PlayerPrefs.Use(SettingsStore.Open(folder.Dir));
                var p = PlayerData.Instance;
                (level, exp, coins) = (p.GetPlayerLevel(), p.GetPlayerExp(), p.GetGoldNum());
            }
            // Coins serve as the counter of completed awards, so a remainder would mean a partly
            // stored one. The division below then tells how many awards to replay.
            Assert.True(coins % PlayerScripts.AwardCoins == 0, $"coins {coins}");
            var awards = coins / PlayerScripts.AwardCoins;
            Assert.True(awards > 0);
            // Replaying that many credits on fresh progress gives exactly the stored level and experience.
            using var replay = new DataWorld(shippedResources: true);
            for (var i = 0; i < awards; i++) PlayerScripts.Award(PlayerData.Instance);
            Assert.Equal((PlayerData.Instance.GetPlayerLevel(), PlayerData.Instance.GetPlayerExp()), (level, exp));
        }
    }

    /// <summary>
    /// A whole session (check-in, a wheel spin and its prize, free coins, a match, a skin purchase) stores each
    /// of them in one step: never coins taken without the skin, a day checked in without its coins, or a spin
    /// without its time. A SIGKILL before any statement the store runs leaves one of those steps' states.
    /// </summary>
    [Fact]
    public void A_kill_at_any_statement_of_a_session_leaves_a_state_a_clean_run_passed_through()
    {
        static void Prepare(string dir)
        {
            // A free spin is due from the start, so the session wins a wheel prize.
            using var store = SettingsStore.Open(dir);
            store.SetString(PlayerData.KeyWheelTime, "0");
            // The value has to be on disk before a probe in another process opens the same folder,
            // so the flush is waited for and checked.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        using var clean = new Folder();
        Prepare(clean.Dir);
        // The starting state comes first: it gives the first step a "before", and it is a valid
        // result for a kill that comes before anything was stored.
        var states = new List<string> { SessionScript.State(clean.Dir, withClock: true) };
        var statements = 0;
        // The argument "0" asks for a run without a kill. It reports the states passed through and
        // the number of statements, which sets the range of the sweep below.
        using (var probe = ProbeProcess.Start("session", clean.Dir, "0"))
        {
            for (string? line; (line = probe.ReadLine(TimeSpan.FromSeconds(120))) is not null;)
            {
                if (line.StartsWith("state ", StringComparison.Ordinal)) states.Add(line["state ".Length..]);
                else if (line.StartsWith("statements ", StringComparison.Ordinal)) statements = int.Parse(line["statements ".Length..]);
            }
        }
        // A low count would leave the sweep with almost nothing to kill, and the test would pass
        // without proving much.
        Assert.True(statements > 20, $"the session ran {statements} statements");

        // The keys each stored step changed, with the values after it.
        var steps = new List<(HashSet<string> Changed, Dictionary<string, string> Before, Dictionary<string, string> After)>();
        for (var i = 1; i < states.Count; i++)
        {
            var (before, after) = (SessionScript.Parse(states[i - 1]), SessionScript.Parse(states[i]));
            // The union of keys also catches keys that were added or removed, since a missing key
            // reads as null and differs from any stored value. Neighbouring states without a
            // difference give no step.
            var changed = after.Keys.Union(before.Keys).Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k)).ToHashSet();
            if (changed.Count > 0) steps.Add((changed, before, after));
        }
        // Looks for steps that changed the key and satisfy the condition, requires at least one,
        // and demands that each also changed all the companion keys. A companion stored on its own
        // before or after would be missing from the step's set.
        void StepOf(string key, Func<Dictionary<string, string>, Dictionary<string, string>, bool> when, params string[] with)
        {
            var step = steps.Where(s => s.Changed.Contains(key) && when(s.Before, s.After)).ToList();
            Assert.True(step.Count > 0, $"the session never changed {key} as expected");
            foreach (var s in step)
                Assert.True(with.All(s.Changed.Contains), $"{key} was stored in a step of its own keys [{string.Join(", ", s.Changed)}] without [{string.Join(", ", with.Except(s.Changed))}]");
        }
        static bool Owns(Dictionary<string, string> state, int skin) =>
            PlayerData.StringToListInt(state.GetValueOrDefault(PlayerData.KeyAllSkinBuy, "")).Contains(skin);
        // Skin 2 is the coin skin autoplay buys.
        StepOf(PlayerData.KeyAllSkinBuy, (b, a) => !Owns(b, 2) && Owns(a, 2), PlayerData.KeyGoldNum, PlayerData.KeyCurChooseSkin);
        // The condition picks the step that sets the check-in flag to "1", so a step that changes
        // the flag to something else is not held to the coin rule.
        StepOf(PlayerData.KeyIsCheck, (_, a) => a[PlayerData.KeyIsCheck] == "1", PlayerData.KeyCheckTimes, PlayerData.KeyGoldNum);
        StepOf(PlayerData.KeyGetGoldTimes, (_, _) => true, PlayerData.KeyGoldNum);
        StepOf(PlayerData.KeyWheelNum, (_, _) => true, PlayerData.KeyWheelTime);

        // Clock values differ from one run to the next, so they are removed before states are
        // compared; the State call in the sweep leaves them out as well.
        var passed = states.Select(SessionScript.WithoutClock).ToHashSet();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The upper bound is exclusive, so statements + 1 covers each statement once. At least
        // four probes may run at a time, or half the processors if that is more: 16 processors
        // allow 8. Failures go into a concurrent bag, because the bodies run on several threads
        // and one report should list all of them.
        Parallel.For(1, statements + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(4, Environment.ProcessorCount / 2) }, n =>
        {
            using var folder = new Folder();
            Prepare(folder.Dir);
            using (var probe = ProbeProcess.Start("session", folder.Dir, n.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                while (probe.ReadLine(TimeSpan.FromSeconds(120)) is not null) { }
            var state = SessionScript.State(folder.Dir);
            if (!passed.Contains(state)) failures.Add($"killed before statement {n}: {state}");
        });
        Assert.Empty(failures);
    }
}
