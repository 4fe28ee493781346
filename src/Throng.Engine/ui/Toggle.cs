/*
 * Clicks and code both change the state through one setter, which updates the graphic, lets the
 * group switch off its other toggles, then raises the event. Joining a group while on also
 * switches the others off.
 */
namespace Throng.Engine.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> (a checkmark) shows while on. In a group, at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    UiEvent<bool> onValueChanged = new();
    ToggleGroup? group;
    bool isOn;

    public UiEvent<bool> OnValueChanged => onValueChanged;
    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Silences this toggle only: others that its group switches off still raise their events.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            ShowGraphic();
            return;
        }
        if (!value && group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify) return;
        // Stored before the group is told, so a toggle being switched off is no longer the only
        // one on and AllowSwitchOff cannot block it.
        isOn = value;
        ShowGraphic();
        if (isOn) group?.TurnedOn(this);
        if (notify) onValueChanged.Invoke(isOn);
    }

    void ShowGraphic()
    {
        if (Graphic is { } g) g.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    protected internal override void OnCloned(Component source) => onValueChanged = ((Toggle)source).onValueChanged.Copy();
}
