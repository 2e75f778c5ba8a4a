/*
 * Plays one visit to the garage's body-mod shop in a headless Menu run and checks what the player
 * would see. The test first queues steps by frame on a MenuSession, then Run plays them, and the
 * assertions come last. The steps execute inside the game loop, so they pass their findings out
 * through a dictionary. Later steps build on the state left by earlier ones, so their order and
 * the gaps of frames between them matter.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Wallet;
using Xunit;

namespace Trayek.Tests;

/// <summary>The garage's body-mod shop as the player meets it: the MODIFIKASI tab, the buttons on the bus, the tiles.</summary>
public class MenuModShopTests
{
    /// <summary>
    /// Sorting by sibling index gives the order within the panel, whatever order the search
    /// returns; tiles under an inactive parent are left out.
    /// </summary>
    static string[] Tiles() => EngineObject.FindObjectsOfType<ModController>().Where(m => m.gameObject.activeInHierarchy)
        .OrderBy(m => m.transform.GetSiblingIndex()).Select(m => m.name).ToArray();

    static GameObject ModPanel => GameObject.Find("Modification") ?? throw new InvalidOperationException("no mod panel");

    [Fact]
    public void Mod_tab_shows_the_buttons_on_the_bus_whose_click_lists_the_variants_and_X_then_the_tab_opens_it_again()
    {
        const int R = MenuSession.Ready;
        using var s = new MenuSession();
        var shown = new Dictionary<string, object?>();
        GameObject? panel = null;
        s.At(R + 0, () => MenuSession.Press("Play Button"));
        s.At(R + 10, () => MenuSession.Press("Tab MODIFIKASI"));
        s.At(R + 30, () =>
        {
            var pins = EngineObject.FindObjectsOfType<ModButton>().Where(b => b.gameObject.activeInHierarchy).ToArray();
            shown["pins"] = string.Join(",", pins.Select(p => p.transform.parent!.parent!.name).OrderBy(n => n));
            shown["wired"] = pins.All(p => p.modificationManager != null);
            var roof = pins.First(p => p.transform.parent!.parent!.name == "RoofRack");
            // The raycast names what lies at the pin's centre, so anything covering the pin would
            // show up here as another name.
            shown["hit"] = EventSystem.current!.Raycast(roof.GetComponent<RectTransform>()!.screenCenter)?.name;
            // The click is only queued here: the pointer goes down on one poll and up on the next,
            // so its result is read ten frames later.
            s.Click(roof.GetComponent<RectTransform>()!.screenCenter);
        });
        s.At(R + 40, () =>
        {
            panel = ModificationManager.Instance!.modificationPanel;
            shown["title"] = ModificationManager.Instance.titleText!.text;
            shown["tiles"] = string.Join(",", Tiles());
            MenuSession.Press("Close", "Modification");
        });
        s.At(R + 50, () => { shown["closed"] = panel!.activeSelf; MenuSession.Press("Tab MODIFIKASI"); });
        s.At(R + 60, () =>
        {
            shown["reopened"] = panel!.activeSelf;
            // The money equals the price of variant 2, so the purchase must bring the balance back
            // to nothing: 0 + 5000 - 5000 = 0.
            CurrencyManager.Instance!.AddMoney(5000);
            MenuSession.Press("Try", "RoofRack_Button_2");
        });
        s.At(R + 70, () =>
        {
            shown["offer"] = ModificationManager.Instance!.priceText!.text;
            MenuSession.Press("Buy", "Mod Purchase");
        });
        s.At(R + 80, () =>
        {
            var mods = ModificationManager.Instance!.vehicleMod!;
            shown["fitted"] = mods.FindVariant("RoofRack", 2)!.gameObject.activeSelf && !mods.FindVariant("RoofRack", 0)!.gameObject.activeSelf;
            // The defaults 0 and -1 differ from the expected 3 and 2, so a key that was never
            // written fails the check.
            shown["owned"] = PlayerPrefs.GetInt("RoofRack_v2_0", 0) == 3 && PlayerPrefs.GetInt("RoofRack_Selected_0", -1) == 2;
            shown["balance"] = CurrencyManager.Instance!.GetDisplayBalance();
        });
        Assert.Equal(0, s.Run(R + 85));

        Assert.Equal("FrontBumper,LightBar,MatrixLamp,RearBumper,RoofRack", shown["pins"]);
        Assert.Equal(true, shown["wired"]);
        Assert.Equal("Mod Button", shown["hit"]);
        Assert.Equal("ROOFRACK", shown["title"]);
        Assert.Equal("RoofRack_Button_1,RoofRack_Button_2", shown["tiles"]);
        Assert.Equal(false, shown["closed"]);
        Assert.Equal(true, shown["reopened"]);
        Assert.Equal("5,000", shown["offer"]);
        Assert.Equal(true, shown["fitted"]);
        Assert.Equal(true, shown["owned"]);
        Assert.Equal(0, shown["balance"]);
        Assert.Empty(s.Problems());
    }
}
