using Throng.Engine.Sdk;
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

    /// <summary>
    /// Whether the back key (Escape, gamepad B) closes this screen when it is the topmost one. Screens that
    /// must be answered (the HUD, the home screen, the end of a match) leave it false.
    /// </summary>
    public bool closesOnBack;

    /// <summary>While true the back key leaves the screen open: by default, while an ad is on screen.</summary>
    public virtual bool WaitingOnAd => Runtime.Current.TryGetService<AdNetwork>(out var ads) && ads.Current is not null;

    /// <summary>What the back key does once it chose this screen: by default what its close button does.</summary>
    public virtual void OnBack() => ClosePanel();

    /// <summary>Asks the manager to close this panel with no arguments.</summary>
    public virtual void ClosePanel() => UIPanelManager.Instance?.ClosePanel(panel_name, MsgCenter.NoArgs);

    /// <summary>Open hook; runs after the object was activated.</summary>
    public virtual void OnOpenPanel(object[] obj) { }

    /// <summary>Close hook; the base hides the panel's object.</summary>
    public virtual void OnClosePanel(object[] obj) => SceneObject.SetActive(false);

    /// <summary>Asks the manager to forget and destroy this panel.</summary>
    public virtual void DestroyPanel() => UIPanelManager.Instance?.DestroyPanel(this);
}
