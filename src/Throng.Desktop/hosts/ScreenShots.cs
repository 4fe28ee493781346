namespace Throng.Desktop;

/// <summary>
/// Developer aid: writes one PNG of each screen, named after its panel, once it has been on top long enough
/// to have faded in (the in-match display later, when the crowds have grown).
/// </summary>
sealed class ScreenShots(string folder)
{
    readonly HashSet<Throng.Game.UI.PanelName> taken = [];
    Throng.Game.UI.BasePanel? top;
    double since;

    static double Delay(Throng.Game.UI.PanelName name) => name switch
    {
        Throng.Game.UI.PanelName.LoadingPanel => 3,
        Throng.Game.UI.PanelName.GamePanel => 40,
        _ => 1.2,
    };

    public void AfterFrame(double now)
    {
        var panel = Throng.Game.UI.UIPanelManager.Instance?.TopScreen;
        if (panel != top)
        {
            top = panel;
            since = now;
        }
        if (panel is null || taken.Contains(panel.panel_name) || now - since < Delay(panel.panel_name)) return;
        taken.Add(panel.panel_name);
        Screenshot.Write(Path.Combine(folder, panel.panel_name + ".png"));
    }
}
