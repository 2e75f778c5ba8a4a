using Trayek.Engine.UI;

namespace Trayek.Game.Shell.UI;

/// <summary>Replaces a logo object by a text with the application's product name.</summary>
public class LogoManager : Behaviour
{
    /// <summary>The logo to hide.</summary>
    [MayBeEmpty("optional: hidden when set")]
    public GameObject? logoObject;
    /// <summary>The text that shows the product name.</summary>
    public Text? textObject;

    /// <inheritdoc/>
    protected override void Start() => UpdateDisplay();

    /// <summary>Hides the logo and shows the product name.</summary>
    public void UpdateDisplay()
    {
        logoObject?.SetActive(false);
        if (textObject == null) return;
        textObject.gameObject.SetActive(true);
        textObject.text = Device.AppName;
    }
}
