namespace Trayek.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the
/// control; it stretches <see cref="fillRect"/> and places <see cref="handleRect"/> to match.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float min, max = 1f, val;
    bool whole;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    /// <summary>Which way the value grows.</summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Raised with the new value when it changes.</summary>
    public UIEvent<float> onValueChanged = new();

    /// <summary>The smallest value.</summary>
    public float minValue { get => min; set { if (float.IsFinite(value)) { min = value; Set(val, false); } } }
    /// <summary>The largest value.</summary>
    public float maxValue { get => max; set { if (float.IsFinite(value)) { max = value; Set(val, false); } } }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get => whole; set { whole = value; Set(val, false); } }

    /// <summary>The value; setting a new one raises <see cref="onValueChanged"/>.</summary>
    public float value { get => val; set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, val);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float v = Math.Clamp(input, lo, hi);
        if (whole) v = MathF.Round(v);
        bool changed = v != val;
        val = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(val);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and handle for the current value.</summary>
    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 a = Vector2.Zero, b = Vector2.One;
            if (Reversed) Set(ref a, axis, 1f - n); else Set(ref b, axis, n);
            fillRect.anchorMin = a; fillRect.anchorMax = b;
        }
        if (handleRect != null)
        {
            Vector2 a = Vector2.Zero, b = Vector2.One;
            float p = Reversed ? 1f - n : n;
            Set(ref a, axis, p); Set(ref b, axis, p);
            handleRect.anchorMin = a; handleRect.anchorMax = b;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    internal override void EngineAwake() { base.EngineAwake(); UpdateVisuals(); }

    void FromPointer(PointerEventData e)
    {
        var area = handleRect?.transform.parent?.gameObject.GetComponent<RectTransform>()
            ?? fillRect?.transform.parent?.gameObject.GetComponent<RectTransform>() ?? rectTransform;
        if (!area.ScreenToNormalized(e.position, out var uv)) return;
        float t = Math.Clamp(Horizontal ? uv.X : uv.Y, 0f, 1f);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FromPointer(eventData);
    }

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData) { }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) { if (IsInteractable()) FromPointer(eventData); }
}
