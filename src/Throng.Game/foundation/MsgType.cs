namespace Throng.Game.Foundation;

/// <summary>Messages of the in-process bus; each comment gives the argument array.</summary>
public enum MsgType
{
    /// <summary>Never posted.</summary>
    GameStart = 0,
    /// <summary>Tear the match down and prepare a new one. No arguments.</summary>
    GameRestart = 1,
    /// <summary>Match preparation finished. No arguments.</summary>
    GameLoaded = 2,
    /// <summary>Play pressed: start the fight. No arguments.</summary>
    StartFight = 3,
    /// <summary>Never posted.</summary>
    GameExit = 4,
    /// <summary>The clock ran out. No arguments.</summary>
    GameEnd = 5,
    /// <summary>All robots exist and the fight begins. No arguments.</summary>
    GameFight = 6,
    /// <summary>[0] dead crowd's leader controller, [1] killer's leader controller.</summary>
    RoleDie = 7,
    /// <summary>[0] dead Role, [1] killer's Role, [2] float seconds since the fight began.</summary>
    LocalPlayerDie = 8,
    /// <summary>Ranking recounted. No arguments.</summary>
    UpdateRank = 9,
    /// <summary>The local player's kill count changed. No arguments.</summary>
    UpdateKillNum = 10,
    /// <summary>[0] optional integer resource id of the skin to wear; none = the selected skin.</summary>
    UpdateSkin = 11,
    /// <summary>[0] integer total of extra people bought before this match.</summary>
    UpdateMember = 12,
    /// <summary>[0] true when the skin shop or a notice covers home, false when closed.</summary>
    ShopState = 13,
    /// <summary>[0] bool covering state, [1] optional "table" to refresh notice marks.</summary>
    TableState = 14,
    /// <summary>Notice marks need a refresh. No arguments.</summary>
    UpdateNewTips = 15,
    /// <summary>The last robot was created. No arguments.</summary>
    MemberCreateComplate = 16,
    /// <summary>[0] "speed" or "magnetic".</summary>
    UseBuff = 17,
    /// <summary>[0] the collected LeaderMember.</summary>
    CollectMsg = 18,
    /// <summary>[0] true when a panel covers home, false when closed.</summary>
    HomeHide = 19,
    /// <summary>[0] false: set the counter; or [0] true, [1] world position the coins fly from.</summary>
    GoldChange = 20,
}
