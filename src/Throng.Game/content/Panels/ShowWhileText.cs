using Throng.Engine.UI;

namespace Throng.Game.Content.Panels;

/// <summary>Shows an object exactly while a text is not empty (the wheel's cooldown pill).</summary>
public sealed class ShowWhileText : Behaviour, ILateUpdatable
{
    public Text? text;
    public SceneObject? target;

    public void LateUpdate()
    {
        if (text is null || target is null) return;
        var show = text.Value.Length > 0;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
