namespace Trayek.Engine.UI;

/// <summary>
/// A one-line text entry: a click focuses it, typed characters go in (up to <see cref="characterLimit"/>),
/// Backspace deletes, and Enter, Escape or selecting something else ends the edit (<see cref="onEndEdit"/>).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string value = "";

    /// <summary>Shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int characterLimit;
    /// <summary>Raised with the text on every change.</summary>
    public UIEvent<string> onValueChanged = new();
    /// <summary>Raised with the text when editing ends.</summary>
    public UIEvent<string> onEndEdit = new();

    [NonSerialized] bool focused;
    [NonSerialized] float blink;

    /// <summary>True while typing goes into this field.</summary>
    public bool isFocused => focused;

    /// <summary>The text; setting it cuts to the limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => value;
        set { if (Apply(value ?? "")) onValueChanged.Invoke(this.value); }
    }

    /// <summary>Sets the text without raising events.</summary>
    public void SetTextWithoutNotify(string input) => Apply(input ?? "");

    bool Apply(string input)
    {
        if (characterLimit > 0 && input.Length > characterLimit) input = input[..characterLimit];
        bool changed = input != value;
        value = input;
        Show();
        return changed;
    }

    void Show()
    {
        if (textComponent != null) textComponent.text = value + (focused && blink % 1f < 0.5f ? "|" : "");
        if (placeholder != null) placeholder.enabled = value.Length == 0 && !focused;
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        if (textComponent != null) textComponent.supportRichText = false;
        Show();
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.current?.SetSelectedGameObject(gameObject);
        focused = true;
        blink = 0f;
        Show();
    }

    /// <summary>Ends editing (raising <see cref="onEndEdit"/> when it was focused).</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        Show();
        onEndEdit.Invoke(value);
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    internal override void OnDeselect() => DeactivateInputField();

    internal override void EngineDisable() { base.EngineDisable(); focused = false; }

    /// <summary>Takes this frame's typing while focused.</summary>
    internal void ProcessKeyboard()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        blink += Time.unscaledDeltaTime;
        string typed = Trayek.Engine.Input.Input.inputString;
        if (typed.Length > 0)
        {
            var s = value;
            foreach (char c in typed)
            {
                if (c == '\b') { if (s.Length > 0) s = s[..^1]; }
                else if (c == '\n' || c == '\r') { }
                else if (!char.IsControl(c) && (characterLimit <= 0 || s.Length < characterLimit)) s += c;
            }
            if (Apply(s)) onValueChanged.Invoke(value);
        }
        if (Trayek.Engine.Input.Input.GetKeyDown(KeyCode.Return) || Trayek.Engine.Input.Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(null);
            return;
        }
        Show();
    }
}
