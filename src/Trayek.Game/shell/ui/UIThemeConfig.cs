namespace Trayek.Game.Shell.UI;

/// <summary>A colour theme for the interface: four colours loaded from the resource "UIThemeConfig".</summary>
public sealed class UIThemeConfig
{
    /// <summary>Main colour of buttons and panels.</summary>
    public Color PrimaryColor;
    /// <summary>Second colour.</summary>
    public Color SecondaryColor;
    /// <summary>Highlights.</summary>
    public Color AccentColor;
    /// <summary>Headers.</summary>
    public Color HeaderColor;
}
