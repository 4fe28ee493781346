namespace Throng.Game.Services;

/// <summary>The skin shop's and the modes screen's events.</summary>
public sealed partial class Analytics
{
    /// <summary>The skin shop opened.</summary>
    public static void GameViewSkin(int coins, bool played) => Event("game_view_skin", ("player_coins", coins), ("if_play", played));

    /// <summary>Buy was pressed in the skin shop; coins before the attempt.</summary>
    public static void GameBuySkin(bool ok, int coins, bool played) => Event("game_buy_skin", ("if_buy_suc", ok), ("player_coins", coins), ("if_play", played));

    /// <summary>A skin purchase succeeded: coins before it, the skin and how it was paid.</summary>
    public static void GameRoleEvent(int coins, int skin, string buyType) => Event("game_role", ("game_diamond", coins), ("buy_role", skin), ("buy_type", buyType));

    /// <summary>The modes screen opened: days since install and matches played today.</summary>
    public static void GameH5Click(int lifeDay, int playNum) => Event("game_h5_click", ("life_day", lifeDay), ("play_num", playNum));
}
