/*
 * Eases the scale a little each frame towards a target taken from the button's state.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content;

/// <summary>Shrinks its button slightly while it is held down.</summary>
public sealed class PressFeedback : Behaviour, ILateUpdatable
{
    public float pressedScale = 0.93f;
    Button? button;

    public void LateUpdate()
    {
        button ??= GetComponent<Button>();
        var target = button is { IsPressed: true } b && b.IsInteractable() ? pressedScale : 1f;
        var s = Transform.LocalScale.X;
        // A 0.02 s frame covers 0.4 of the gap, so 1 becomes 0.972; the cap prevents overshooting
        // on long frames.
        var next = s + (target - s) * Math.Min(1f, Time.UnscaledDeltaTime * 20f);
        if (MathF.Abs(next - s) > 1e-4f) Transform.LocalScale = new Vector3(next, next, 1f);
    }
}
