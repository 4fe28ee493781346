using System.Reflection;
using Throng.Engine.Input;
using Throng.Engine.Sdk;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Match;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>A runtime whose first scene holds the screens, over a scratch player store; steps in 1/30 s frames.</summary>
sealed class UiWorld : IDisposable
{
    public const float Dt = 1 / 30f;
    public readonly Runtime Rt = new();
    public UIPanelManager Manager = null!;
    public readonly InputFeeder Input;

    /// <summary>A world over a scratch store, or over <paramref name="store"/> (a restart over the same progress).</summary>
    public UiWorld(AdNetworkMode ads = AdNetworkMode.Normal, Action? extra = null, SettingsStore? store = null)
    {
        PlayerPrefs.Use(store ?? SettingsStore.OpenScratch());
        Rt.Scenes.Register("First", _ =>
        {
            Manager = UiScreens.Install(Rt, ads);
            extra?.Invoke();
        });
        Rt.Scenes.LoadScene("First");
        Input = new InputFeeder(Rt);
        Step();
    }

    public AdNetwork Ads => Rt.GetService<AdNetwork>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Clicks a button where it is drawn, after a layout pass.</summary>
    public void Click(Component widget)
    {
        Rt.GetService<CanvasSystem>().Layout();
        Input.Click(widget.GetComponent<RectTransform>()!);
        Step();
    }

    public T Open<T>(PanelName name, params object[] args) where T : BasePanel
    {
        Manager.OpenPanel(name, args);
        return (T)Manager.GetPanel(name)!;
    }

    /// <summary>Puts competitor records straight into the roster, as a built match would have them.</summary>
    public static void SetRoles(params Role[] roles)
    {
        var pm = PlayerManager.Instance;
        var list = (List<Role>)typeof(PlayerManager).GetField("roles", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(pm)!;
        list.Clear();
        list.AddRange(roles);
    }

    public void Dispose() => Rt.Dispose();
}
