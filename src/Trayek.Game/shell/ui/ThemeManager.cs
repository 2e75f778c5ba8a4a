using Trayek.Engine.UI;

namespace Trayek.Game.Shell.UI;

/// <summary>The menu scene's theme: paints the modal, account and analytics panels' buttons with the theme colours.</summary>
public class ThemeManager : Behaviour
{
    /// <summary>The live instance.</summary>
    public static ThemeManager? Instance;
    /// <summary>The theme; loaded from "UIThemeConfig" when unset.</summary>
    public UIThemeConfig? themeConfig;
    /// <summary>Buttons of the menu's modal panels.</summary>
    public Button?[] modalButtons = Array.Empty<Button?>();
    /// <summary>Buttons of the account-service panels.</summary>
    public Button?[] accountButtons = Array.Empty<Button?>();
    /// <summary>Buttons of the analytics and remote-configuration panels.</summary>
    public Button?[] analyticsButtons = Array.Empty<Button?>();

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
    /// <summary>Secondary colour on the garage's header images.</summary>
    public void ApplyColorHeaderGarage(Image?[]? images) { if (themeConfig != null) ThemePainter.Paint(images, themeConfig.SecondaryColor); }

    /// <summary>Loads the theme when none is set.</summary>
    public void AutoDetectTheme() { themeConfig ??= ThemePainter.Load(); }

    /// <summary>Paints the three button lists with the primary colour (done by the scene builder, never during play).</summary>
    public void ApplyThemeInEditor()
    {
        if (themeConfig == null) return;
        ApplyPrimaryColor(modalButtons);
        ApplyPrimaryColor(accountButtons);
        ApplyPrimaryColor(analyticsButtons);
    }
}
