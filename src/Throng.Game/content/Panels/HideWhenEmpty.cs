using Throng.Engine.UI;

namespace Throng.Game.Content.Panels;

/// <summary>Hides its own graphics while a text is empty (stock badges).</summary>
public sealed class HideWhenEmpty : Behaviour, ILateUpdatable
{
    public Text? text;

    public void LateUpdate()
    {
        if (text is null) return;
        var show = text.Value.Length > 0;
        if (GetComponent<Image>() is { } image && image.Enabled != show) image.Enabled = show;
        if (text.Enabled != show) text.Enabled = show;
    }
}
