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

    [Fact]
    public void Prices_and_the_balance_are_written_the_same_way()
    {
        using var s = new MenuSession();
        var seen = new Dictionary<string, string>();
        s.At(R, () =>
        {
            Trayek.Game.Shell.Wallet.CurrencyManager.Instance!.AddMoney(2000);
            MenuSession.Press("Play Button");
        });
        s.At(R + 10, () => MenuSession.Press("Next Button"));
        s.At(R + 20, () =>
        {
            seen["balance"] = GameObject.Find("Coin Text")!.GetComponent<Trayek.Engine.UI.Text>()!.text;
            seen["vehicle"] = GameObject.Find("Price")!.GetComponent<Trayek.Engine.UI.Text>()!.text;
            var avatarBuy = EngineObject.FindObjectOfType<Trayek.Game.Shell.Garage.CharacterMenu>(true)!.BuyButton!;
            seen["avatar"] = avatarBuy.GetComponentInChildren<Trayek.Engine.UI.Text>(true)!.text;
        });
        Assert.Equal(0, s.Run(R + 25));
        Assert.Equal("2,000", seen["balance"]);
        Assert.Equal("25,000", seen["vehicle"]);
        Assert.Equal("BELI 5,000", seen["avatar"]);
    }
}
