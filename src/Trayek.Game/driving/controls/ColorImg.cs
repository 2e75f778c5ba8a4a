using Trayek.Engine.UI;

namespace Trayek.Game.Driving.Controls;

/// <summary>Recolours a HUD image from a small colour table; follows the lamp panel's main switch.</summary>
[NotInScene("the lamp buttons are tinted by the button manager; no HUD image in our scenes takes a colour table")]
public class ColorImg : Behaviour
{
    public bool isActive = true;
    public Image? image;
    public RawImage? rawImage;
    public bool updateOnEnable;
    public bool updateIndexZero;
    public int indexColor;
    public Color[] colors = { new(0f, 0f, 0f, 0f), new(0f, 0f, 0f, 0f) };

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (image == null) image = GetComponent<Image>();
        if (image == null && rawImage == null) rawImage = GetComponent<RawImage>();
        if (updateIndexZero && colors.Length > 0)
        {
            if (image != null) colors[0] = image.color;
            else if (rawImage != null) colors[0] = rawImage.color;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (updateOnEnable && gameObject.activeInHierarchy) setColor(indexColor);
    }

    /// <summary>Takes table entry <paramref name="index"/>; an index outside the table changes nothing.</summary>
    public void setColor(int index)
    {
        if (!isActive || index < 0 || index >= colors.Length) return;
        if (image != null) { image.color = colors[index]; indexColor = index; }
        if (rawImage != null) { rawImage.color = colors[index]; indexColor = index; }
    }

    /// <summary>Swaps between entries 0 and 1.</summary>
    public void toogleColor()
    {
        if (colors.Length >= 2) setColor(indexColor == 0 ? 1 : 0);
    }
}
