using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>The last analytics events raised in one runtime (bounded), for reports and tests.</summary>
public sealed class RecentAnalytics
{
    public const int Capacity = 512;
    public readonly List<(string Name, KeyValuePair<string, object>[] Parameters)> Events = [];

    public void Add(string name, KeyValuePair<string, object>[] parameters)
    {
        if (Events.Count >= Capacity) Events.RemoveAt(0);
        Events.Add((name, parameters));
    }
}

/// <summary>
/// The analytics events, one static operation each, fire-and-forget (screens add theirs in partial files beside
/// this one): each builds one named event with its parameters (yes/no as 1
/// and 0), keeps it in the runtime's <see cref="RecentAnalytics"/> and hands it to the runtime's analytics provider.
/// </summary>
public sealed partial class Analytics
{
    /// <summary>The last events raised in the calling thread's runtime.</summary>
    public static List<(string Name, KeyValuePair<string, object>[] Parameters)> Recent => Runtime.Current.GetService<RecentAnalytics>().Events;

    public static void Event(string name, params (string Key, object Value)[] parameters)
    {
        var list = new KeyValuePair<string, object>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
            list[i] = new(parameters[i].Key, parameters[i].Value is bool b ? (b ? 1 : 0) : parameters[i].Value);
        if (Runtime.CurrentOrNull is not { } runtime) return;
        runtime.GetService<RecentAnalytics>().Add(name, list);
        runtime.GetService<GameProviders>().Analytics.Send(name, list);
    }

    public static void GamePlayEvent(int playNum, bool range, bool speed) => Event("game_play", ("play_num", playNum), ("if_range", range), ("if_speed", speed));
    public static void GameBuySpeed(bool played, bool ok, int coins) => Event("game_buy_speed", ("if_play", played), ("if_buy_suc", ok), ("player_coins", coins));
    public static void GameBuyRange(bool played, bool ok, int coins) => Event("game_buy_range", ("if_play", played), ("if_buy_suc", ok), ("player_coins", coins));
    public static void ItemUseEvent(string eventName, int itemNum, int coins, bool played) => Event(eventName, ("range_num", itemNum), ("player_coins", coins), ("if_play", played));
    public static void GamelevelBox(int adTimes) => Event("game_level_box", ("playe_day_num", "game" + adTimes));
    public static void GameToolsSend(bool first) => Event("game_tools_send", ("if_sta", first));
    public static void GameStartOverBekilled(int playTime, int playNum) => Event("game_start_over_bekilled", ("play_num", playNum), ("play_time", playTime));
    public static void AdIntGameoverEvent() => Event("ad_int_gameover");
    public static void GameStartOverBekilledRes(int playTime, int playNum) => Event("game_start_over_bekilled_res", ("play_time", playTime), ("play_num", playNum));
    public static void GameStartOverRes10(int playTime, int level) => Event("game_start_over_res10", ("play_time", playTime), ("play_level", level));
    public static void GameStartOverEvent(int playTime, int coins, int rank, int kills) => Event("game_start_over", ("play_time", playTime), ("play_diamond", coins), ("play_rank", rank), ("play_killed", kills));
    public static void GameStartOverResEvent(int playTime, int coins, int rank, int kills) => Event("game_start_over_res", ("play_time", playTime), ("play_diamond", coins), ("play_rank", rank), ("play_killed", kills));
    public static void AdIntFinishedEvent() => Event("ad_int_finished");
    public static void GameStartOverSpan() => Event("game_start_over_span");
    public static void GameStartOverSpanClick(int score, int coins, int level, int playNum) => Event("game_start_over_span_click", ("play_score", score), ("play_diamond", coins), ("play_level", level), ("play_num", playNum));
}
