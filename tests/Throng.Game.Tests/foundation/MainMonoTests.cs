/*
 * Drives MainMono through a real runtime and checks what a launch does to the stored preferences,
 * the reported usage events and the opened panel. A test creates a Start at a given clock time,
 * may seed an earlier session with Previous, and then calls Launch, which adds the component and
 * runs one frame. Start installs a scratch store, a settable clock and two recorders, so
 * assertions read the preferences or the Events and Opened lists. Previous has to come before
 * Launch, because the start-up logic has already run when Launch returns.
 */
using Throng.Engine.Settings;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.UI;

namespace Throng.Game.Tests.Foundation;

public class MainMonoTests
{
    const PanelName LoadingPanel = PanelName.LoadingPanel;

    /// <summary>
    /// Previous seeds these with 3 and Daily reads them back, so the five-element arrays in the
    /// assertions follow this length and order.
    /// </summary>
    static readonly string[] DailyKeys =
        [PlayerData.KeyAdTimes, PlayerData.KeyPlayGameTimes, PlayerData.KeyIsCheck, PlayerData.KeyGetGoldTimes, PlayerData.KeyGoldClickTimes];

    /// <summary>A runtime with a scratch store, a movable local clock and recording hooks.</summary>
    sealed class Start : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so a runtime already exists when the
        /// constructor touches PlayerPrefs, PlayerData.Instance and GameProviders.Current.
        /// </summary>
        public readonly Runtime Runtime = new();
        public DateTime Now;
        public readonly List<string> Events = [];
        public readonly List<(PanelName panel, object[] args)> Opened = [];

        public Start(DateTime now)
        {
            Now = now;
            PlayerPrefs.Use(SettingsStore.OpenScratch());
            PlayerData.Instance.Now = () => Now;
            var providers = GameProviders.Current;
            providers.Usage = new UsageRecorder(Events);
            providers.Panels = new PanelRecorder(Opened);
        }

        /// <summary>
        /// Leaves the state of an earlier session behind, with usage in seconds. The counters get 3
        /// because it differs both from the reset value 0 and from the -1 that Daily gives for a
        /// missing key, so kept, reset and absent stay distinguishable.
        /// </summary>
        public void Previous(DateTime last, int continueLogin = 4, float usage = 0f)
        {
            PlayerPrefs.SetString(PlayerData.KeyLastLoginTime, PlayerData.DateToText(last));
            PlayerPrefs.SetInt(PlayerData.KeyContinueLogin, continueLogin);
            PlayerPrefs.SetFloat(PlayerData.KeyYesterdayAplicationTime, usage);
            foreach (var key in DailyKeys) PlayerPrefs.SetInt(key, 3);
        }

        /// <summary>
        /// The panel is set between adding the component and the first Tick, because the start-up
        /// work depends on it; that one frame is enough for the work to finish.
        /// </summary>
        public MainMono Launch(PanelName panel = LoadingPanel)
        {
            var main = new SceneObject("Main").AddComponent<MainMono>();
            main.openPanel = panel;
            Runtime.Tick(1 / 30f);
            return main;
        }

        public int[] Daily() => DailyKeys.Select(k => PlayerPrefs.GetInt(k, -1)).ToArray();

        public void Dispose() => Runtime.Dispose();
    }

    sealed class UsageRecorder(List<string> events) : IUsageEvents
    {
        public void ProOnceLife(int minutes) => events.Add($"pro_once_life {minutes}");
        public void ProDailyLife(int minutes) => events.Add($"pro_daily_life {minutes}");
    }

    sealed class PanelRecorder(List<(PanelName panel, object[] args)> opened) : IPanelOpener
    {
        public void Open(PanelName panel, object[] args) => opened.Add((panel, args));
    }

    [Fact]
    public void A_first_launch_is_a_same_day_start_that_writes_both_dates_and_opens_the_panel()
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        using var start = new Start(now);
        var main = start.Launch();

        Assert.Equal(["pro_once_life 0"], start.Events);
        Assert.All(DailyKeys, k => Assert.False(PlayerPrefs.HasKey(k)));
        // With no stored date the count reads 1, while the daily keys above stay absent instead of
        // being written as 0.
        Assert.Equal(1, PlayerData.Instance.GetContinueLogin());
        Assert.Equal(PlayerData.DateToText(now), PlayerPrefs.GetString(PlayerData.KeyInstallTime));
        Assert.Equal(PlayerData.DateToText(now), PlayerPrefs.GetString(PlayerData.KeyLastLoginTime));
        var (panel, args) = Assert.Single(start.Opened);
        Assert.Equal(LoadingPanel, panel);
        Assert.Empty(args);
        Assert.Same(start.Runtime.Scenes.PersistentScene, main.SceneObject.Scene);

        // A second frame must not open the panel again.
        start.Runtime.Tick(1 / 30f);
        Assert.Single(start.Opened);
    }

    /// <summary>
    /// The rows pin a comparison of calendar dates, not of elapsed time: nearly 24 hours within one
    /// date is the same day, while two minutes across midnight is a new one. The count goes from 4
    /// to 5 only when the date is exactly one day later; a longer gap or a clock set back resets
    /// the counters but leaves the count at 4.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, bool, int> Days => new()
    {
        // name, last start, this start, new day?, consecutive-login count after (stored 4 before)
        { "same day", new(2026, 6, 1, 0, 0, 1), new(2026, 6, 1, 23, 59, 59), false, 4 },
        { "next day, under 24 h", new(2026, 6, 1, 18, 0, 0), new(2026, 6, 2, 9, 0, 0), true, 5 },
        { "23:59 then 00:01", new(2026, 6, 1, 23, 59, 0), new(2026, 6, 2, 0, 1, 0), true, 5 },
        { "three days later", new(2026, 6, 1, 12, 0, 0), new(2026, 6, 4, 12, 0, 0), true, 4 },
        { "clock set back a day", new(2026, 6, 2, 12, 0, 0), new(2026, 6, 1, 12, 0, 0), true, 4 },
        { "new year", new(2026, 12, 31, 22, 0, 0), new(2027, 1, 1, 1, 0, 0), true, 5 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void Day_changes_reset_the_daily_counters_and_count_consecutive_logins(string name, DateTime last, DateTime now, bool newDay, int continueLogin)
    {
        using var start = new Start(now);
        start.Previous(last, usage: 150f);
        start.Launch();

        Assert.Equal(newDay ? [0, 0, 0, 0, 0] : [3, 3, 3, 3, 3], start.Daily());
        // 150 s are 2.5 minutes, reported as 2 in both cases; only the event name depends on the
        // day.
        Assert.Equal([newDay ? "pro_daily_life 2" : "pro_once_life 2"], start.Events);
        // The exact comparison holds because the launch frame's 1/30 s has not been written to the
        // store yet.
        Assert.Equal(newDay ? 0f : 150f, PlayerData.Instance.GetYesterdayAplicationTime());
        Assert.Equal(continueLogin, PlayerData.Instance.GetContinueLogin());
        Assert.Equal(PlayerData.DateToText(now), PlayerPrefs.GetString(PlayerData.KeyLastLoginTime));
        Assert.Single(start.Opened);
        // The name only labels the row in the test report; the discard keeps the parameter from
        // counting as unused.
        _ = name;
    }

    [Fact]
    public void Usage_time_reports_whole_minutes_truncated()
    {
        using var start = new Start(new DateTime(2026, 6, 1, 12, 0, 0));
        start.Previous(new DateTime(2026, 6, 1, 8, 0, 0), usage: 59f);
        var main = start.Launch();
        // 179.9 s is just under 3 minutes, so rounding would give 3 where truncation gives 2. The
        // order of the two calls matters: AnalyticsApplicationEvent leaves the stored time alone,
        // so AnalyticsDayEvent still finds it, reports 2 and sets it to 0.
        PlayerPrefs.SetFloat(PlayerData.KeyYesterdayAplicationTime, 179.9f);
        main.AnalyticsApplicationEvent();
        main.AnalyticsDayEvent();
        Assert.Equal(["pro_once_life 0", "pro_once_life 2", "pro_daily_life 2"], start.Events);
        Assert.Equal(0f, PlayerData.Instance.GetYesterdayAplicationTime());
    }

    [Fact]
    public void No_first_panel_means_nothing_happens_at_start()
    {
        using var start = new Start(new DateTime(2026, 6, 2, 12, 0, 0));
        start.Previous(new DateTime(2026, 6, 1, 12, 0, 0), usage: 120f);
        // PanelName.None switches off the whole start-up, even though the seeded date is a day old
        // and would otherwise reset the counters. Usage tracking is off too: 100 frames of 1 s
        // leave the stored 120 s as they were.
        start.Launch(PanelName.None);
        for (var i = 0; i < 100; i++) start.Runtime.Tick(1f);

        Assert.Equal([3, 3, 3, 3, 3], start.Daily());
        Assert.Equal(120f, PlayerData.Instance.GetYesterdayAplicationTime());
        Assert.False(PlayerPrefs.HasKey(PlayerData.KeyInstallTime));
        Assert.Equal(PlayerData.DateToText(new DateTime(2026, 6, 1, 12, 0, 0)), PlayerPrefs.GetString(PlayerData.KeyLastLoginTime));
        Assert.Empty(start.Events);
        Assert.Empty(start.Opened);
    }

    [Fact]
    public void Foreground_time_is_added_to_the_stored_usage_time()
    {
        using var start = new Start(new DateTime(2026, 6, 1, 12, 0, 0));
        start.Previous(new DateTime(2026, 6, 1, 8, 0, 0), usage: 100f);
        var main = start.Launch();
        // 40 s of frames, one stalled 10-minute frame counted as one second, then 5 s more.
        for (var i = 0; i < 80; i++) start.Runtime.Tick(0.5f);
        // Usage reaches the store in batches, so in mid-run only a range can be asked for: at
        // least one batch written, and no more than about the 40 s played.
        Assert.InRange(PlayerData.Instance.GetYesterdayAplicationTime(), 100f + MainMono.UsageFlushSeconds - 0.01f, 140.01f);
        start.Runtime.Tick(600f);
        for (var i = 0; i < 10; i++) start.Runtime.Tick(0.5f);
        // Destroying the object writes out the unsaved rest, and the zero-length Tick lets that
        // happen without adding time. The sum is then 100 stored + 1/30 from the launch frame + 40
        // + 1 + 5.
        SceneObject.Destroy(main.SceneObject);
        start.Runtime.Tick(0f);
        Assert.Equal(100f + 1 / 30f + 40f + 1f + 5f, PlayerData.Instance.GetYesterdayAplicationTime(), 0.01f);
    }

    [Fact]
    public void An_unreadable_last_login_counts_as_a_first_launch_with_a_warning()
    {
        using var log = new LogCapture();
        var now = new DateTime(2026, 6, 3, 10, 0, 0);
        using var start = new Start(now);
        start.Previous(new DateTime(2026, 6, 1, 8, 0, 0));
        PlayerPrefs.SetString(PlayerData.KeyLastLoginTime, "Tuesday-ish");
        start.Launch();

        Assert.True(log.Contains("Stored date 'Tuesday-ish' of 'key_lastlogintime' cannot be read", LogLevel.Warning));
        // The counters keep their 3, so an unreadable date takes the same-day path and resets
        // nothing. The bad text is then overwritten with the current date.
        Assert.Equal([3, 3, 3, 3, 3], start.Daily());
        Assert.Equal(["pro_once_life 0"], start.Events);
        Assert.Equal(PlayerData.DateToText(now), PlayerPrefs.GetString(PlayerData.KeyLastLoginTime));
    }
}
