/*
 * Presses the horn shop's buy button and the horn buttons in the driving scene, and checks the
 * coins, the saved key, the visible groups and the audio clips. The first test starts the driving
 * scene alone with a wallet set to a known balance. The second goes through the menu, so that it
 * can show the same wallet object is still the one that pays after the scene change. Both gather
 * results in locals during the run and assert afterwards, and both clear the static wallet link
 * when the run has ended.
 */
using Trayek.Engine.Audio;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Horns;
using Trayek.Game.Shell.Wallet;
using Xunit;

namespace Trayek.Tests;

/// <summary>The driving HUD's horn panel in the real scene: buying a horn set shows its group, and the horns play.</summary>
public class HornPanelTests
{
    [Fact]
    public void Buying_a_horn_set_shows_its_group_and_its_buttons_play_on_the_bus()
    {
        // The values checked for false start as true and the others start as false or -1, so a
        // frame that never ran fails the test.
        bool walletIsShared = false, groupBefore = true, groupAfter = false, v3AfterSecond = true, played = false, freeHornPlayed = false;
        int spent = -1, keyValue = 0, leftAfterSecond = -1;
        string label = "";
        var problems = SceneRun.RunLogged("Play", 80, f =>
        {
            var panel = EngineObject.FindObjectsOfType<BasuriControl>().FirstOrDefault(b => b.isActiveAndEnabled);
            if (panel == null) return;
            // Started straight into the driving scene, the shop pays from the same saved wallet the menu uses.
            var wallet = CurrencyManager.Instance;
            if (f == 20)
            {
                groupBefore = panel.Sirene!.activeInHierarchy;
                walletIsShared = wallet != null && ReferenceEquals(GameServices.Wallet, wallet);
                // Adds the difference, which may be negative, so the balance is exactly 6000
                // whatever the wallet held before.
                wallet!.AddMoney(6000 - wallet.GetDisplayBalance());
            }
            if (f == 21)
            {
                // All of this happens within one frame: the purchase must take the coins, show the
                // group and save the key before Invoke returns, since each is read straight after
                // it.
                int before = wallet!.GetDisplayBalance();
                panel.buyButton!.GetComponent<Button>()!.onClick.Invoke();
                spent = before - wallet.GetDisplayBalance();
                groupAfter = panel.Sirene!.activeInHierarchy;
                keyValue = PlayerPrefs.GetInt("Sirene_v0_0", 0);
                label = panel.buyLabel!.text;
                // The rest of the coins do not buy the next set.
                panel.buyButton.GetComponent<Button>()!.onClick.Invoke();
                v3AfterSecond = panel.TeloletV3!.activeInHierarchy;
                leftAfterSecond = wallet.GetDisplayBalance();
                panel.Sirene.transform.Find("Tombol1")!.GetComponent<Button>()!.onClick.Invoke();
                GameObject.Find("HornTelolet3")!.GetComponent<Button>()!.onClick.Invoke();
            }
            // Sound is checked three frames after the presses, while the clips should still be
            // playing.
            if (f == 24)
            {
                var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<TeloletManager>()!;
                played = bus.audioSource!.isPlaying && bus.audioSource.clip == bus.sirene[0];
                var free = GameObject.Find("Telolet")!.GetComponent<AudioSource>()!;
                freeHornPlayed = free.isPlaying && free.clip?.name == "Telolet3";
            }
        }, "--set", "GameType=Offline", "--set", "VehicleID=0");
        GameServices.Wallet = null;   // the run's wallet link outlives the host reset; a later scene must not pay into it
        SceneRun.AssertClean(problems);
        Assert.True(walletIsShared, "the scene started alone has the shared wallet");
        Assert.False(groupBefore, "no horn group before buying");
        Assert.Equal(BasuriControl.SetPrice, spent);
        Assert.True(groupAfter, "the siren group shows once bought");
        Assert.Equal(SavedKeys.OwnedMark, keyValue);
        Assert.Contains("V3", label);
        Assert.False(v3AfterSecond, "too few coins buy nothing");
        Assert.Equal(6000 - BasuriControl.SetPrice, leftAfterSecond);
        Assert.True(played, "the siren button plays the first siren on the bus");
        Assert.True(freeHornPlayed, "the six-button horn row plays its clip");
    }

    [Fact]
    public void Coins_of_the_menu_wallet_buy_a_horn_set_in_the_driving_scene_started_from_the_menu()
    {
        // Last only bounds the run; the polling step quits as soon as the purchase has been tried.
        const int R = MenuSession.Ready, Last = R + 900;
        using var s = new MenuSession();
        // Kept from the menu so the driving scene's wallet can be compared by reference, not
        // merely by balance.
        CurrencyManager? menuWallet = null;
        int spentInPlay = -1, bought = -1;
        s.At(R, () =>
        {
            menuWallet = CurrencyManager.Instance;
            menuWallet!.AddMoney(BasuriControl.SetPrice);
            MenuSession.Press("Play Button");
        });
        s.At(R + 20, () => MenuSession.Press("Drive Button"));
        s.At(R + 60, () => MenuSession.Press("Play", "Normal Mode"));
        // The frame on which the driving scene is ready is not fixed, so the same step is queued
        // for every frame and returns early until scene, panel and wallet are all there.
        for (int f = R + 61; f < Last; f++)
            s.At(f, () =>
            {
                if (bought >= 0 || SceneManager.GetActiveScene()?.name != SceneNames.Play) return;
                var panel = EngineObject.FindObjectsOfType<BasuriControl>().FirstOrDefault(b => b.isActiveAndEnabled);
                if (panel == null || !ReferenceEquals(CurrencyManager.Instance, menuWallet)) return;
                int before = menuWallet!.GetDisplayBalance();
                panel.buyButton!.GetComponent<Button>()!.onClick.Invoke();
                spentInPlay = before - menuWallet.GetDisplayBalance();
                // Three outcomes: 1 is bought, 0 is pressed but not owned, and -1 means the panel
                // was never reached. A value of 0 or more also stops further presses.
                bought = panel.Owns(0) ? 1 : 0;
                GameLoop.Quit();
            });
        Assert.Equal(0, s.Run(Last));
        GameServices.Wallet = null;
        Assert.Equal(BasuriControl.SetPrice, spentInPlay);
        Assert.Equal(1, bought);
    }
}
