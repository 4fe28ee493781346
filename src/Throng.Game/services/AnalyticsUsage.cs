using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>The start-up bookkeeping's usage-time reports as analytics events.</summary>
public sealed class AnalyticsUsage : IUsageEvents
{
    public void ProOnceLife(int minutes) => Analytics.ProOnceLifeEvent(minutes);
    public void ProDailyLife(int minutes) => Analytics.ProDailyLifeEvent(minutes);
}
