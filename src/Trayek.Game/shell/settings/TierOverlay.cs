using Trayek.Engine.Rendering;
using Trayek.Engine.UI;

namespace Trayek.Game.Shell.Settings;

/// <summary>
/// The on-screen tier readout shared by the device optimizer and the graphics tab: a box at the bottom left,
/// 10 px in from the left and 10 px above the bottom, 18 % of the screen high, tinted by tier (red LOW,
/// orange MID, green otherwise) with white lines in a font of 2 % of the screen height. Lives on a canvas that
/// counts in screen pixels.
/// </summary>
public class TierOverlay : Behaviour
{
    /// <summary>The tinted box (its rect is placed here).</summary>
    public Image? box;
    /// <summary>The lines.</summary>
    public Text? text;

    /// <summary>The tint of a tier name.</summary>
    public static Color TintOf(string tierName) => tierName switch
    {
        "LOW" => new Color(1f, 0f, 0f, 0.75f),
        "MID" => new Color(1f, 0.5f, 0f, 0.75f),
        _ => new Color(0f, 0.8f, 0f, 0.75f),
    };

    /// <summary>Font size for a screen height: 2 % of it, rounded to the nearest whole number, halves to even.</summary>
    public static int FontSize(int screenHeight) => (int)Math.Round(screenHeight * 0.02, MidpointRounding.ToEven);

    /// <summary>Shows the box with the given width in pixels, tier tint and lines (white text unless given).</summary>
    public void Show(float width, string tierName, string lines, Color? textColor = null)
    {
        gameObject.SetActive(true);
        int h = Window.Height;
        if (box != null)
        {
            var rt = box.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(10f, 10f);
            rt.sizeDelta = new Vector2(width, h * 0.18f);
            box.color = TintOf(tierName);
        }
        if (text != null)
        {
            text.text = lines;
            text.fontSize = FontSize(h);
            text.color = textColor ?? Color.white;
        }
    }

    /// <summary>Hides the box.</summary>
    public void Hide() => gameObject.SetActive(false);
}
