using Throng.Engine.Input;
using Throng.Engine.UI;

namespace Throng.Game.Match;

/// <summary>
/// M mutes and unmutes every sound, unless a text field is being typed in, and says so; while muted it keeps the
/// messages' layer open, whose badge shows the sound is off.
/// </summary>
public sealed class SoundHotkeys : Behaviour, IUpdatable
{
    public void Update()
    {
        var runtime = Runtime.Current;
        if (SoundSettings.Mute && UI.UIPanelManager.Instance is { } ui && ui.allpanels.Count > 0 && !ui.PanelIsOpen(UI.PanelName.Alert))
            ui.OpenPanel(UI.PanelName.Alert, []);
        if (!runtime.GetService<InputState>().GetKeyDown(Key.M)) return;
        if (runtime.GetService<EventSystem>().Focused is not null) return;
        SoundSettings.Mute = !SoundSettings.Mute;
        UI.UIPanelManager.Instance?.OpenPanel(UI.PanelName.Alert, [SoundSettings.Mute ? "Sound off: press M to turn it on" : "Sound on"]);
    }
}
