using Trayek.Game.Common;
using Xunit;

namespace Trayek.Tests;

/// <summary>The garage's panel buttons and play buttons as a player in a hurry presses them.</summary>
public class MenuGarageTests
{
    const int R = MenuSession.Ready;

    [Fact]
    public void Back_and_drive_again_quickly_keeps_the_play_panel_and_two_play_presses_load_the_scene_once()
    {
        using var s = new MenuSession();
        var loads = new List<string>();
        void Count(Scene scene) => loads.Add(scene.name);
        bool? sceneShown = null;
        s.At(R, () => MenuSession.Press("Play Button"));
        s.At(R + 20, () => MenuSession.Press("Drive Button"));
        s.At(R + 50, () => MenuSession.Press("Back", "Scene Content"));
        s.At(R + 53, () => MenuSession.Press("Drive Button"));
        s.At(R + 100, () =>
        {
            sceneShown = GameObject.Find("Scene Panel")?.activeInHierarchy;
            SceneManager.sceneLoaded += Count;
            MenuSession.Press("Play", "Normal Mode");
            MenuSession.Press("Play", "Normal Mode");
        });
        try { Assert.Equal(0, s.Run(R + 400)); }
        finally { SceneManager.sceneLoaded -= Count; }
        Assert.True(sceneShown);
        Assert.Equal(new[] { SceneNames.Play }, loads);
    }
}
