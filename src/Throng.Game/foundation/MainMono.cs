using Throng.Game.Data;
using Throng.Game.UI;

namespace Throng.Game.Foundation;

/// <summary>
/// Starts the application's own flow: keeps its object across scene loads and, once before its first update,
/// settles the daily bookkeeping (day change, daily counters, consecutive login, install time, usage-time
/// events) and opens the first panel. While running it adds the foreground time to the stored usage time.
/// </summary>
public sealed class MainMono : Behaviour, IUpdatable
{
    /// <summary>The PanelName value meaning "no panel": the component then does nothing at all.</summary>

    /// <summary>Seconds of usage collected in memory before they are written to the store.</summary>
    public const float UsageFlushSeconds = 30f;

    /// <summary>Frames longer than this (a suspended machine, a debugger stop) count only this much usage.</summary>
    public const float MaxUsagePerFrame = 1f;

    /// <summary>The panel to open at start; a scene setting (the loading screen).</summary>
    public PanelName openPanel = PanelName.None;

    float pendingUsage;

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void Start()
    {
        if (openPanel == PanelName.None) return;
        var player = PlayerData.Instance;
        // A new day's resets and the login dates are one transaction: a kill never resets half a day.
        using (player.Transaction())
        {
            var last = player.GetLastLoginDate();
            if (PlayerData.DayNumber(player.Now()) == PlayerData.DayNumber(last))
            {
                AnalyticsApplicationEvent();
            }
            else
            {
                player.SetAdTimes(0);
                player.SetPlayGameTimes(0);
                player.SetCheck(0);
                player.SetGetGoldTimes(0);
                player.SetGoldClickTimes(0);
                AnalyticsDayEvent();
            }
            player.SetLoginTime();
            player.SetInstallTime();
        }
        GameProviders.Current.Panels.Open(openPanel, []);
    }

    /// <summary>New day: reports the stored usage time in whole minutes and resets it.</summary>
    public void AnalyticsDayEvent()
    {
        var player = PlayerData.Instance;
        var seconds = player.GetYesterdayAplicationTime();
        player.AddYesterdayAplicationTime(0f, true);
        GameProviders.Current.Usage.ProDailyLife(WholeMinutes(seconds));
    }

    /// <summary>Same day: reports the stored usage time in whole minutes, leaving it as it is.</summary>
    public void AnalyticsApplicationEvent() =>
        GameProviders.Current.Usage.ProOnceLife(WholeMinutes(PlayerData.Instance.GetYesterdayAplicationTime()));

    static int WholeMinutes(float seconds) => (int)(seconds / 60f);

    public void Update()
    {
        if (openPanel == PanelName.None) return;
        pendingUsage += Math.Clamp(Time.UnscaledDeltaTime, 0f, MaxUsagePerFrame);
        if (pendingUsage >= UsageFlushSeconds) FlushUsage();
    }

    protected override void OnDisable() => FlushUsage();

    protected override void OnDestroy() => FlushUsage();

    void FlushUsage()
    {
        if (pendingUsage <= 0f) return;
        PlayerData.Instance.AddYesterdayAplicationTime(pendingUsage, false);
        pendingUsage = 0f;
    }
}
