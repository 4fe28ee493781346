using System.Globalization;
using System.Numerics;
using Throng.Engine.Settings;
using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>
/// The player's persistent progress, read from and written to the settings store on every call (nothing is
/// cached), plus a few values that live only for the running process. Day logic uses <see cref="Now"/>.
/// Every stored number is checked on read against the range the game allows (level within the level table,
/// coins and experience within their caps, counts not negative, skins known to the skin table): a value out of
/// range is set aside in the store's rejected-values table with a log line, and the nearest valid value used.
/// </summary>
public sealed class PlayerData : Singleton<PlayerData>
{
    public const int DEFULTSKINID = 1;

    public const string KeyGoldNum = "key_playergoldnum";
    public const string KeyPlayerLevel = "key_playerlevel";
    public const string KeyPlayerExp = "key_playerexp";
    public const string KeyBestNum = "key_playerbestnum";
    public const string KeyMaxKillNum = "key_maxkillnum";
    public const string KeyPlayerName = "key_playername";
    public const string KeySpeedTimes = "key_speedTimes";
    public const string KeyMagneticTimes = "key_magneticTimes";
    public const string KeyAddPeopleTimes = "key_addPeopleTimes";
    public const string KeyWheelNum = "key_wheelNum";
    public const string KeyWheelTime = "key_wheelTime";
    public const string KeyLoadingAd = "key_loading_ad";
    public const string KeyAdTimes = "key_ad_times ";
    public const string KeyPlayGameTimes = "key_play_game_times ";
    public const string KeyGetGoldTimes = "key_get_gold_times ";
    public const string KeyGoldClickTimes = "key_gold_click_times ";
    public const string KeyInstallTime = "key_install_time";
    public const string KeyLastLoginTime = "key_lastlogintime";
    public const string KeyContinueLogin = "key_continuelogin";
    public const string KeyCheckTimes = "key_check_times";
    public const string KeyIsCheck = "key_is_check";
    public const string KeySkinCollectNum = "key_curSkinColloectNum";
    public const string KeyAllSkinBuy = "key_allskinbuy";
    public const string KeyCurChooseSkin = "key_curchooseskin";
    public const string KeyYesterdayAplicationTime = "yesterday_aplication_time";

    /// <summary>Most coins a player can hold; more is never stored.</summary>
    public const int MaxGold = 999_999_999;

    /// <summary>Most experience a player can hold within a level.</summary>
    public const int MaxExp = 999_999_999;

    /// <summary>Largest stored count (records, stocks, daily and lifetime counters).</summary>
    public const int MaxCount = 999_999_999;

    /// <summary>Invariant text form of stored dates: local date and time, read back exactly.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss.fffffff";

    /// <summary>The local clock; tests move the calendar through it.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The speed or magnet boost was used for the coming match.</summary>
    public bool speedBuffUseFlag;
    public bool magneticBuffUseFlag;

    /// <summary>Extra people granted for the coming match.</summary>
    public int adAddMember;

    /// <summary>The skin being collected, -1 for none; set by the owned-skin evaluation.</summary>
    public int CurrentColloectResID { get; set; }

    /// <summary>Fired after a skin purchase.</summary>
    public event Action? eventUpdateSkinNum;

    static SettingsStore Store => PlayerPrefs.Store;

    /// <summary>
    /// Holds the store's writes until disposed, then stores them in one transaction: a match's credits land
    /// together or not at all.
    /// </summary>
    public SettingsStore.BatchScope Transaction() => Store.Batch();

    /// <summary>A stored integer, or the nearest value of [min, max] (stored, with the old one set aside) when outside.</summary>
    static int Read(string key, int defaultValue, int min, int max) => Store.GetInt(key, defaultValue, min, max);

    static int Count(string key, int defaultValue = 0) => Read(key, defaultValue, 0, MaxCount);

    static void StoreCount(string key, int value) => Store.SetInt(key, Math.Clamp(value, 0, MaxCount));

    /// <summary>Highest level when the level table has no rows: bounds the crowd sizes derived from the level.</summary>
    public const int MaxLevelWithoutTable = 1000;

    /// <summary>The highest level of the level table; <see cref="MaxLevelWithoutTable"/> when it has no rows.</summary>
    public static int MaxLevel()
    {
        var max = 0;
        foreach (var row in ConfigControl.instance.LevelConf.dataMaps)
            if (row.id > max) max = row.id;
        return max >= 1 ? Math.Min(max, MaxLevelWithoutTable) : MaxLevelWithoutTable;
    }

    /// <summary>Whether a skin id is a row of the skin table.</summary>
    public static bool IsKnownSkin(int id)
    {
        foreach (var row in ConfigControl.instance.SkinConf.dataMaps)
            if (row.resid == id) return true;
        return false;
    }

    // ---- coins

    public int GetGoldNum() => Read(KeyGoldNum, 0, 0, MaxGold);

    /// <summary>Adds coins (negative to spend); refused when the total would drop below 0. Posts GoldChange [effect].</summary>
    public bool SetGoldNum(int delta, bool effect) => ChangeGold(delta, [effect]);

    /// <summary>As <see cref="SetGoldNum(int, bool)"/>, posting GoldChange [true, position] for the coin-fly effect.</summary>
    public bool SetGoldNum(int delta, Vector3 position) => ChangeGold(delta, [true, position]);

    bool ChangeGold(int delta, object[] args)
    {
        var total = (long)GetGoldNum() + delta;
        if (total < 0) return false;
        Store.SetInt(KeyGoldNum, (int)Math.Min(total, MaxGold));
        MsgCenter.Instance.SendMsg(MsgType.GoldChange, args);
        return true;
    }

    // ---- level and experience

    public int GetPlayerLevel() => Read(KeyPlayerLevel, 1, 1, MaxLevel());
    public void SetPlayerLevel(int level) => Store.SetInt(KeyPlayerLevel, Math.Clamp(level, 1, MaxLevel()));
    public int GetPlayerExp() => Read(KeyPlayerExp, 0, 0, MaxExp);
    public void SavePlayerExp(int exp) => Store.SetInt(KeyPlayerExp, Math.Clamp(exp, 0, MaxExp));

    /// <summary>
    /// Adds experience. When the total reaches the current level's need, the level goes up by one (one per
    /// call), the home screen's level-up notice is set and UpdateNewTips posted; the surplus stays.
    /// The table's last level is the top: there the experience fills up to its need and stops. A level
    /// without a table row gains no further level.
    /// </summary>
    public void SetPlayerExp(int exp)
    {
        // A level-up writes the level and the surplus experience: together or not at all.
        using var transaction = Transaction();
        var total = (long)GetPlayerExp() + exp;
        var level = GetPlayerLevel();
        var row = ConfigControl.instance.LevelConf.GetValueById(level);
        if (row is not null && level >= MaxLevel()) total = Math.Min(total, row.exp);
        else if (row is not null && total >= row.exp)
        {
            SetPlayerLevel(level + 1);
            HomeNotices.Instance.uplevel = true;
            MsgCenter.Instance.SendMsg(MsgType.UpdateNewTips);
            total -= row.exp;
        }
        SavePlayerExp((int)Math.Clamp(total, 0, MaxExp));
    }

    // ---- records and name

    public void SetPeopleNumber(int n)
    {
        if (n > GetBestPeopleNum()) StoreCount(KeyBestNum, n);
    }

    public int GetBestPeopleNum() => Count(KeyBestNum);

    public void SetKillNum(int n)
    {
        if (n > GetBestKillNum()) StoreCount(KeyMaxKillNum, n);
    }

    public int GetBestKillNum() => Count(KeyMaxKillNum);

    /// <summary>Longest player name: as many characters as the home screen's name field takes.</summary>
    public const int MaxNameLength = 12;

    public void SetPlayerName(string name)
    {
        if (!string.IsNullOrEmpty(name)) Store.SetString(KeyPlayerName, name.Length > MaxNameLength ? name[..MaxNameLength] : name);
    }

    /// <summary>The stored name; a longer one than the name field allows is set aside and "player" used.</summary>
    public string GetPlayerName() => Store.GetString(KeyPlayerName, "player", MaxNameLength);

    // ---- boost stocks

    public int GetSpeedTimes() => Count(KeySpeedTimes);
    public int GetMagneticTimes() => Count(KeyMagneticTimes);
    public int GetAddPeopleTimes() => Count(KeyAddPeopleTimes);
    public int AddSpeedTimes(int n) => Add(KeySpeedTimes, n);
    public int AddMagneticTimes(int n) => Add(KeyMagneticTimes, n);
    public int AddAddPeopleTimes(int n) => Add(KeyAddPeopleTimes, n);

    static int Add(string key, int n, int defaultValue = 0)
    {
        var value = (int)Math.Clamp((long)Count(key, defaultValue) + n, 0, MaxCount);
        Store.SetInt(key, value);
        return value;
    }

    // ---- lucky wheel

    public int GetWheelNum() => Count(KeyWheelNum);
    public int AddWheelNum() => Add(KeyWheelNum, 1);

    /// <summary>Stores the current local time in whole seconds since year 1 and returns it.</summary>
    public long RecordWheelTime()
    {
        var seconds = Now().Ticks / TimeSpan.TicksPerSecond;
        Store.SetString(KeyWheelTime, seconds.ToString(CultureInfo.InvariantCulture));
        return seconds;
    }

    /// <summary>The stored wheel time; with none stored (or an unreadable one) the current time is recorded first.</summary>
    public long GetWheelTime()
    {
        if (!Store.HasKey(KeyWheelTime)) return RecordWheelTime();
        var text = Store.GetString(KeyWheelTime, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return seconds;
        Log.Warning($"Stored wheel time '{SettingsStore.Cut(text)}' is not a number; recording the current time instead.", "player");
        return RecordWheelTime();
    }

    // ---- daily counters

    public int GetAdTimes() => Count(KeyAdTimes);
    public void SetAdTimes(int n) => StoreCount(KeyAdTimes, n);
    public int GetPlayGameTimes() => Count(KeyPlayGameTimes);
    public void SetPlayGameTimes(int n) => StoreCount(KeyPlayGameTimes, n);
    public int GetGetGoldTimes() => Count(KeyGetGoldTimes);
    public void SetGetGoldTimes(int n) => StoreCount(KeyGetGoldTimes, n);
    public int GetGoldClickTimes() => Count(KeyGoldClickTimes);
    public void SetGoldClickTimes(int n) => StoreCount(KeyGoldClickTimes, n);

    // ---- check-in

    public int GetCheckTimes() => Count(KeyCheckTimes);
    public int AddCheckTimes() => Add(KeyCheckTimes, 1);
    public bool IsCheck() => Count(KeyIsCheck) > 0;
    public void SetCheck(int n) => StoreCount(KeyIsCheck, n);

    // ---- loading-screen ad status

    public int GetLoadingAdStatus() => Store.GetInt(KeyLoadingAd, -1);
    public void SetLoadingAdStatus(int status) => Store.SetInt(KeyLoadingAd, status);

    // ---- install and login

    /// <summary>Whole days since year 1 of a local date-time; consecutive calendar days differ by one.</summary>
    public static int DayNumber(DateTime time) => (int)(time.Ticks / TimeSpan.TicksPerDay);

    public static string DateToText(DateTime time) => time.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date: the invariant form, else an older text in the locale's general form.</summary>
    public static bool TryParseDate(string text, out DateTime time) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>The stored date of a key; null when absent, empty or unreadable (the last with a warning).</summary>
    DateTime? ReadDate(string key)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0) return null;
        if (TryParseDate(text, out var time)) return time;
        Log.Warning($"Stored date '{SettingsStore.Cut(text)}' of '{key}' cannot be read; treating it as a first launch.", "player");
        return null;
    }

    /// <summary>Stores the current time as the install time unless a readable one is stored.</summary>
    public void SetInstallTime()
    {
        if (ReadDate(KeyInstallTime) is null) Store.SetString(KeyInstallTime, DateToText(Now()));
    }

    /// <summary>Calendar days from the install date to today; 0 on the install day.</summary>
    public int GetInstallDay()
    {
        var now = Now();
        return DayNumber(now) - DayNumber(ReadDate(KeyInstallTime) ?? now);
    }

    public string GetLastLoginTime() =>
        Store.HasKey(KeyLastLoginTime) ? Store.GetString(KeyLastLoginTime, "") : DateToText(Now());

    /// <summary>The last-login date-time; the current time when none (or none readable) is stored.</summary>
    public DateTime GetLastLoginDate() => ReadDate(KeyLastLoginTime) ?? Now();

    /// <summary>Counts a start on the calendar day after the last one as a consecutive login; stores now as the last login.</summary>
    public void SetLoginTime()
    {
        var now = Now();
        var last = GetLastLoginDate();
        if (DayNumber(now) - DayNumber(last) == 1) SetContinueLogin(GetContinueLogin() + 1);
        Store.SetString(KeyLastLoginTime, DateToText(now));
    }

    public int GetContinueLogin() => Read(KeyContinueLogin, 1, 1, MaxCount);
    public void SetContinueLogin(int n) => Store.SetInt(KeyContinueLogin, Math.Clamp(n, 1, MaxCount));

    // ---- skins

    /// <summary>The worn skin; a stored id the skin table does not know is set aside and the default skin worn.</summary>
    public int GetSkinIdx()
    {
        var id = Store.GetInt(KeyCurChooseSkin, DEFULTSKINID);
        if (id == DEFULTSKINID || IsKnownSkin(id)) return id;
        Store.SetAside(KeyCurChooseSkin, "not a skin of the skin table", DEFULTSKINID.ToString(CultureInfo.InvariantCulture));
        Store.SetInt(KeyCurChooseSkin, DEFULTSKINID);
        return DEFULTSKINID;
    }

    /// <summary>Wears a skin; an id the skin table does not know is refused with a log line.</summary>
    public void SetSkinIdx(int id)
    {
        if (id != DEFULTSKINID && !IsKnownSkin(id))
        {
            Log.Error($"Skin {id} is not in the skin table; the worn skin stays {GetSkinIdx()}.", "player");
            return;
        }
        Store.SetInt(KeyCurChooseSkin, id);
    }

    /// <summary>The stored owned-skin text; ids the skin table does not know are set aside and dropped.</summary>
    public string GetBuySkinHas()
    {
        var text = Store.GetString(KeyAllSkinBuy, "");
        if (text.Length == 0) return text;
        var ids = StringToListInt(text);
        var known = ids.Where(IsKnownSkin).Distinct().ToList();
        if (known.Count == ids.Count && ids.Count == ids.Distinct().Count()) return text;
        var kept = ListToString(known);
        Store.SetAside(KeyAllSkinBuy, "holding skins the skin table does not know", "'" + kept + "'");
        Store.SetString(KeyAllSkinBuy, kept);
        return kept;
    }
    /// <summary>Stores the owned skins; ids the skin table does not know are dropped with a log line.</summary>
    public void SetBuySkinHasList(List<int> list)
    {
        var known = list.Where(IsKnownSkin).ToList();
        if (known.Count < list.Count)
            Log.Error($"Skins {string.Join(", ", list.Where(id => !IsKnownSkin(id)))} are not in the skin table; not stored as owned.", "player");
        Store.SetString(KeyAllSkinBuy, ListToString(known));
    }

    /// <summary>Every id followed by ",": 1, 3 and 7 give "1,3,7,".</summary>
    public static string ListToString(List<int> list) =>
        string.Concat(list.Select(id => id.ToString(CultureInfo.InvariantCulture) + ","));

    /// <summary>The ids of an owned-skin text, in order; empty and non-numeric pieces are dropped.</summary>
    public static List<int> StringToListInt(string text)
    {
        var list = new List<int>();
        foreach (var piece in text.Split(','))
            if (piece.Length > 0 && int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                list.Add(id);
        return list;
    }

    /// <summary>Adds a bought skin; an owned one logs "重复的添加" and changes nothing.</summary>
    public void BuySkin(int id)
    {
        if (!IsKnownSkin(id))
        {
            Log.Error($"Skin {id} is not in the skin table; nothing bought.", "player");
            return;
        }
        var owned = StringToListInt(GetBuySkinHas());
        if (owned.Contains(id))
        {
            Log.Error("重复的添加");
            return;
        }
        owned.Add(id);
        SetBuySkinHasList(owned);
        eventUpdateSkinNum?.Invoke();
    }

    public List<int> GetAllSkinHas() => AllSkinState();

    /// <summary>
    /// The owned skins after granting every skin whose condition is now met, in skin-table order; sets the
    /// current collection target and raises new-skin notices. Stores the list when it grew.
    /// </summary>
    public List<int> AllSkinState()
    {
        // A collected skin resets the piece count as it is granted: both in one transaction.
        using var transaction = Transaction();
        var owned = StringToListInt(GetBuySkinHas());
        var result = new List<int>(owned);
        CurrentColloectResID = -1;
        var target = false;
        foreach (var row in ConfigControl.instance.SkinConf.GetAllValue())
        {
            if (owned.Contains(row.resid)) continue;
            switch ((SkinUnlockType)row.unlock)
            {
                case SkinUnlockType.Free:
                    result.Add(row.resid);
                    break;
                case SkinUnlockType.Login:
                case SkinUnlockType.People:
                case SkinUnlockType.Kill:
                case SkinUnlockType.Level:
                    if (Amount((SkinUnlockType)row.unlock) >= row.use)
                    {
                        result.Add(row.resid);
                        OpenSkinTips(row.resid);
                    }
                    break;
                case SkinUnlockType.Collect:
                    if (GetSkinColloectNum() < row.use)
                    {
                        if (!target) CurrentColloectResID = row.resid;
                        target = true;
                    }
                    else
                    {
                        result.Add(row.resid);
                        OpenSkinTips(row.resid);
                        Store.SetInt(KeySkinCollectNum, 0);
                    }
                    break;
            }
        }
        if (result.Count > owned.Count) SetBuySkinHasList(result);
        return result;
    }

    int Amount(SkinUnlockType type) => type switch
    {
        SkinUnlockType.Login => GetContinueLogin(),
        SkinUnlockType.People => GetBestPeopleNum(),
        SkinUnlockType.Kill => GetBestKillNum(),
        _ => GetPlayerLevel(),
    };

    public void AddSkinColloectNum(int n) => StoreCount(KeySkinCollectNum, (int)Math.Clamp((long)GetSkinColloectNum() + n, 0, MaxCount));

    public int GetSkinColloectNum() => Count(KeySkinCollectNum);

    /// <summary>Sets the home screen's new-skin notice and posts UpdateNewTips.</summary>
    public void OpenSkinTips(int skinid)
    {
        HomeNotices.Instance.skinid = skinid;
        MsgCenter.Instance.SendMsg(MsgType.UpdateNewTips);
    }

    // ---- application time

    public float GetYesterdayAplicationTime() => Store.GetFloat(KeyYesterdayAplicationTime, 0f);

    /// <summary>Stores <paramref name="time"/> when <paramref name="overlay"/>, else adds it; returns the stored value.</summary>
    public float AddYesterdayAplicationTime(float time, bool overlay)
    {
        var value = overlay ? time : GetYesterdayAplicationTime() + time;
        Store.SetFloat(KeyYesterdayAplicationTime, value);
        return value;
    }
}
