namespace Throng.Engine.UI;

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
