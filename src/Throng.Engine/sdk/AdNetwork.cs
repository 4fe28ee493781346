using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Sdk;

/// <summary>
/// Local stand-in for an advertising network. Registered units load after <see cref="LoadSeconds"/> and are then
/// ready; a show covers the screen with an overlay (a countdown and a close button) and reports back once, on the
/// main thread, when it ends. A rewarded show closed before its countdown ran out earns nothing.
/// Report calls (placement views, level start and end) go to the log and are kept for tests.
/// </summary>
public sealed class AdNetwork : IRuntimeService
{
    sealed class Unit
    {
        public required string Id;
        public AdUnitKind Kind;
        public double ReadyAt;
    }

    readonly Dictionary<string, Unit> units = [];
    readonly Dictionary<string, string> placementReports = [];
    readonly List<string> reports = [];
    Runtime? runtime;
    double now;

    public AdNetworkMode Mode { get; set; } = AdNetworkMode.Normal;
    /// <summary>Seconds a unit takes to load (normal mode) after registration and after every show.</summary>
    public float LoadSeconds { get; set; } = 2f;
    /// <summary>Seconds a rewarded ad must be watched to earn its reward (normal mode).</summary>
    public float RewardSeconds { get; set; } = 5f;
    /// <summary>Seconds before an interstitial can be closed (normal mode).</summary>
    public float InterstitialSeconds { get; set; } = 2f;

    /// <summary>The ad on screen, or null.</summary>
    public AdShow? Current { get; private set; }
    public bool IsBannerShown { get; private set; }
    public string? BannerUnit { get; private set; }
    /// <summary>Every report sent, in order ("badge ...", "level start -1", "level end -1 passed", ...).</summary>
    public IReadOnlyList<string> Reports => reports;
    /// <summary>Ads shown to their end or closed, for run reports.</summary>
    public int ShowsFinished { get; private set; }

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, Step);
    }

    /// <summary>Registers a unit for automatic loading; a banner or an already registered unit is ignored.</summary>
    public void RegisterAutoLoad(string unitId, AdUnitKind kind, string placement)
    {
        if (kind == AdUnitKind.Banner || units.ContainsKey(unitId)) return;
        units[unitId] = new Unit { Id = unitId, Kind = kind, ReadyAt = now + LoadDelay };
        Log.Debug($"ad unit {unitId} ({kind}) registered for {placement}", "ads");
    }

    public void SetPlacementReports(IReadOnlyDictionary<string, string> map)
    {
        placementReports.Clear();
        foreach (var (k, v) in map) placementReports[k] = v;
    }

    public string? ReportText(string placement) => placementReports.GetValueOrDefault(placement);

    public bool IsRegistered(string unitId, AdUnitKind kind) => units.TryGetValue(unitId, out var u) && u.Kind == kind;

    /// <summary>Registered, loaded and not on screen.</summary>
    public bool IsReady(string unitId) =>
        Mode != AdNetworkMode.Never && units.TryGetValue(unitId, out var u) && now >= u.ReadyAt && Current?.UnitId != unitId;

    public void ShowRewarded(string unitId, string placement, Action<bool> callback) => Show(AdUnitKind.Reward, unitId, placement, callback);

    public void ShowInterstitial(string unitId, string placement, Action<bool> callback) => Show(AdUnitKind.Interstitial, unitId, placement, callback);

    public void ShowBanner(string unitId, int position)
    {
        IsBannerShown = true;
        BannerUnit = unitId;
        banner?.SetActive(true);
        Log.Debug($"banner {unitId} shown at position {position}", "ads");
    }

    public void HideBanner()
    {
        IsBannerShown = false;
        banner?.SetActive(false);
    }

    public void Report(string text)
    {
        reports.Add(text);
        Log.Info($"sdk report: {text}", "ads");
    }

    /// <summary>Events reported to the network, per name.</summary>
    public IReadOnlyDictionary<string, int> EventCounts => eventCounts;
    readonly Dictionary<string, int> eventCounts = [];

    /// <summary>The publisher's event report: one named event with its text parameters.</summary>
    public void ReportEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        eventCounts[name] = eventCounts.GetValueOrDefault(name) + 1;
        Log.Debug($"sdk event: {name} ({parameters.Count} parameters)", "ads");
    }

    float LoadDelay => Mode == AdNetworkMode.Instant ? 0f : LoadSeconds;

    void Show(AdUnitKind kind, string unitId, string placement, Action<bool> callback)
    {
        if (!IsRegistered(unitId, kind) || ReportText(placement) is null || !IsReady(unitId) || Current is not null)
        {
            callback(false);
            return;
        }
        if (Mode == AdNetworkMode.Failing)
        {
            // The network took the request and could not show it: the unit loads again, the caller hears false.
            Report($"show failed {kind} {ReportText(placement)}");
            if (units.TryGetValue(unitId, out var failed)) failed.ReadyAt = now + LoadDelay;
            runtime!.MainThread.Post(() => callback(false));
            return;
        }
        var seconds = Mode == AdNetworkMode.Instant ? 0f : kind == AdUnitKind.Reward ? RewardSeconds : InterstitialSeconds;
        Current = new AdShow(this, kind, unitId, placement, seconds, callback);
        Report($"show {kind} {ReportText(placement)}");
        BuildOverlay(Current);
    }

    void Step()
    {
        now += runtime!.FrameTime.UnscaledDeltaTime;
        if (Current is not { } show) return;
        show.Remaining = Math.Max(0f, show.Remaining - runtime.FrameTime.UnscaledDeltaTime);
        show.UpdateOverlay();
        // Instant shows end by themselves, as if watched to the end.
        if (Mode == AdNetworkMode.Instant) show.Close();
    }

    internal void Finish(AdShow show, bool result)
    {
        if (Current != show) return;
        Current = null;
        ShowsFinished++;
        if (units.TryGetValue(show.UnitId, out var unit)) unit.ReadyAt = now + LoadDelay;
        if (show.Overlay is { } overlay) SceneObject.Destroy(overlay);
        // Delivered on the main thread at the start of the next frame, as a real network's callback would be.
        runtime!.MainThread.Post(() => show.Callback(result));
    }

    // ---- on-screen overlay and banner strip

    SceneObject? banner;

    /// <summary>Builds the banner strip once (hidden until shown); its canvas draws above the game's screens.</summary>
    public void CreateBanner()
    {
        if (banner is not null) return;
        var root = NewCanvas("AdBanner", 900);
        var strip = RectTransform.Create("Strip", root);
        strip.Span(new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 56));
        strip.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.14f, 0.92f);
        var label = RectTransform.Create("Label", strip).Stretch().SceneObject.AddComponent<Text>();
        label.Value = "Ad  ·  Sponsored banner";
        label.FontSize = 22;
        label.Color = new Color(0.8f, 0.82f, 0.9f);
        label.Alignment = TextAnchor.MiddleCenter;
        banner = root.SceneObject;
        SceneObject.DontDestroyOnLoad(banner);
        banner.SetActive(IsBannerShown);
    }

    static RectTransform NewCanvas(string name, int order)
    {
        var rt = RectTransform.Create(name);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        rt.SceneObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        return rt;
    }

    void BuildOverlay(AdShow show)
    {
        var root = NewCanvas("AdOverlay", 1000);
        var shade = RectTransform.Create("Shade", root).Stretch().SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.05f, 0.06f, 0.1f, 0.97f);
        var title = RectTransform.Create("Title", root).Place(new Vector2(0.5f, 0.55f), new Vector2(900, 120), Vector2.Zero).SceneObject.AddComponent<Text>();
        title.Value = show.Kind == AdUnitKind.Reward ? "Rewarded video" : "Advertisement";
        title.FontSize = 64;
        title.Alignment = TextAnchor.MiddleCenter;
        var sub = RectTransform.Create("Placement", root).Place(new Vector2(0.5f, 0.45f), new Vector2(900, 60), Vector2.Zero).SceneObject.AddComponent<Text>();
        // The player sees what kind of ad this is, never the game's placement keys or report texts.
        sub.Value = show.Kind == AdUnitKind.Reward ? "Watch to the end to earn your reward" : "Your game continues after this ad";
        sub.FontSize = 28;
        sub.Color = new Color(0.7f, 0.74f, 0.85f);
        sub.Alignment = TextAnchor.MiddleCenter;
        var count = RectTransform.Create("Countdown", root).Place(new Vector2(0.5f, 0.3f), new Vector2(600, 60), Vector2.Zero).SceneObject.AddComponent<Text>();
        count.FontSize = 30;
        count.Alignment = TextAnchor.MiddleCenter;
        var close = RectTransform.Create("Close", root).Place(new Vector2(1, 1), new Vector2(150, 64), new Vector2(-24, -24));
        close.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.16f);
        var button = close.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(show.Close);
        var closeText = RectTransform.Create("Text", close).Stretch().SceneObject.AddComponent<Text>();
        closeText.FontSize = 26;
        closeText.Alignment = TextAnchor.MiddleCenter;
        SceneObject.DontDestroyOnLoad(root.SceneObject);
        show.Overlay = root.SceneObject;
        show.CountdownText = count;
        show.CloseText = closeText;
        show.UpdateOverlay();
    }
}
