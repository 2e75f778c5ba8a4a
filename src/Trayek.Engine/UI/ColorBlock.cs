namespace Trayek.Engine.UI;

/// <summary>The tints a control gives its target graphic in each state.</summary>
[Serializable]
public struct ColorBlock
{
    /// <summary>Idle.</summary>
    public Color normalColor;
    /// <summary>Pointer over it.</summary>
    public Color highlightedColor;
    /// <summary>Held down.</summary>
    public Color pressedColor;
    /// <summary>Selected.</summary>
    public Color selectedColor;
    /// <summary>Not interactable.</summary>
    public Color disabledColor;
    /// <summary>Multiplies every tint.</summary>
    public float colorMultiplier;
    /// <summary>Seconds to blend between tints.</summary>
    public float fadeDuration;

    /// <summary>The usual tints.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
