namespace Throng.Game.Foundation;

/// <summary>The start-up bookkeeping's usage-time reports, in whole minutes.</summary>
public interface IUsageEvents
{
    /// <summary>Same-day start: the stored usage time.</summary>
    void ProOnceLife(int minutes);
    /// <summary>First start of a new day: yesterday's usage time.</summary>
    void ProDailyLife(int minutes);
}
