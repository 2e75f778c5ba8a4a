namespace Trayek.Engine.UI;

/// <summary>
/// A colour picker of three sliders (hue, saturation, value, each 0..1) and an optional swatch. The current
/// colour can be read and set; every change, by code or by a slider, raises <see cref="onValueChanged"/> with
/// the new colour. Colours are opaque.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    /// <summary>Hue slider (range set to 0..1 at wake).</summary>
    public Slider? hueSlider;
    /// <summary>Saturation slider (range set to 0..1 at wake).</summary>
    public Slider? saturationSlider;
    /// <summary>Value (brightness) slider (range set to 0..1 at wake).</summary>
    public Slider? valueSlider;
    /// <summary>Shows the current colour; may be absent.</summary>
    public Image? swatch;
    /// <summary>Raised with the new colour after every change.</summary>
    public UIEvent<Color> onValueChanged = new();

    Color current = Color.white;
    float hue, saturation, brightness = 1f;
    [NonSerialized] Action<float>? onHue, onSaturation, onValue;

    /// <summary>The current colour; setting a different one moves the sliders and raises <see cref="onValueChanged"/>.</summary>
    public Color CurrentColor
    {
        get => current;
        set
        {
            var c = new Color(Mathf.Clamp01(value.r), Mathf.Clamp01(value.g), Mathf.Clamp01(value.b), 1f);
            if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b)) return;
            Color.RGBToHSV(c, out float h, out float s, out float v);
            // A grey or black colour has no hue (and black no saturation): keep the sliders' ones.
            if (s > 0f && v > 0f) hue = h;
            if (v > 0f) saturation = s;
            brightness = v;
            bool changed = c != current;
            current = c;
            SyncSliders();
            if (changed) onValueChanged.Invoke(current);
        }
    }

    /// <summary>Hue of the current colour, 0..1.</summary>
    public float H => hue;
    /// <summary>Saturation of the current colour, 0..1.</summary>
    public float S => saturation;
    /// <summary>Value of the current colour, 0..1.</summary>
    public float V => brightness;

    /// <summary>Sets the colour from hue, saturation and value (each clamped to 0..1).</summary>
    public void SetHSV(float h, float s, float v)
    {
        if (!float.IsFinite(h) || !float.IsFinite(s) || !float.IsFinite(v)) return;
        hue = Mathf.Clamp01(h); saturation = Mathf.Clamp01(s); brightness = Mathf.Clamp01(v);
        var c = Color.HSVToRGB(hue, saturation, brightness);
        bool changed = c != current;
        current = c;
        SyncSliders();
        if (changed) onValueChanged.Invoke(current);
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        onHue = v => SetHSV(v, saturation, brightness);
        onSaturation = v => SetHSV(hue, v, brightness);
        onValue = v => SetHSV(hue, saturation, v);
        Hook(hueSlider, onHue);
        Hook(saturationSlider, onSaturation);
        Hook(valueSlider, onValue);
        SyncSliders();
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        if (hueSlider.IsAlive() && onHue != null) hueSlider!.onValueChanged.RemoveListener(onHue);
        if (saturationSlider.IsAlive() && onSaturation != null) saturationSlider!.onValueChanged.RemoveListener(onSaturation);
        if (valueSlider.IsAlive() && onValue != null) valueSlider!.onValueChanged.RemoveListener(onValue);
    }

    static void Hook(Slider? slider, Action<float> call)
    {
        if (!slider.IsAlive()) return;
        slider!.minValue = 0f;
        slider.maxValue = 1f;
        slider.wholeNumbers = false;
        slider.onValueChanged.AddListener(call);
    }

    void SyncSliders()
    {
        if (hueSlider.IsAlive()) hueSlider!.SetValueWithoutNotify(hue);
        if (saturationSlider.IsAlive()) saturationSlider!.SetValueWithoutNotify(saturation);
        if (valueSlider.IsAlive()) valueSlider!.SetValueWithoutNotify(brightness);
        if (swatch.IsAlive()) swatch!.color = current;
    }
}
