using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle. Raycast targets take the pointer: a click lands on the
/// topmost raycast target under it; graphics with <see cref="RaycastTarget"/> off let it through.
/// </summary>
public abstract class Graphic : Behaviour
{
    RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint from a selectable's state (hover, pressed, disabled), multiplied with <see cref="Color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => rectTransform is { IsAlive: true } cached && cached.SceneObject == SceneObject
        ? cached
        : rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Appends this graphic's quads or glyphs; <paramref name="tint"/> already includes colour, state and group alpha.</summary>
    protected internal abstract void Emit(UiDrawContext context, Color tint);

    /// <summary>Whether a screen point (y up) hits this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);
}
