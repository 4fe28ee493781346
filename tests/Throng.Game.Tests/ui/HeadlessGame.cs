using Throng.Engine.Sdk;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>Starts the game over the data folder and steps it at 1/30 s until done or out of time.</summary>
sealed class HeadlessGame : IDisposable
{
    public readonly Runtime Rt = new();
    public readonly GameOptions Options;

    /// <param name="frameClock">Run the local clock on game time, so timed rewards (the wheel's cool-down) do not depend on how fast the machine plays.</param>
    public HeadlessGame(string dir, bool autoplay, int? matches = null, AdNetworkMode ads = AdNetworkMode.Instant, MatchMode mode = MatchMode.Normal, bool frameClock = false)
        : this(new GameOptions { Headless = true, Seed = 3, DataDirectory = dir, Autoplay = autoplay, Matches = matches, Ads = ads, Mode = mode, TuningPath = MatchModes.TuningPathOf(mode), FrameClock = frameClock })
    {
    }

    /// <summary>The game started with these options, as a host rebuilds it for another mode.</summary>
    public HeadlessGame(GameOptions options)
    {
        PlayerPrefs.Use(SettingsStore.Open(options.DataDirectory));
        Rt.GetService<CanvasSystem>().ScreenSize = new System.Numerics.Vector2(1280, 720);
        Options = options;
        GameBootstrap.Start(Rt, Options);
    }

    public void Run(float seconds, Func<bool>? until = null)
    {
        for (var i = 0; i < seconds * 30 && until?.Invoke() != true; i++) Rt.Tick(1 / 30f);
    }

    public List<PanelName> Visited => Rt.GetService<ScreenLog>().Visits.Select(v => v.Panel).Where(p => p != PanelName.Alert).ToList();

    public void Dispose() => Rt.Dispose();
}
