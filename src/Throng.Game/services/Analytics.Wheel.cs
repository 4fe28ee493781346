/*
 * Builds named parameter lists and hands them to Event, which queues them for delivery after the
 * frame's updates, or drops them when no runtime is current.
 */
namespace Throng.Game.Services;

/// <summary>Events of the wheel, the daily check-in and the free coins.</summary>
public sealed partial class Analytics
{
    /// <summary>
    /// The parameter key repeats the event name; its value is the coin count.
    /// </summary>
    public static void GameWheelSpan(int coins) => Event("game_wheel_span", ("game_wheel_span", coins));
    public static void GameStartOverSpanGot(int prize) => Event("game_start_over_span_got", ("span_coin", prize));

    /// <summary>"game_coin_daily", or the consecutive-day events "game_coin_3", "_7", "_14" and "_30".</summary>
    public static void UserSignEvent(string eventName, int lifeDay, int coins, bool gotCoin) =>
        Event(eventName, ("life_day", lifeDay), ("player_coins", coins), ("if_got_coin", gotCoin));

    /// <summary>
    /// Event turns playVideo into a number: (3, 120, true, 2) queues if_play_vid = 1.
    /// </summary>
    public static void GameCoinVid(int lifeDay, int coins, bool playVideo, int clicks) =>
        Event("game_coin_vid", ("life_day", lifeDay), ("player_coins", coins), ("if_play_vid", playVideo), ("vid_clicks", clicks));

    /// <summary>
    /// The gap is sent as the caller gives it, not derived from coins.
    /// </summary>
    public static void GameCoinExit(int lifeDay, int coins, int gained) =>
        Event("game_coin_exit", ("life_day", lifeDay), ("player_coins", coins), ("player_coins_gap", gained));
}
