namespace Trayek.Engine.UI;

/// <summary>
/// Base of the controls (button, toggle, slider, input field): the interactable flag, which also
/// honours canvas groups above, hover/press/select state and the colour tint of the target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>False makes the control ignore the pointer and show its disabled tint.</summary>
    public bool interactable = true;
    /// <summary>The graphic that is tinted; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    /// <summary>The tints by state.</summary>
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>False leaves the target graphic's colour alone.</summary>
    public bool useColorTint = true;

    [NonSerialized] RectTransform? rt;
    [NonSerialized] internal bool pointerInside, pointerDown;
    [NonSerialized] Color shownTint = Color.white;

    /// <summary>The control's rectangle.</summary>
    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True when the control and every canvas group above let it be used.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        CanvasGroup.Evaluate(gameObject, out _, out bool groups, out _);
        return groups;
    }

    /// <summary>True while this control is the selected object.</summary>
    public bool isSelected => EventSystem.current?.currentSelectedGameObject == gameObject;

    internal override void EngineAwake()
    {
        _ = rectTransform;
        targetGraphic ??= GetComponent<Graphic>();
    }

    internal override void EngineDisable() { pointerInside = false; pointerDown = false; UpdateTint(true); }

    /// <summary>Moves the target graphic's tint toward the colour for the current state.</summary>
    internal void UpdateTint(bool instant)
    {
        var g = targetGraphic;
        if (g == null || !useColorTint) return;
        Color want;
        if (!IsInteractable()) want = colors.disabledColor;
        else if (pointerDown && pointerInside) want = colors.pressedColor;
        else if (pointerInside) want = colors.highlightedColor;
        else if (isSelected) want = colors.selectedColor;
        else want = colors.normalColor;
        want *= colors.colorMultiplier;
        float t = instant || colors.fadeDuration <= 0f ? 1f : Math.Clamp(Time.unscaledDeltaTime / colors.fadeDuration, 0f, 1f);
        shownTint = Color.Lerp(shownTint, want, t);
        g.tint = shownTint;
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) pointerDown = true; }
    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;
    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;

    /// <summary>Called when the control becomes the selected object.</summary>
    internal virtual void OnSelect() { }
    /// <summary>Called when another object (or none) becomes selected.</summary>
    internal virtual void OnDeselect() { }
}
