using Trayek.Engine.Audio;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Horns;
using Xunit;

namespace Trayek.Tests;

/// <summary>The driving HUD's horn panel in the real scene: buying a horn set shows its group, and the horns play.</summary>
public class HornPanelTests
{
    // Started straight into the driving scene there is no menu wallet: a plain one stands in.
    sealed class Wallet : ICoinWallet, IShopWallet
    {
        public int Balance;
        public void AddMoney(int amount) => Balance += amount;
        public int GetDisplayBalance() => Balance;
        public void SpendMoney(int amount) => Balance -= amount;
        public void ShowAdsOffer() { }
        public void RegisterUI(Text? label) { }
    }

    [Fact]
    public void Buying_a_horn_set_shows_its_group_and_its_buttons_play_on_the_bus()
    {
        bool groupBefore = true, groupAfter = false, v3AfterSecond = true, played = false, freeHornPlayed = false;
        int spent = -1, keyValue = 0;
        string label = "";
        var problems = SceneRun.RunLogged("Play", 80, f =>
        {
            var panel = EngineObject.FindObjectsOfType<BasuriControl>().FirstOrDefault(b => b.isActiveAndEnabled);
            if (panel == null) return;
            if (f == 20) GameServices.Wallet = new Wallet();
            var wallet = GameServices.Wallet;
            if (f == 20)
            {
                groupBefore = panel.Sirene!.activeInHierarchy;
                wallet!.AddMoney(6000);
            }
            if (f == 21)
            {
                int before = ((IShopWallet)wallet!).GetDisplayBalance();
                panel.buyButton!.GetComponent<Button>()!.onClick.Invoke();
                spent = before - ((IShopWallet)wallet).GetDisplayBalance();
                groupAfter = panel.Sirene!.activeInHierarchy;
                keyValue = PlayerPrefs.GetInt("Sirene_v0_0", 0);
                label = panel.buyLabel!.text;
                // The rest of the coins do not buy the next set.
                panel.buyButton.GetComponent<Button>()!.onClick.Invoke();
                v3AfterSecond = panel.TeloletV3!.activeInHierarchy;
                panel.Sirene.transform.Find("Tombol1")!.GetComponent<Button>()!.onClick.Invoke();
                GameObject.Find("HornTelolet3")!.GetComponent<Button>()!.onClick.Invoke();
            }
            if (f == 24)
            {
                var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<TeloletManager>()!;
                played = bus.audioSource!.isPlaying && bus.audioSource.clip == bus.sirene[0];
                var free = GameObject.Find("Telolet")!.GetComponent<AudioSource>()!;
                freeHornPlayed = free.isPlaying && free.clip?.name == "Telolet3";
            }
        }, "--set", "GameType=Offline", "--set", "VehicleID=0");
        GameServices.Wallet = null;
        SceneRun.AssertClean(problems);
        Assert.False(groupBefore, "no horn group before buying");
        Assert.Equal(BasuriControl.SetPrice, spent);
        Assert.True(groupAfter, "the siren group shows once bought");
        Assert.Equal(SavedKeys.OwnedMark, keyValue);
        Assert.Contains("V3", label);
        Assert.False(v3AfterSecond, "too few coins buy nothing");
        Assert.True(played, "the siren button plays the first siren on the bus");
        Assert.True(freeHornPlayed, "the six-button horn row plays its clip");
    }
}
