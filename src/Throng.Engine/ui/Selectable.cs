namespace Throng.Engine.UI;

/// <summary>Tints of a selectable's target graphic per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.72f, 0.72f, 0.72f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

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

/// <summary>A push button: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnCloned(Component source) => onClick = ((Button)source).onClick.Copy();
}
