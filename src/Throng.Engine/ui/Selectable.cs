namespace Throng.Engine.UI;

/// <summary>
/// Base of the widgets a player presses: tracks hover and press, tints its target graphic by state, and is
/// interactable only when <see cref="Interactable"/> is set and no canvas group above forbids interaction.
/// </summary>
public abstract class Selectable : Behaviour, ILateUpdatable, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? targetGraphic;
    bool hovered, pressed;

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { IsAlive: true } g ? g : targetGraphic = GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public bool IsPressed => pressed;

    /// <summary>Shows a fixed state whatever the pointer does (galleries and screenshots); null for live behaviour.</summary>
    public SelectionState? PreviewState { get; set; }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.GroupsAllowInteraction(Transform);

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        if (TargetGraphic is { } g) g.StateTint = Color.White;
    }

    public virtual void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (TargetGraphic is not { } g) return;
        var c = Colors;
        g.StateTint = (PreviewState ?? State) switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData e)
    {
        hovered = false;
        ApplyTint();
    }
}
