using Throng.Game.UI;

namespace Throng.Game.Foundation;

/// <summary>
/// Calls from start-up into systems that arrive later (panel manager, analytics). Each is fire-and-forget and a
/// no-op until its provider sets it; kept per runtime like every service.
/// </summary>
public sealed class GameHooks : Singleton<GameHooks>
{
    /// <summary>Opens a panel by its PanelName value with an argument array.</summary>
    public Action<PanelName, object[]>? OpenPanel;

    /// <summary>Analytics "pro_once_life": whole minutes of stored usage time, same-day start.</summary>
    public Action<int>? ProOnceLifeEvent;

    /// <summary>Analytics "pro_daily_life": whole minutes of stored usage time, first start of a new day.</summary>
    public Action<int>? ProDailyLifeEvent;
}
