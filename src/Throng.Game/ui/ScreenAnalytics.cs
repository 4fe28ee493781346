/*
 * Turns typed calls from the screens into named events. The wrappers fix the parameter keys and
 * pass through Event, which builds the list, records it in Recent under a lock and then calls Sink
 * on the caller's thread.
 */
namespace Throng.Game.UI;

/// <summary>
/// The screens' analytics calls, fire-and-forget: each builds one named event with its parameters (yes/no as 1
/// and 0) and hands it to <see cref="Sink"/> when an analytics service is attached; otherwise it is only kept
/// in <see cref="Recent"/> for reports and tests.
/// </summary>
public static class ScreenAnalytics
{
    /// <summary>
    /// Receives the same array that Recent keeps, so a sink must not alter it.
    /// </summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, object>>>? Sink;

    /// <summary>The last events raised in this process (bounded).</summary>
    public static readonly List<(string Name, KeyValuePair<string, object>[] Parameters)> Recent = [];

    /// <summary>
    /// Works without parameters too: the event is then recorded with an empty list.
    /// </summary>
    public static void Event(string name, params (string Key, object Value)[] parameters)
    {
        var list = new KeyValuePair<string, object>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
            list[i] = new(parameters[i].Key, parameters[i].Value is bool b ? (b ? 1 : 0) : parameters[i].Value);
        // List is not safe for concurrent changes, so code that reads Recent while events may
        // arrive should take this same lock.
        lock (Recent)
        {
            // At 512 entries the oldest goes before the new one is added, so the count stays at
            // 512.
            if (Recent.Count >= 512) Recent.RemoveAt(0);
            Recent.Add((name, list));
        }
        // Called outside the lock, so a slow sink does not hold up other threads that raise
        // events.
        Sink?.Invoke(name, list);
    }

    public static void GamePlayEvent(int playNum, bool range, bool speed) => Event("game_play", ("play_num", playNum), ("if_range", range), ("if_speed", speed));
    public static void GameBuySpeed(bool played, bool ok, int coins) => Event("game_buy_speed", ("if_play", played), ("if_buy_suc", ok), ("player_coins", coins));
    public static void GameBuyRange(bool played, bool ok, int coins) => Event("game_buy_range", ("if_play", played), ("if_buy_suc", ok), ("player_coins", coins));
    /// <summary>
    /// The event name comes from the caller, while the count goes under range_num whatever the
    /// item.
    /// </summary>
    public static void ItemUseEvent(string eventName, int itemNum, int coins, bool played) => Event(eventName, ("range_num", itemNum), ("player_coins", coins), ("if_play", played));
    /// <summary>
    /// Sends text rather than a number: 3 becomes "game3".
    /// </summary>
    public static void GamelevelBox(int adTimes) => Event("game_level_box", ("playe_day_num", "game" + adTimes));
    public static void GameToolsSend(bool first) => Event("game_tools_send", ("if_sta", first));
    public static void GameStartOverBekilled(int playTime, int playNum) => Event("game_start_over_bekilled", ("play_num", playNum), ("play_time", playTime));
    public static void AdIntGameoverEvent() => Event("ad_int_gameover");
    public static void GameStartOverBekilledRes(int playTime, int playNum) => Event("game_start_over_bekilled_res", ("play_time", playTime), ("play_num", playNum));
    public static void GameStartOverRes10(int playTime, int level) => Event("game_start_over_res10", ("play_time", playTime), ("play_level", level));
    /// <summary>
    /// The coins travel under the key play_diamond; renaming a key changes what the sink receives.
    /// </summary>
    public static void GameStartOverEvent(int playTime, int coins, int rank, int kills) => Event("game_start_over", ("play_time", playTime), ("play_diamond", coins), ("play_rank", rank), ("play_killed", kills));
    public static void GameStartOverResEvent(int playTime, int coins, int rank, int kills) => Event("game_start_over_res", ("play_time", playTime), ("play_diamond", coins), ("play_rank", rank), ("play_killed", kills));
    public static void AdIntFinishedEvent() => Event("ad_int_finished");
    public static void GameStartOverSpan() => Event("game_start_over_span");
    public static void GameStartOverSpanClick(int score, int coins, int level, int playNum) => Event("game_start_over_span_click", ("play_score", score), ("play_diamond", coins), ("play_level", level), ("play_num", playNum));
}
