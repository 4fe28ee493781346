using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>
/// Base of every screen. The manager shows and hides it; a panel opens others only by name, passing an argument
/// array (empty, never missing, when there is nothing to pass).
/// </summary>
public class BasePanel : Behaviour
{
    /// <summary>Which panel this is; set in the template and equal to the name the template is stored under.</summary>
    public PanelName panel_name;

    /// <summary>Asks the manager to close this panel with no arguments.</summary>
    public virtual void ClosePanel() => UIPanelManager.Instance?.ClosePanel(panel_name, MsgCenter.NoArgs);

    /// <summary>Open hook; runs after the object was activated.</summary>
    public virtual void OnOpenPanel(object[] obj) { }

    /// <summary>Close hook; the base hides the panel's object.</summary>
    public virtual void OnClosePanel(object[] obj) => SceneObject.SetActive(false);

    /// <summary>Asks the manager to forget and destroy this panel.</summary>
    public virtual void DestroyPanel() => UIPanelManager.Instance?.DestroyPanel(this);
}
