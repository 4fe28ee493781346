using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content.Panels;

/// <summary>Keeps a switch's knob at the left while off and at the right while on.</summary>
public sealed class SwitchKnob : Behaviour, ILateUpdatable
{
    public Toggle? toggle;
    public RectTransform? knob;
    bool? shown;

    public void LateUpdate()
    {
        if (toggle is null || knob is null || shown == toggle.IsOn) return;
        shown = toggle.IsOn;
        var x = toggle.IsOn ? 1f : 0f;
        knob.Place(new Vector2(x, 0.5f), knob.SizeDelta, new Vector2(toggle.IsOn ? -5 : 5, 0), new Vector2(x, 0.5f));
    }
}
