using System.Globalization;
using System.Text;
using Throng.Engine.Sdk;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>
/// The analytics events, one static operation each (screens add theirs in partial files beside this one). An
/// operation builds the event's parameters (yes/no as 1 and 0) and queues it; after all per-frame updates of each
/// frame the active component delivers every queued event, oldest first, to the runtime's analytics receivers
/// (the publisher network's event report and the analytics agent).
/// </summary>
public sealed partial class Analytics : Behaviour
{
    /// <summary>Also write each delivered event to the log; a scene setting.</summary>
    public bool debug;

    readonly StringBuilder line = new();
    Action? deliver;

    /// <summary>The last events raised in the calling thread's runtime.</summary>
    public static List<(string Name, KeyValuePair<string, object>[] Parameters)> Recent => Runtime.Current.GetService<RecentAnalytics>().Events;

    /// <summary>Builds one event from name and parameters and queues it.</summary>
    public static void Event(string name, params (string Key, object Value)[] parameters)
    {
        var list = new KeyValuePair<string, object>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
            list[i] = new(parameters[i].Key, parameters[i].Value is bool b ? (b ? 1 : 0) : parameters[i].Value);
        AddEvent(name, list);
    }

    /// <summary>Queues an event; nothing is sent before the end of the frame.</summary>
    public static void AddEvent(string name, KeyValuePair<string, object>[] parameters)
    {
        if (Runtime.CurrentOrNull is not { } runtime) return;
        runtime.GetService<RecentAnalytics>().Add(name, parameters);
        runtime.GetService<AnalyticsQueue>().Pending.Enqueue((name, parameters));
    }

    /// <summary>Delivers one event to the receivers at once.</summary>
    public static void SendEvent(string name, KeyValuePair<string, object>[] parameters)
    {
        var runtime = Runtime.Current;
        var queue = runtime.GetService<AnalyticsQueue>();
        queue.Delivered[name] = queue.Delivered.GetValueOrDefault(name) + 1;
        runtime.GetService<GameProviders>().Analytics.Send(name, parameters);
    }

    protected override void OnEnable()
    {
        deliver ??= Deliver;
        Runtime.Current.AddSystem(FramePhase.PostLateUpdate, deliver);
    }

    protected override void OnDisable()
    {
        if (deliver is not null) Runtime.Current.RemoveSystem(FramePhase.PostLateUpdate, deliver);
    }

    protected override void Start() => GameOpenEvent(PlayerData.Instance.Now());

    /// <summary>Sends every queued event, in the order queued.</summary>
    void Deliver()
    {
        var queue = Runtime.Current.GetService<AnalyticsQueue>();
        queue.Debug = debug;
        while (queue.Pending.TryDequeue(out var e))
        {
            SendEvent(e.Name, e.Parameters);
            if (debug) Log.Warning(DebugLine(e.Name, e.Parameters), "analytics");
        }
    }

    /// <summary>"name  : {key = value, ...}".</summary>
    string DebugLine(string name, KeyValuePair<string, object>[] parameters)
    {
        line.Clear().Append(name).Append("  : {");
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(parameters[i].Key).Append(" = ").Append(AnalyticsAgent.TextOf(parameters[i].Value));
        }
        return line.Append('}').ToString();
    }

    /// <summary>Text-to-text form of an event's parameters, as both receivers take them.</summary>
    public static Dictionary<string, string> TextMap(IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var map = new Dictionary<string, string>(parameters.Count);
        foreach (var (key, value) in parameters) map[key] = AnalyticsAgent.TextOf(value);
        return map;
    }

    /// <summary>The period of the day of a local hour (0 to 23).</summary>
    public static string TimePeriod(int hour) => hour < 7 ? "ear" : hour < 12 ? "mor" : hour < 14 ? "mid" : hour > 18 ? "nig" : "aft";

    public static void GameOpenEvent(DateTime now) => Event("game_open", ("open_time", now.Hour), ("time_period", TimePeriod(now.Hour)));
    public static void ProOnceLifeEvent(int minutes) => Event("pro_once_life", ("once_time", minutes));
    public static void ProDailyLifeEvent(int minutes) => Event("pro_daily_life", ("daily_time", minutes));
    public static void AdRvDoubleEvent(int playTime, int coins, int rank, int kills) => Event("ad_rv_double", ("play_time", playTime), ("play_diamond", coins), ("play_rank", rank), ("play_killed", kills));

    public static void GamePlayEvent(int playNum, bool range, bool speed) => Event("game_play", ("play_num", playNum), ("if_range", range), ("if_speed", speed));
    public static void GameBuySpeed(bool played, bool ok, int coins) => Event("game_buy_speed", ("if_play", played), ("if_buy_suc", ok), ("player_coins", coins));
    public static void GameBuyRange(bool played, bool ok, int coins) => Event("game_buy_range", ("if_play", played), ("if_buy_suc", ok), ("player_coins", coins));
    public static void ItemUseEvent(string eventName, int itemNum, int coins, bool played) => Event(eventName, ("range_num", itemNum), ("player_coins", coins), ("if_play", played));
    public static void GamelevelBox(int adTimes) => Event("game_level_box", ("playe_day_num", "game" + adTimes.ToString(CultureInfo.InvariantCulture)));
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
