using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>The game's modes, in the order the modes screen shows them; a new mode is one more line here.</summary>
public sealed class GameModes
{
    public readonly List<GameMode> All = [];

    public GameModes()
    {
        All.Add(new GameMode("Classic match", Content.Panels.ShopTemplates.ModeClassic, "120 seconds, eight rivals: gather the biggest crowd in town.", () => PlayIn(MatchMode.Normal)));
        All.Add(new GameMode("Big crowd", Content.Panels.ShopTemplates.ModeMega, "3,000 people, nine crowds, one packed city: same rewards.", () => PlayIn(MatchMode.Mega)));
        All.Add(new GameMode("Vast crowd", Content.Panels.ShopTemplates.ModeVast, "6,000 people, nine crowds: the city overflows. Same rewards.", () => PlayIn(MatchMode.Vast)));
        All.Add(new GameMode("Play with friends", Content.Panels.ShopTemplates.ModeFriends, "Host a room or join one: 2 to 9 players, robots in the other seats.", OpenRoom));
        All.Add(new GameMode("Replay the last match", Content.Panels.ShopTemplates.ModeReplay, "Watch your last match again, exactly as it went.", PlayLastReplay));
    }

    /// <summary>
    /// A match in that mode: when the game plays another mode the host rebuilds it in this one (progress carries
    /// over and the new game goes straight into a match); otherwise the modes screen closes and the match starts.
    /// </summary>
    static void PlayIn(MatchMode mode)
    {
        if (Runtime.Current.GetService<MatchModeSwitch>().Request(mode, play: true)) return;
        var ui = UIPanelManager.Instance;
        ui?.ClosePanel(PanelName.CollectPanel, MsgCenter.NoArgs);
        if (ui?.GetPanel(PanelName.HomePanel) is HomePanel home) home.OnClickedPlay();
    }

    /// <summary>The room screen over the modes screen; without network play the player is told so and stays here.</summary>
    static void OpenRoom()
    {
        var ui = UIPanelManager.Instance;
        if (Runtime.Current.GetService<Net.RoomSlot>().Room is null) ui?.OpenPanel(PanelName.Alert, [RoomPanel.Unavailable]);
        else ui?.OpenPanel(PanelName.RoomPanel, MsgCenter.NoArgs);
    }

    /// <summary>The newest recorded match, shown by the host; when there is none (or it cannot be played) the player is told why and stays here.</summary>
    static void PlayLastReplay()
    {
        if (Runtime.Current.GetService<Replay.ReplayRequests>().PlayLast() is { } why)
            UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [why]);
    }
}
