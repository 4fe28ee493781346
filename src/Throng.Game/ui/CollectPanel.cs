using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>One way to play Throng, as a tile of the modes screen: title, picture (a sprite path), a line of text, and what pressing it does.</summary>
public sealed record GameMode(string Title, string Picture, string Text, Action Start);

/// <summary>The game's modes, in the order the modes screen shows them; a new mode is one more line here.</summary>
public sealed class GameModes
{
    public readonly List<GameMode> All = [];

    public GameModes()
    {
        All.Add(new GameMode("Classic match", Content.Panels.ShopTemplates.ModeClassic, "120 seconds, eight rivals: gather the biggest crowd in town.", () => PlayIn(MatchMode.Normal)));
        All.Add(new GameMode("Big crowd", Content.Panels.ShopTemplates.ModeMega, "3,000 people, nine crowds, one packed city: same rewards.", () => PlayIn(MatchMode.Mega)));
        All.Add(new GameMode("Vast crowd", Content.Panels.ShopTemplates.ModeVast, "6,000 people, nine crowds: the city overflows. Same rewards.", () => PlayIn(MatchMode.Vast)));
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

    /// <summary>The newest recorded match, shown by the host; when there is none (or it cannot be played) the player is told why and stays here.</summary>
    static void PlayLastReplay()
    {
        if (Runtime.Current.GetService<Replay.ReplayRequests>().PlayLast() is { } why)
            UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [why]);
    }
}

/// <summary>
/// The modes screen reached from the home screen: one tile per mode of the game with its picture and a line of
/// text. It closes on its close button and on the back key.
/// </summary>
public sealed class CollectPanel : BasePanel
{
    /// <summary>Inactive template tile; one copy per mode is made next to it.</summary>
    public GameModeItem? obj_item;
    public Button? btn_close;
    public readonly List<GameModeItem> items = [];

    /// <summary>The back key closes the modes screen.</summary>
    public CollectPanel() => closesOnBack = true;

    protected override void Awake() => btn_close?.OnClick.AddListener(ClosePanel);

    protected override void OnEnable() => MsgCenter.Instance.SendMsg(MsgType.HomeHide, [true]);

    protected override void OnDisable() => MsgCenter.Instance.SendMsg(MsgType.HomeHide, [false]);

    public override void OnOpenPanel(object[] obj)
    {
        var modes = Runtime.Current.GetService<GameModes>().All;
        for (var i = items.Count; i < modes.Count && obj_item is not null; i++)
        {
            var template = obj_item.SceneObject;
            var copy = SceneObject.Instantiate(template, template.Transform.Parent);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(true);
            items.Add(copy.GetComponent<GameModeItem>()!);
        }
        for (var i = 0; i < items.Count; i++)
        {
            items[i].SceneObject.SetActive(i < modes.Count);
            if (i < modes.Count) items[i].SetValue(modes[i]);
        }
        var data = PlayerData.Instance;
        Analytics.GameH5Click(data.GetInstallDay(), data.GetPlayGameTimes());
        UiMotion.FadeIn(this);
    }

}

/// <summary>One tile of the modes screen.</summary>
public sealed class GameModeItem : Behaviour
{
    public Text? text_title, text_line;
    public Image? img_picture;
    public Button? btn_play;
    public GameMode? mode;

    protected override void Awake() => btn_play?.OnClick.AddListener(() => mode?.Start());

    public void SetValue(GameMode m)
    {
        mode = m;
        if (text_title is not null) text_title.Value = m.Title;
        if (text_line is not null) text_line.Value = m.Text;
        if (img_picture is not null) img_picture.Sprite = Resources.Load<Sprite>(m.Picture);
    }
}
