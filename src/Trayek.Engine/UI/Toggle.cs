namespace Trayek.Engine.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on = true;

    /// <summary>Shown while on.</summary>
    public Graphic? graphic;
    /// <summary>Raised with the new state when it changes.</summary>
    public UIEvent<bool> onValueChanged = new();

    /// <summary>The state; setting it to a new value raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(on);
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        if (graphic != null) graphic.enabled = on;
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        if (graphic != null) graphic.enabled = on;
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
