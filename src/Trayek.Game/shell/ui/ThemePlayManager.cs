using Trayek.Engine.UI;

namespace Trayek.Game.Shell.UI;

/// <summary>The driving scenes' theme: paints the online buttons and the header images.</summary>
public class ThemePlayManager : Behaviour
{
    /// <summary>The live instance.</summary>
    public static ThemePlayManager? Instance;
    /// <summary>The theme; loaded from "UIThemeConfig" when unset.</summary>
    public UIThemeConfig? themeConfig;
    /// <summary>Buttons of the online panels.</summary>
    public Button?[] OnlineButton = Array.Empty<Button?>();
    /// <summary>Header images.</summary>
    public Image?[] headerColor = Array.Empty<Image?>();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) { Destroy(gameObject); return; }
        Instance = this;
    }

    /// <summary>Primary colour on the buttons.</summary>
    public void ApplyPrimaryColor(Button?[]? buttons) { if (themeConfig != null) ThemePainter.Paint(buttons, themeConfig.PrimaryColor); }
    /// <summary>Secondary colour on the buttons.</summary>
    public void ApplySecondaryColor(Button?[]? buttons) { if (themeConfig != null) ThemePainter.Paint(buttons, themeConfig.SecondaryColor); }
    /// <summary>Accent colour on the buttons.</summary>
    public void ApplyAccentColor(Button?[]? buttons) { if (themeConfig != null) ThemePainter.Paint(buttons, themeConfig.AccentColor); }
    /// <summary>Header colour on the images.</summary>
    public void ApplyColorHeader(Image?[]? images) { if (themeConfig != null) ThemePainter.Paint(images, themeConfig.HeaderColor); }
    /// <summary>Secondary colour on the images.</summary>
    public void ApplyColorHeaderGarage(Image?[]? images) { if (themeConfig != null) ThemePainter.Paint(images, themeConfig.SecondaryColor); }

    /// <summary>Loads the theme when none is set.</summary>
    public void AutoDetectTheme() { themeConfig ??= ThemePainter.Load(); }

    /// <summary>Primary colour on the online buttons, header colour on the headers (scene build time only).</summary>
    public void ApplyThemeInEditor()
    {
        if (themeConfig == null) return;
        ApplyPrimaryColor(OnlineButton);
        ApplyColorHeader(headerColor);
    }
}
