using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.Game.UI;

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
