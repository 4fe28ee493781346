using Throng.Game.UI;

namespace Throng.Game.Foundation;

/// <summary>Opens a panel by name; the start-up component calls it before the screens may exist.</summary>
public interface IPanelOpener
{
    void Open(PanelName panel, object[] args);
}
