using System.Globalization;
using System.Numerics;
using Throng.Engine.Settings;
using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>
/// The player's persistent progress, read from and written to the settings store on every call (nothing is
/// cached), plus a few values that live only for the running process. Day logic uses <see cref="Now"/>.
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

    // ---- coins

    public int GetGoldNum() => Store.GetInt(KeyGoldNum, 0);

    /// <summary>Adds coins (negative to spend); refused when the total would drop below 0. Posts GoldChange [effect].</summary>
    public bool SetGoldNum(int delta, bool effect) => ChangeGold(delta, [effect]);

    /// <summary>As <see cref="SetGoldNum(int, bool)"/>, posting GoldChange [true, position] for the coin-fly effect.</summary>
    public bool SetGoldNum(int delta, Vector3 position) => ChangeGold(delta, [true, position]);

    bool ChangeGold(int delta, object[] args)
    {
        var total = (long)GetGoldNum() + delta;
        if (total < 0) return false;
        Store.SetInt(KeyGoldNum, (int)Math.Min(total, int.MaxValue));
        MsgCenter.Instance.SendMsg(MsgType.GoldChange, args);
        return true;
    }

    // ---- level and experience

    public int GetPlayerLevel() => Store.GetInt(KeyPlayerLevel, 1);
    public void SetPlayerLevel(int level) => Store.SetInt(KeyPlayerLevel, level);
    public int GetPlayerExp() => Store.GetInt(KeyPlayerExp, 0);
    public void SavePlayerExp(int exp) => Store.SetInt(KeyPlayerExp, exp);

    /// <summary>
    /// Adds experience. When the total reaches the current level's need, the level goes up by one (one per
    /// call), the home screen's level-up notice is set and UpdateNewTips posted; the surplus stays.
    /// A level without a table row gains no further level.
    /// </summary>
    public void SetPlayerExp(int exp)
    {
        var total = (long)GetPlayerExp() + exp;
        var level = GetPlayerLevel();
        var row = ConfigControl.instance.LevelConf.GetValueById(level);
        if (row is not null && total >= row.exp)
        {
            SetPlayerLevel(level + 1);
            HomeNotices.Instance.uplevel = true;
            MsgCenter.Instance.SendMsg(MsgType.UpdateNewTips);
            total -= row.exp;
        }
        SavePlayerExp((int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }

    // ---- records and name

    public void SetPeopleNumber(int n)
    {
        if (n > GetBestPeopleNum()) Store.SetInt(KeyBestNum, n);
    }

    public int GetBestPeopleNum() => Store.GetInt(KeyBestNum, 0);

    public void SetKillNum(int n)
    {
        if (n > GetBestKillNum()) Store.SetInt(KeyMaxKillNum, n);
    }

    public int GetBestKillNum() => Store.GetInt(KeyMaxKillNum, 0);

    public void SetPlayerName(string name)
    {
        if (!string.IsNullOrEmpty(name)) Store.SetString(KeyPlayerName, name);
    }

    public string GetPlayerName() => Store.GetString(KeyPlayerName, "player");

    // ---- boost stocks

    public int GetSpeedTimes() => Store.GetInt(KeySpeedTimes, 0);
    public int GetMagneticTimes() => Store.GetInt(KeyMagneticTimes, 0);
    public int GetAddPeopleTimes() => Store.GetInt(KeyAddPeopleTimes, 0);
    public int AddSpeedTimes(int n) => Add(KeySpeedTimes, n);
    public int AddMagneticTimes(int n) => Add(KeyMagneticTimes, n);
    public int AddAddPeopleTimes(int n) => Add(KeyAddPeopleTimes, n);

    int Add(string key, int n, int defaultValue = 0)
    {
        var value = Store.GetInt(key, defaultValue) + n;
        Store.SetInt(key, value);
        return value;
    }

    // ---- lucky wheel

    public int GetWheelNum() => Store.GetInt(KeyWheelNum, 0);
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
        Log.Warning($"Stored wheel time '{text}' is not a number; recording the current time instead.", "player");
        return RecordWheelTime();
    }

    // ---- daily counters

    public int GetAdTimes() => Store.GetInt(KeyAdTimes, 0);
    public void SetAdTimes(int n) => Store.SetInt(KeyAdTimes, n);
    public int GetPlayGameTimes() => Store.GetInt(KeyPlayGameTimes, 0);
    public void SetPlayGameTimes(int n) => Store.SetInt(KeyPlayGameTimes, n);
    public int GetGetGoldTimes() => Store.GetInt(KeyGetGoldTimes, 0);
    public void SetGetGoldTimes(int n) => Store.SetInt(KeyGetGoldTimes, n);
    public int GetGoldClickTimes() => Store.GetInt(KeyGoldClickTimes, 0);
    public void SetGoldClickTimes(int n) => Store.SetInt(KeyGoldClickTimes, n);

    // ---- check-in

    public int GetCheckTimes() => Store.GetInt(KeyCheckTimes, 0);
    public int AddCheckTimes() => Add(KeyCheckTimes, 1);
    public bool IsCheck() => Store.GetInt(KeyIsCheck, 0) > 0;
    public void SetCheck(int n) => Store.SetInt(KeyIsCheck, n);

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
        Log.Warning($"Stored date '{text}' of '{key}' cannot be read; treating it as a first launch.", "player");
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

    public int GetContinueLogin() => Store.GetInt(KeyContinueLogin, 1);
    public void SetContinueLogin(int n) => Store.SetInt(KeyContinueLogin, n);

    // ---- skins

    public int GetSkinIdx() => Store.GetInt(KeyCurChooseSkin, DEFULTSKINID);
    public void SetSkinIdx(int id) => Store.SetInt(KeyCurChooseSkin, id);

    public string GetBuySkinHas() => Store.GetString(KeyAllSkinBuy, "");
    public void SetBuySkinHasList(List<int> list) => Store.SetString(KeyAllSkinBuy, ListToString(list));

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

    public void AddSkinColloectNum(int n) => Store.SetInt(KeySkinCollectNum, Math.Max(0, GetSkinColloectNum() + n));

    public int GetSkinColloectNum() => Store.GetInt(KeySkinCollectNum, 0);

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
