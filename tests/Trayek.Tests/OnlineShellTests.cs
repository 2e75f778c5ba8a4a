using Trayek.Engine.UI;
using Trayek.Game.Modes.Online;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.Wallet;
using Xunit;

namespace Trayek.Tests;

/// <summary>The online scene started alone: the lobby shows without the driving HUD behind it, the coin
/// label is the wallet's, and the lobby's Garage button goes back to the menu through the loading service.</summary>
public class OnlineShellTests
{
    const int LookFrame = 150, GarageFrame = 160, LastFrame = 1200;

    sealed class Watcher : EngineSystem
    {
        bool adClosed;
        public bool InterstitialShown;
        public bool LobbyShown, HudHidden, CoinLabelRegistered, LoadingService, ReachedMenu, MenuLoadedBehindFade;

        public override void AfterUpdate()
        {
            int f = Time.frameCount - 1;
            var om = EngineObject.FindObjectOfType<OnlineManager>();
            if (f == LookFrame && om != null)
            {
                LobbyShown = om.lobbyPanel != null && om.lobbyPanel.activeInHierarchy;
                HudHidden = om.controlPanel != null && !om.controlPanel.activeInHierarchy && om.Player == null;
                CoinLabelRegistered = om.currencyText != null && CurrencyManager.Instance?.coinText == om.currencyText;
                LoadingService = LoadingManager.Instance != null;
            }
            if (f == GarageFrame && om != null)
                om.lobbyPanel!.GetComponentsInChildren<Button>(true).First(b => b.name == "ButtonGarage").onClick.Invoke();
            // The interstitial of the menu return: the player closes it with its X.
            if (f > GarageFrame && !adClosed)
                foreach (var b in EngineObject.FindObjectsOfType<Button>())
                    if (b.name == "Close" && b.isActiveAndEnabled) { b.onClick.Invoke(); adClosed = InterstitialShown = true; break; }
            if (f > GarageFrame && SceneManager.GetActiveScene()?.name == "Menu")
            {
                ReachedMenu = true;
                // The menu return of the loading service fades to black and loads without the loading panel.
                var loading = LoadingManager.Instance;
                MenuLoadedBehindFade = loading != null && loading.LoadingPanel != null && !loading.LoadingPanel.activeSelf;
                GameLoop.Quit();
            }
        }
    }

    [Fact]
    public void The_lobby_hides_the_driving_hud_registers_the_coin_label_and_its_garage_button_loads_the_menu()
    {
        using var run = new SceneAloneRun();
        var watcher = new Watcher();
        Assert.Equal(0, run.Run(watcher, "--scene", "Play", "--set", "GameType=Online", "--set", "Username=Budi",
            "--set", FreePort.RoomServerSetting(), "--frames", LastFrame.ToString()));
        Assert.True(watcher.LobbyShown, "lobby");
        Assert.True(watcher.HudHidden, "the driving HUD stays hidden until the bus exists");
        Assert.True(watcher.CoinLabelRegistered, "coin label");
        Assert.True(watcher.LoadingService, "loading service");
        Assert.True(watcher.InterstitialShown, "the menu return shows the interstitial");
        Assert.True(watcher.ReachedMenu, "the garage button never reached the menu");
        Assert.True(watcher.MenuLoadedBehindFade, "the menu came through the loading service's menu return");
    }
}
