using Trayek.Engine.UI;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Shell;

/// <summary>
/// The theme and logo pieces the scenes carry: the driving scenes' theme component, which paints the online
/// panels' main buttons in the theme's primary colour while the scene is built, and the menu's logo text.
/// </summary>
public static class ShellThemes
{
    /// <summary>The online panels' main (blue) buttons, which take the theme's primary colour.</summary>
    public static readonly string[] OnlinePrimaryButtons = { "ButtonRefresh", "ButtonReconnect", "TombolChat" };

    /// <summary>The theme in use: the "UIThemeConfig" resource, else the built-in colours.</summary>
    public static UIThemeConfig Theme() => ThemePainter.Load() ?? new UIThemeConfig
    {
        PrimaryColor = new Color(0.1f, 0.45f, 0.85f), SecondaryColor = new Color(0.12f, 0.14f, 0.2f),
        AccentColor = new Color(1f, 0.75f, 0.1f), HeaderColor = Color.white,
    };

    /// <summary>Places the theme component in a driving scene being built, over its online canvas.</summary>
    public static ThemePlayManager PlaceInDrivingScene(GameObject? canvasOnline)
    {
        var theme = new GameObject("ThemePlayManager").AddComponent<ThemePlayManager>();
        theme.themeConfig = Theme();
        var buttons = new List<Button?>();
        if (canvasOnline != null)
            foreach (var b in canvasOnline.GetComponentsInChildren<Button>(true))
                if (Array.IndexOf(OnlinePrimaryButtons, b.name) >= 0) buttons.Add(b);
        theme.OnlineButton = buttons.ToArray();
        theme.ApplyThemeInEditor();
        return theme;
    }

    /// <summary>Places the logo component on a header text: the text then shows the application's product name.</summary>
    public static LogoManager PlaceLogo(Text header, GameObject? logo = null)
    {
        var m = header.gameObject.AddComponent<LogoManager>();
        m.textObject = header;
        m.logoObject = logo;
        return m;
    }
}
