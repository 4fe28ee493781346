using Throng.Engine.Sdk;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.StoreProbe;

/// <summary>Analytics scripts run by the probe.</summary>
public static class AnalyticsScripts
{
    /// <summary>
    /// Forever, on the wall clock: queues a few long events per frame through the game's analytics and runs the
    /// frame; prints "ready" once the first lines are on disk.
    /// </summary>
    public static void Stream(string dir)
    {
        using var runtime = new Runtime(new RealClock());
        var agent = runtime.GetService<AnalyticsAgent>();
        agent.Folder = dir;
        var host = new SceneObject("Analytics");
        var starter = host.AddComponent<AnalyticsAgentStarter>();
        host.AddComponent<Analytics>();
        runtime.GetService<GameProviders>().Analytics = new AnalyticsReceivers(runtime.GetService<AdNetwork>(), starter);
        var padding = new string('x', 700);
        var ready = false;
        for (var i = 0; ; i++)
        {
            for (var k = 0; k < 5; k++) Analytics.Event("probe_event", ("n", i * 5 + k), ("pad", padding), ("text", "línea \"quoted\""));
            runtime.Tick(1f / 60f);
            if (!ready && Directory.Exists(Path.Combine(dir, "analytics")))
            {
                ready = true;
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
            Thread.Sleep(1);
        }
    }
}
