using Trayek.Engine.UI;

namespace Trayek.Game.Shell.UI;

/// <summary>The colouring operations the theme components share.</summary>
public static class ThemePainter
{
    /// <summary>Sets the image colour of every existing button of the array; a null array does nothing.</summary>
    public static void Paint(Button?[]? buttons, Color color)
    {
        if (buttons == null) return;
        foreach (var b in buttons)
        {
            if (!b.IsAlive()) continue;
            var img = b!.GetComponent<Image>();
            if (img != null) img.color = color;
        }
    }

    /// <summary>Sets the colour of every existing image of the array; a null array does nothing.</summary>
    public static void Paint(Image?[]? images, Color color)
    {
        if (images == null) return;
        foreach (var i in images) if (i.IsAlive()) i!.color = color;
    }

    /// <summary>The theme from "UIThemeConfig", or null with the warning when it is missing.</summary>
    public static UIThemeConfig? Load()
    {
        var cfg = Resources.Load<UIThemeConfig>("UIThemeConfig");
        if (cfg == null) Debug.LogWarning("UIThemeConfig.asset tidak ditemukan di Resources!");
        return cfg;
    }
}
