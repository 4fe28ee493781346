using Throng.Engine.Sdk;
using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>Puts the analytics into the game: the component pair on a persistent object, the receivers and the usage reports.</summary>
public static class AnalyticsSetup
{
    public static void Install(Runtime runtime, GameOptions options)
    {
        // The settings store's folder: a seeded replay's scratch folder keeps nothing after the run.
        runtime.GetService<AnalyticsAgent>().Folder = options.DataDirectory.Length > 0 ? Throng.Engine.Settings.DataDirectory.Current : "";
        var providers = runtime.GetService<GameProviders>();
        providers.Usage = new AnalyticsUsage();
        var queue = runtime.GetService<AnalyticsQueue>();
        // A session counts over all its matches' runtimes.
        options.Report.AddSection("analytics", () =>
            runtime.TryGetService<SessionLedger>(out var ledger) ? ledger.Analytics(queue.Delivered) : new SortedDictionary<string, int>(queue.Delivered));
        SceneObject? host = null;
        runtime.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (scene.Name != GameBootstrap.FirstScene || host is { IsDestroyed: false }) return;
            host = new SceneObject("Analytics");
            SceneObject.DontDestroyOnLoad(host);
            var starter = host.AddComponent<AnalyticsAgentStarter>();
            host.AddComponent<Analytics>();
            providers.Analytics = new AnalyticsReceivers(runtime.GetService<AdNetwork>(), starter);
        };
    }
}
