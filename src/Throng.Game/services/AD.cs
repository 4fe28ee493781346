using Throng.Engine.Sdk;
using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>
/// Names every place in the game where an ad can appear, maps it to the network's ad unit and report text, and
/// answers the screens: is an ad ready here, show it, how did it end, show or hide the banner.
/// </summary>
public sealed class AD : MonoSingleton<AD>
{
    /// <summary>Ad unit ids issued by the network: four digits and six letters each.</summary>
    public const string InterstitialUnit = "4702intmbv";
    public const string RewardUnit = "4702rwdkqz";
    public const string BannerUnit = "4702bnrtxo";

    public sealed class Info
    {
        public ADType type = ADType.Reward;
        public string id = "";
    }

    public readonly Dictionary<string, string> scenePortalMap = new()
    {
        ["gi_Addpeople_home"] = "HomePanel Addpeople",
        ["gi_speed_home"] = "HomePanel speed",
        ["gi_magnet_home"] = "HomePanel magnet",
        ["gi_free_home"] = "FreecoinTips OKButton",
        ["gi_chest_home"] = "TablePanel chest",
        ["gi_gameover_tryAgain"] = "KillPanel tryAgain",
        ["gi_chest_end"] = "EndPanel chest",
        ["gi_gameover_ins"] = "gi_gameover_ins",
        ["gi_sign_ins"] = "gi_sign_ins",
        ["gi_game_ban"] = "gi_game_ban",
    };

    public readonly Dictionary<string, string> idsMap = new()
    {
        ["gi_Addpeople_home"] = RewardUnit,
        ["gi_speed_home"] = RewardUnit,
        ["gi_magnet_home"] = RewardUnit,
        ["gi_free_home"] = RewardUnit,
        ["gi_chest_home"] = RewardUnit,
        ["gi_gameover_tryAgain"] = RewardUnit,
        ["gi_chest_end"] = RewardUnit,
        ["gi_gameover_ins"] = InterstitialUnit,
        ["gi_sign_ins"] = InterstitialUnit,
        ["gi_game_ban"] = BannerUnit,
    };

    /// <summary>Placement used by <see cref="ShowBanner"/> with an empty key; a scene setting.</summary>
    public string bannerID = "gi_game_ban";

    /// <summary>Placements whose units are registered for automatic loading at start; a scene setting.</summary>
    public List<Info> autoLoad = [];

    static AdNetwork Sdk => Runtime.Current.GetService<AdNetwork>();

    protected override void Start()
    {
        var sdk = Sdk;
        foreach (var info in autoLoad)
        {
            if (!idsMap.TryGetValue(info.id, out var unit))
            {
                Log.Warning($"AD: placement '{info.id}' has no ad unit", "ads");
                continue;
            }
            sdk.RegisterAutoLoad(unit, (AdUnitKind)(int)info.type, info.id);
        }
        sdk.SetPlacementReports(scenePortalMap);
    }

    string? Unit(string key) => idsMap.GetValueOrDefault(key);

    public bool CanVideoAd(string key) => Unit(key) is { } unit && Sdk.IsReady(unit);

    public bool CanInterstitialAd(string key) => CanVideoAd(key);

    public void ShowVideo(string key, Action<bool> callback)
    {
        if (Unit(key) is not { } unit) { callback(false); return; }
        Sdk.ShowRewarded(unit, key, callback);
        ClickSoundOnClose();
    }

    public void ShowInterstitial(string key, Action<bool> callback)
    {
        if (Unit(key) is not { } unit) { callback(false); return; }
        Sdk.ShowInterstitial(unit, key, callback);
        ClickSoundOnClose();
    }

    /// <summary>The ad's close button clicks like the game's own.</summary>
    static void ClickSoundOnClose()
    {
        if (Sdk.Current?.CloseButton is { } close) close.SceneObject.AddComponent<Match.ButtonTool>();
    }

    public void ShowBanner(string key)
    {
        if (string.IsNullOrEmpty(key)) key = bannerID;
        if (Unit(key) is not { } unit) return;
        Sdk.CreateBanner();
        Sdk.ShowBanner(unit, 2);
    }

    public void CloseBanner() => Sdk.HideBanner();

    public bool IsShowBanner() => Sdk.IsBannerShown;

    /// <summary>Loading is automatic.</summary>
    public void LoadVideo(string key) { }

    /// <summary>Loading is automatic.</summary>
    public void LoadInterstitial(string key) { }

    public string GetScenePortal(string key) => scenePortalMap.GetValueOrDefault(key, "");

    /// <summary>The scene setting the game ships with: every rewarded and interstitial unit loads automatically.</summary>
    public static List<Info> DefaultAutoLoad() =>
    [
        new Info { type = ADType.Reward, id = "gi_speed_home" },
        new Info { type = ADType.Interstitial, id = "gi_gameover_ins" },
    ];
}
