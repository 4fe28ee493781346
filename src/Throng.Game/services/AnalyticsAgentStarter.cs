using Throng.Engine.Sdk;

namespace Throng.Game.Services;

/// <summary>Configures and starts the analytics agent when the game starts, and logs events through it.</summary>
public sealed class AnalyticsAgentStarter : Behaviour
{
    /// <summary>The agent's API key: 20 upper-case letters and digits; a setting.</summary>
    public string apiKey = "TH7Q2MX9RD4KV8PZ3WNC";

    /// <summary>The starter of the calling thread's runtime, once one was created.</summary>
    public static AnalyticsAgentStarter? Instance => Runtime.CurrentOrNull?.GetService<Holder>().Starter;

    sealed class Holder
    {
        public AnalyticsAgentStarter? Starter;
    }

    static AnalyticsAgent Agent => Runtime.Current.GetService<AnalyticsAgent>();

    protected override void Awake() => Runtime.Current.GetService<Holder>().Starter = this;

    protected override void Start()
    {
        Log.Info("Analytics agent: initialising.", "analytics");
        var agent = Agent;
        agent.Configure(new AnalyticsAgentConfig { CrashReporting = true, Logging = true, LogLevel = LogLevel.Debug, Messaging = true });
        try { agent.Start(apiKey); }
        catch (ArgumentException e)
        {
            Log.Error($"Analytics agent did not start: {e.Message}", "analytics");
            return;
        }
        Log.Info("AgentVersion: " + AnalyticsAgent.AgentVersion, "analytics");
        Log.Info("ReleaseVersion: " + AnalyticsAgent.ReleaseVersion, "analytics");
    }

    /// <summary>Hands one event to the agent and logs what it did with it.</summary>
    public void LogEvent(string name, Dictionary<string, string> parameters)
    {
        var status = Agent.LogEvent(name, parameters);
        Log.Debug($"Analytics event {name}: {status}", "analytics");
    }

    // The object is destroyed before the runtime's services: write what is buffered while the folder still exists.
    protected override void OnDestroy() => Agent.Flush();
}
