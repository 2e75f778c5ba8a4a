/*
 * Runs the Menu scene for three frames and compares the image colour of the theme's modal buttons
 * with its primary colour. The callback only gathers names, a count and a flag, and the asserts
 * run once the scene has ended.
 */
using Trayek.Engine.UI;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.UI;
using Xunit;

namespace Trayek.Tests;

/// <summary>The menu's modal buttons carry the theme's primary colour, painted by the theme pass alone.</summary>
public class MenuThemeTests
{
    [Fact]
    public void Modal_buttons_show_the_theme_primary_colour()
    {
        MenuStatics.Reset();
        var wrong = new List<string>();
        int count = 0;
        bool avatarThemed = false;
        try
        {
            SceneRun.Run("Menu", 3, frame =>
            {
                if (frame != 2) return;
                var theme = ThemeManager.Instance!;
                var primary = theme.themeConfig!.PrimaryColor;
                foreach (var b in theme.modalButtons)
                {
                    if (b == null) continue;
                    count++;
                    if (b.GetComponent<Image>()!.color != primary) wrong.Add(b.name);
                    if (b.name == "Avatar Button") avatarThemed = true;
                }
            });
        }
        finally { AccountConnection.Reset(); }
        // Guards the last assert: with an empty or short button list, the list of wrong names
        // would stay empty and prove nothing.
        Assert.True(count > 10, $"{count} modal buttons");
        Assert.True(avatarThemed, "the avatar button is one of the themed buttons");
        Assert.Empty(wrong);
    }
}
