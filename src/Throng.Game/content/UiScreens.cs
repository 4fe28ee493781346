using Throng.Engine.Sdk;
using Throng.Engine.UI;
using Throng.Game.Content.Panels;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Content;

/// <summary>
/// Sets up the screens in the first scene: the canvas that holds every panel with its manager, the ad
/// placements over the simulated network, the level reports and the boost manager with its two boosts; wires
/// the start-up's first panel and the competitors' player values to the player store.
/// </summary>
public static class UiScreens
{
    public static AdNetworkMode ParseAdMode(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "normal" => AdNetworkMode.Normal,
        "instant" => AdNetworkMode.Instant,
        "never" => AdNetworkMode.Never,
        "fail" => AdNetworkMode.Failing,
        _ => throw new ArgumentException($"unknown ad mode '{text}' (instant, normal, never or fail)"),
    };

    /// <summary>Builds the screens' objects in the scene being built; returns the panel manager.</summary>
    public static UIPanelManager Install(Runtime runtime, AdNetworkMode ads = AdNetworkMode.Normal)
    {
        runtime.GetService<AdNetwork>().Mode = ads;
        UiSprites.Ensure();
        // Each skin's icon is drawn from its own body.
        SkinIcons.PaintAll(UiSprites.Ensure(), ConfigControl.instance.SkinConf.GetAllValue());
        PanelTemplates.Register(runtime);

        var rootRt = RectTransform.Create("UIRoot");
        var canvas = rootRt.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        rootRt.SceneObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var managerRt = RectTransform.Create("UIPanelManager", rootRt).Stretch();
        var manager = managerRt.SceneObject.AddComponent<UIPanelManager>();
        GameProviders.Current.CoinFlight = new CoinFlight(ShopTemplates.CoinLayer(rootRt));

        var ad = new SceneObject("AD").AddComponent<AD>();
        ad.autoLoad = AD.DefaultAutoLoad();
        new SceneObject("VelmoraSDKManager").AddComponent<VelmoraSDKManager>();

        var buffs = new SceneObject("BuffManager");
        var speed = new SceneObject("SpeedBuff", buffs.Transform).AddComponent<SpeedBuff>();
        speed.Enabled = false;
        speed.effectTemplate = Resources.Load<SceneObject>(EffectTemplates.SpeedTrail);
        var magnet = new SceneObject("MagneticBuff", buffs.Transform).AddComponent<MagneticBuff>();
        magnet.Enabled = false;
        magnet.effectTemplate = Resources.Load<SceneObject>(EffectTemplates.Magnet);
        buffs.AddComponent<BuffManager>();

        var pm = PlayerManager.Instance;
        var data = PlayerData.Instance;
        pm.PlayerLevel = data.GetPlayerLevel;
        pm.PlayerName = data.GetPlayerName;
        pm.SelectedSkin = data.GetSkinIdx;
        pm.AllSkins = () =>
        {
            // Robots draw from the skin table; without one they fall back to the bodies of the resource table.
            var skins = ConfigControl.instance.SkinConf.GetAllValue().Select(r => r.resid).ToList();
            return skins.Count > 0 ? skins : PlayerManager.DefaultSkins();
        };
        pm.ClearAddedMembers = () => data.adAddMember = 0;
        GameProviders.Current.Panels = new PanelOpener();
        // Radar rectangle at the screen's proportions, labels kept clear of the window's edges.
        GameProviders.Current.GuidePosts = new GuidePost { view = new(0, 0, 32, 18), rang = new(0.04f, 0.96f, 0.1f, 0.8f) };
        GameProviders.Current.WheelClock = new AwardTip.Clock();
        return manager;
    }

    sealed class PanelOpener : IPanelOpener
    {
        public void Open(PanelName panel, object[] args) => UIPanelManager.Instance?.OpenPanel(panel, args);
    }
}
