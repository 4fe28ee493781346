/*
 * Checks the rules PlayerData applies to coins, experience, records, skins, dates and damaged
 * settings. Each test opens a DataWorld first, which puts a scratch settings store behind
 * PlayerPrefs, and then works through the P shortcut. Tests that depend on a table package it
 * before the first call that evaluates it, and those that depend on time replace the clock through
 * P.Now. Listen collects messages, so it has to be called before the change that should send them.
 */
using System.Numerics;
using Throng.Engine.Settings;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Data;

public class PlayerDataTests
{
    /// <summary>
    /// Looked up on every use instead of being kept in a field, so no test holds an instance from
    /// before its own world was made.
    /// </summary>
    static PlayerData P => PlayerData.Instance;

    /// <summary>
    /// The returned list keeps growing after the call: every later message of this type adds its
    /// argument array as one entry.
    /// </summary>
    static List<object[]> Listen(MsgType type)
    {
        var heard = new List<object[]>();
        MsgCenter.Instance.RegisterObserver(type, (_, args) => heard.Add(args));
        return heard;
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var world = new DataWorld();
        // Level, worn skin and login streak start at 1, and the loading ad status at -1, not at 0.
        Assert.Equal((0, 1, 0, "player", 1, 1, -1), (P.GetGoldNum(), P.GetPlayerLevel(), P.GetPlayerExp(), P.GetPlayerName(), P.GetSkinIdx(), P.GetContinueLogin(), P.GetLoadingAdStatus()));
        Assert.Equal((0, 0, 0, 0, 0, 0), (P.GetBestPeopleNum(), P.GetBestKillNum(), P.GetSpeedTimes(), P.GetMagneticTimes(), P.GetAddPeopleTimes(), P.GetWheelNum()));
        Assert.Equal((0, 0, 0, 0, 0, false), (P.GetAdTimes(), P.GetPlayGameTimes(), P.GetGetGoldTimes(), P.GetGoldClickTimes(), P.GetCheckTimes(), P.IsCheck()));
        Assert.Equal((0, "", 0f), (P.GetSkinColloectNum(), P.GetBuySkinHas(), P.GetYesterdayAplicationTime()));
        // 0 is the value before any skin evaluation has run; once one finds nothing left to
        // collect, it becomes -1.
        Assert.Equal(0, P.CurrentColloectResID);
    }

    [Fact]
    public void Coins_never_go_negative_and_every_change_is_announced()
    {
        using var world = new DataWorld();
        var heard = Listen(MsgType.GoldChange);
        Assert.True(P.SetGoldNum(30, false));
        // Spending down to exactly 0 is allowed. The next call asks for one coin too many, so it
        // returns false, changes nothing and sends no message.
        Assert.True(P.SetGoldNum(-30, new Vector3(1, 2, 3)));
        Assert.Equal(0, P.GetGoldNum());
        Assert.False(P.SetGoldNum(-1, false));
        Assert.True(P.SetGoldNum(int.MaxValue, false));
        // Two additions of int.MaxValue would overflow an int. The balance stops at MaxGold
        // instead, and the call still counts as a success and is announced, which makes four
        // messages in all.
        Assert.True(P.SetGoldNum(int.MaxValue, false));
        Assert.Equal(PlayerData.MaxGold, P.GetGoldNum());
        Assert.Equal(4, heard.Count);
        // The message carries a flag, followed by a position only when the caller gave one.
        Assert.Equal([false], heard[0]);
        Assert.Equal([true, new Vector3(1, 2, 3)], heard[1]);
    }

    [Fact]
    public void Experience_raises_one_level_per_call_and_keeps_the_surplus()
    {
        using var world = new DataWorld();
        world.Package("Config/Json/LevelConfig", """{"dataMaps":[{"id":1,"exp":10},{"id":2,"exp":20},{"id":3,"exp":30}]}""");
        var tips = Listen(MsgType.UpdateNewTips);

        // Level 1 needs 10, so 9 is one short and nothing is raised.
        P.SetPlayerExp(9);
        Assert.Equal((1, 9, false), (P.GetPlayerLevel(), P.GetPlayerExp(), HomeNotices.Instance.uplevel));
        // 9 + 91 covers levels 1, 2 and 3 at once: one level now, the rest waits for the next credit.
        P.SetPlayerExp(91);
        // 9 + 91 = 100, less the 10 that level 1 needs, leaves 90.
        Assert.Equal((2, 90, true), (P.GetPlayerLevel(), P.GetPlayerExp(), HomeNotices.Instance.uplevel));
        Assert.Single(tips);
        // Adding 0 still runs the level check: 90 less the 20 of level 2 leaves 70 at level 3.
        P.SetPlayerExp(0);
        Assert.Equal((3, 70), (P.GetPlayerLevel(), P.GetPlayerExp()));
        // Level 3 is the table's last: the experience fills to its need and stops, no level past the table.
        P.SetPlayerExp(0);
        P.SetPlayerExp(5);
        Assert.Equal((3, 30), (P.GetPlayerLevel(), P.GetPlayerExp()));
        // One tip for each level raised; the two calls at the last level send none.
        Assert.Equal(2, tips.Count);
    }

    [Fact]
    public void Records_names_and_counters_follow_their_rules()
    {
        using var world = new DataWorld();
        // Records only rise, so the lower second value is ignored, and an empty name does not
        // replace the stored one.
        P.SetPeopleNumber(40);
        P.SetPeopleNumber(12);
        P.SetKillNum(3);
        P.SetKillNum(2);
        P.SetPlayerName("Ann");
        P.SetPlayerName("");
        Assert.Equal((40, 3, "Ann"), (P.GetBestPeopleNum(), P.GetBestKillNum(), P.GetPlayerName()));

        Assert.Equal(2, P.AddSpeedTimes(2));
        // Stocks and counters never go below 0.
        Assert.Equal(0, P.AddMagneticTimes(-1));
        Assert.Equal(1, P.AddCheckTimes());
        // AddWheelNum returns the new count, so the sum is 1 + 2 - 1 = 2.
        Assert.Equal(2, P.AddWheelNum() + P.AddWheelNum() - 1);
        P.AddSkinColloectNum(2);
        // 2 - 5 would be -3 and is held at 0.
        P.AddSkinColloectNum(-5);
        Assert.Equal(0, P.GetSkinColloectNum());
        // With false the amount is added to the stored time, giving 10 and then 12.5; with true
        // the old total is dropped.
        Assert.Equal(10f, P.AddYesterdayAplicationTime(10f, false));
        Assert.Equal(12.5f, P.AddYesterdayAplicationTime(2.5f, false));
        Assert.Equal(0f, P.AddYesterdayAplicationTime(0f, true));
    }

    [Fact]
    public void Owned_skin_text_keeps_valid_ids_and_purchases_refuse_repeats()
    {
        using var world = new DataWorld();
        // Every id is followed by a comma, the last one too, so the reader has to accept an empty
        // piece at the end. It skips empty and non-numeric pieces and keeps the order.
        Assert.Equal("1,3,7,", PlayerData.ListToString([1, 3, 7]));
        Assert.Equal([1, 3, 7, 9], PlayerData.StringToListInt("1,,x,3,7,9,,"));
        Assert.Empty(PlayerData.StringToListInt(""));

        world.Package("Config/Json/SkinConfig", Skins);
        var events = 0;
        // Only the two purchases that succeed raise this event; the repeated skin and the unknown
        // one are logged as errors instead.
        P.eventUpdateSkinNum += () => events++;
        using var log = new LogCapture();
        P.BuySkin(2);
        P.BuySkin(5);
        P.BuySkin(2);
        // Skins the table does not know are never owned or worn.
        P.BuySkin(999);
        P.SetSkinIdx(12345);
        Assert.Equal("2,5,", P.GetBuySkinHas());
        Assert.Equal(PlayerData.DEFULTSKINID, P.GetSkinIdx());
        Assert.Equal(2, events);
        Assert.True(log.Contains("重复的添加", LogLevel.Error));
        Assert.True(log.Contains("Skin 999 is not in the skin table", LogLevel.Error));
    }

    /// <summary>
    /// In each row unlock picks the rule, use is the amount it needs and resid is the skin granted.
    /// Rule 1 is free, 2 costs gold, 3 is the login streak, 4 people, 5 kills, 6 level and 7
    /// collected pieces. Rows 0 and 8 have rules that evaluation does not know. Two rows share rule
    /// 7, so their order decides which is collected first.
    /// </summary>
    const string Skins = """
        {"dataMaps":[
          {"unlock":1,"resid":1,"use":0},
          {"unlock":2,"resid":2,"use":100},
          {"unlock":3,"resid":3,"use":2},
          {"unlock":4,"resid":4,"use":50},
          {"unlock":5,"resid":5,"use":3},
          {"unlock":6,"resid":6,"use":4},
          {"unlock":7,"resid":7,"use":4},
          {"unlock":7,"resid":8,"use":6},
          {"unlock":0,"resid":9,"use":0},
          {"unlock":8,"resid":10,"use":0}
        ]}
        """;

    /// <summary>
    /// Each case holds a label, the step that reaches the threshold and the skin expected. The
    /// steps are lambdas because the list is built before the test has a world; P is looked up only
    /// when one runs.
    /// </summary>
    public static TheoryData<string, Action, int> Unlocks => new()
    {
        { "login", () => P.SetContinueLogin(2), 3 },
        { "people", () => P.SetPeopleNumber(50), 4 },
        { "kill", () => P.SetKillNum(3), 5 },
        { "level", () => P.SetPlayerLevel(4), 6 },
        { "collect", () => P.AddSkinColloectNum(4), 7 },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Each_unlock_type_grants_its_skin_once_the_amount_is_reached(string name, Action reach, int resid)
    {
        using var world = new DataWorld();
        world.Package("Config/Json/SkinConfig", Skins);
        var tips = Listen(MsgType.UpdateNewTips);
        // Just below every threshold: only the free skin is owned and the first collection skin is the target.
        P.SetPeopleNumber(49);
        P.SetKillNum(2);
        P.SetPlayerLevel(3);
        P.AddSkinColloectNum(3);
        // The free skin is granted and stored without a tip; the tips below count only skins that
        // were earned.
        Assert.Equal([1], P.GetAllSkinHas());
        Assert.Equal(7, P.CurrentColloectResID);
        Assert.Empty(tips);
        Assert.Equal("1,", P.GetBuySkinHas());

        // Most steps land exactly on the threshold. The collect step adds 4 to the 3 pieces
        // already held, which passes the 4 required.
        reach();
        Assert.Equal([1, resid], P.GetAllSkinHas());
        Assert.Equal(resid, HomeNotices.Instance.skinid);
        Assert.Single(tips);
        Assert.Equal("1," + resid + ",", P.GetBuySkinHas());
        // Evaluating again must not grant or announce the skin a second time, so the tip count
        // stays at one.
        Assert.Equal([1, resid], P.AllSkinState());
        Assert.Single(tips);
        // The label only names the case in the test results.
        _ = name;
    }

    [Fact]
    public void Collected_pieces_grant_the_first_collection_skin_and_the_next_becomes_the_target()
    {
        using var world = new DataWorld();
        world.Package("Config/Json/SkinConfig", Skins);
        // Skin 7 needs 4 pieces. The fifth is not carried over: the count returns to 0 and skin 8
        // becomes the target.
        P.AddSkinColloectNum(5);
        Assert.Equal([1, 7], P.AllSkinState());
        Assert.Equal(0, P.GetSkinColloectNum());
        Assert.Equal(8, P.CurrentColloectResID);

        // Exactly the 6 pieces skin 8 needs. No collection skin is left afterwards, so the target
        // becomes -1.
        P.AddSkinColloectNum(6);
        Assert.Equal([1, 7, 8], P.AllSkinState());
        Assert.Equal(-1, P.CurrentColloectResID);
        // Gold skins and unknown unlock types are never granted by evaluation.
        P.SetContinueLogin(99);
        // 1000 coins cover the 100 that skin 2 costs, but a gold skin is owned only after BuySkin.
        P.SetGoldNum(1000, false);
        Assert.DoesNotContain(2, P.AllSkinState());
        Assert.DoesNotContain(9, P.AllSkinState());
        Assert.DoesNotContain(10, P.AllSkinState());
    }

    [Fact]
    public void Wheel_time_is_recorded_once_and_an_unreadable_one_is_replaced()
    {
        using var world = new DataWorld();
        var now = new DateTime(2026, 1, 2, 3, 4, 5, 678);
        // The clock reads the local variable each time, so assigning to now moves PlayerData's
        // time.
        P.Now = () => now;
        var first = P.GetWheelTime();
        // The 678 milliseconds are cut off, because the time is kept in whole seconds.
        Assert.Equal(now.Ticks / TimeSpan.TicksPerSecond, first);
        now = now.AddHours(1);
        // Reading an hour later returns the stored time; only RecordWheelTime writes a new one,
        // 3600 seconds on.
        Assert.Equal(first, P.GetWheelTime());
        Assert.Equal(first + 3600, P.RecordWheelTime());

        using var log = new LogCapture();
        // Text that is not a number counts as no record, so the read stores the current time in
        // its place and logs a warning with the bad text.
        PlayerPrefs.SetString(PlayerData.KeyWheelTime, "soon");
        Assert.Equal(first + 3600, P.GetWheelTime());
        Assert.True(log.Contains("Stored wheel time 'soon' is not a number", LogLevel.Warning));
        Assert.Equal((first + 3600).ToString(), PlayerPrefs.GetString(PlayerData.KeyWheelTime));
    }

    [Fact]
    public void Dates_read_back_exactly_and_unreadable_ones_count_as_a_first_launch()
    {
        using var world = new DataWorld();
        // One millisecond before midnight, plus ticks finer than a millisecond: a stored form that
        // rounds would not compare equal below.
        var now = new DateTime(2026, 5, 1, 23, 59, 59, 999).AddTicks(1234);
        P.Now = () => now;
        P.SetInstallTime();
        P.SetLoginTime();
        Assert.True(PlayerData.TryParseDate(P.GetLastLoginTime(), out var back));
        Assert.Equal(now, back);
        // Two minutes cross midnight, so the install day is already 1: days follow the date, not
        // spans of 24 hours.
        now = now.AddMinutes(2);
        Assert.Equal(1, P.GetInstallDay());
        // A readable install time is never overwritten; otherwise the day would fall back to 0.
        P.SetInstallTime();
        Assert.Equal(1, P.GetInstallDay());

        using var log = new LogCapture();
        PlayerPrefs.SetString(PlayerData.KeyInstallTime, "31/31/31 99:99");
        Assert.Equal(0, P.GetInstallDay());
        Assert.True(log.Contains("Stored date '31/31/31 99:99' of 'key_install_time' cannot be read", LogLevel.Warning));
        // An unreadable install time does not block a new one, so this call stores the present
        // moment.
        P.SetInstallTime();
        Assert.Equal(PlayerData.DateToText(now), PlayerPrefs.GetString(PlayerData.KeyInstallTime));

        // A value written in an older general form still reads.
        PlayerPrefs.SetString(PlayerData.KeyLastLoginTime, now.AddDays(-1).ToString(System.Globalization.CultureInfo.CurrentCulture));
        // The stored login was a day earlier, so this one continues the streak from 1 to 2.
        P.SetLoginTime();
        Assert.Equal(2, P.GetContinueLogin());
    }

    [Fact]
    public void Garbage_under_any_key_reads_as_defaults_without_throwing()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        var rng = new Random(11);
        // Collects the public constants whose names start with Key, so a new key joins the test
        // without being listed. The count below then has to change too, and it also catches a
        // filter that stops matching.
        var keys = typeof(PlayerData).GetFields().Where(f => f.IsLiteral && f.Name.StartsWith("Key")).Select(f => (string)f.GetRawConstantValue()!).ToArray();
        Assert.Equal(25, keys.Length);
        for (var round = 0; round < 40; round++)
        {
            foreach (var key in keys)
            {
                // Each key gets text, a float, an int or nothing, whatever type it normally holds,
                // so readers also meet values of the wrong type.
                switch (rng.Next(4))
                {
                    case 0: PlayerPrefs.SetString(key, new string((char)rng.Next(1, 0xD7FF), rng.Next(0, 6))); break;
                    case 1: PlayerPrefs.SetFloat(key, (float)rng.NextDouble() * 1e6f); break;
                    case 2: PlayerPrefs.SetInt(key, rng.Next(int.MinValue, int.MaxValue)); break;
                    default: PlayerPrefs.DeleteKey(key); break;
                }
            }
            // Nothing is compared here, as an exception is the failure being looked for. Setters
            // are included because they work from the stored value before they write.
            P.GetGoldNum();
            P.SetGoldNum(1, false);
            P.SetPlayerExp(rng.Next(0, 50));
            P.GetAllSkinHas();
            P.GetWheelTime();
            P.SetInstallTime();
            P.GetInstallDay();
            P.SetLoginTime();
            P.GetYesterdayAplicationTime();
            P.AddSkinColloectNum(-1);
            P.GetPlayerName();
        }
        // Shows that the rounds really produced values that could not be read, and that such a
        // value is set aside with a warning.
        Assert.True(log.Contains("kept it aside", LogLevel.Warning));
    }
}
