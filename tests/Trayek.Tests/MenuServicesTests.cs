/*
 * Checks the Menu scene's header and update button, and the colours of the Play scene's online
 * buttons, in runs of the game. Callbacks act on chosen frames and copy what they see into locals,
 * which are asserted once the run has ended. The first test also swaps the static URL launcher for
 * a recorder, so it restores the launcher in a finally block.
 */
using Trayek.Engine.UI;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.UI;
using Xunit;

namespace Trayek.Tests;

/// <summary>The menu's update offer and logo as the player meets them.</summary>
public class MenuServicesTests
{
    [Fact]
    public void The_update_button_opens_the_store_page_through_the_safe_opener_and_the_header_shows_the_product_name()
    {
        const int R = MenuSession.Ready;
        using var s = new MenuSession();
        var opened = new List<Uri>();
        string? header = null;
        UrlOpener.Launcher = u => { opened.Add(u); return true; };
        try
        {
            s.At(R, () =>
            {
                header = EngineObject.FindObjectOfType<LogoManager>()!.textObject!.text;
                var analytics = EngineObject.FindObjectOfType<AnalyticsManager>()!;
                VersionNumber.TryParse("99.0.0", out var remote);
                VersionNumber.TryParse("1.0.0", out var local);
                analytics.CheckAppVersion(remote, local, "99.0.0", "1.0.0");
            });
            // Press throws when no active Update button lies under UpdatePanel, so this step also
            // depends on the version check, 99.0.0 against 1.0.0, having opened that panel.
            s.At(R + 5, () => MenuSession.Press("Update", "UpdatePanel"));
            Assert.Equal(0, s.Run(R + 10));
        }
        finally { UrlOpener.ResetLauncher(); }
        Assert.Equal(Device.AppName, header);
        Assert.Equal("market://details?id=" + Device.PackageName, Assert.Single(opened).OriginalString);
    }

    [Fact]
    public void The_online_scene_carries_the_theme_which_paints_its_main_online_buttons_in_the_primary_colour()
    {
        string[] painted = Array.Empty<string>();
        bool primary = false;
        SceneRun.Run("Play", 5, f =>
        {
            if (f != 3) return;
            var theme = EngineObject.FindObjectOfType<ThemePlayManager>()!;
            painted = theme.OnlineButton.Select(b => b!.name).OrderBy(n => n).ToArray();
            // All is true for an empty list too; the assertion on the three names is what rules
            // that case out.
            primary = theme.OnlineButton.All(b => b!.GetComponent<Image>()!.color == theme.themeConfig!.PrimaryColor);
        });
        Assert.Equal(new[] { "ButtonReconnect", "ButtonRefresh", "TombolChat" }, painted);
        Assert.True(primary);
    }
}
