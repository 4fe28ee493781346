namespace Throng.Engine.Sdk;

/// <summary>How the analytics agent is set up before it starts.</summary>
public sealed class AnalyticsAgentConfig
{
    public bool CrashReporting { get; set; }
    public bool Logging { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    public bool Messaging { get; set; }
}
