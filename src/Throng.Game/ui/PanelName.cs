namespace Throng.Game.UI;

/// <summary>Every screen of the game. A value's name is also the resource name of the panel's template.</summary>
public enum PanelName
{
    None = 0,
    Tips = 1,
    HomePanel = 2,
    GamePanel = 3,
    KillPanel = 4,
    EndPanel = 5,
    Alert = 6,
    NewSkinPanel = 7,
    LevelUpPanel = 8,
    SkinShopPanel = 9,
    TablePanel = 10,
    GivePanel = 11,
    CollectPanel = 12,
    CollectTipPanel = 13,
    LoadingPanel = 14,
    CheckPanel = 15,
    FreecoinTips = 16,
    /// <summary>Music and effect volume and mute, opened from the home screen's gear.</summary>
    SettingPanel = 17,
    /// <summary>"Play with friends": host or join a network room, then wait in it for the match.</summary>
    RoomPanel = 18,
}
