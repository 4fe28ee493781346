using Throng.Engine.Sdk;
using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>Both receivers of a delivered event: the publisher network's event report, then the analytics agent.</summary>
public sealed class AnalyticsReceivers(AdNetwork publisher, AnalyticsAgentStarter? agent) : IAnalyticsSink
{
    public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        publisher.ReportEvent(name, Analytics.TextMap(parameters));
        // A fresh map: the agent may keep what it is given.
        agent?.LogEvent(name, Analytics.TextMap(parameters));
    }
}
