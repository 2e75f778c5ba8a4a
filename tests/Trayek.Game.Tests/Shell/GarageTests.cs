/*
 * Drives the garage menu on a scene with three vehicles and checks what it saves, what stands on
 * the turntable and which buttons show. The Garage fixture registers and loads the scene; its
 * optional callback writes preferences first, so a test can start from an existing save.
 * MenuManager keeps a static flag for its first-run work, which the fixture clears both before
 * building and on disposal so that tests do not affect one another.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Garage;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The garage: first-run grant, the carousel, ownership and purchase.</summary>
public class GarageTests
{
    /// <summary>
    /// Indexed by vehicle: vehicle 0 is the free starter and vehicle 1 costs 25000.
    /// </summary>
    static readonly int[] Prices = { 0, 25000, 50000 };

    sealed class Garage : IDisposable
    {
        public readonly TestEngine Engine;
        public readonly ShellRecorder Rec = new();
        public readonly FakeWallet Wallet = new();
        public MenuManager Menu = null!;
        public GameObject[] Templates = null!;

        public Garage(Action? beforeBuild = null)
        {
            Engine = new TestEngine(new PhysicsSystem());
            MenuManager.isInitialized = false;
            GameServices.Wallet = Wallet;
            // The vehicles are templates that the menu copies, which is why the shown names end in
            // "(Clone)". Their rigid bodies must not turn up when a test searches the scene.
            using (SceneManager.BuildTemplates())
            {
                Templates = new GameObject[3];
                for (int i = 0; i < 3; i++)
                {
                    Templates[i] = new GameObject("Bus" + i);
                    Templates[i].AddComponent<Rigidbody>();
                    Templates[i].AddComponent<BoxCollider>();
                }
            }
            SceneManager.Register("Menu", _ =>
            {
                // Runs before MenuManager is added, because the component reads the saved vehicle
                // and ownership when it wakes. It runs again at every load of "Menu".
                beforeBuild?.Invoke();
                var spawn = new GameObject("SpawnPoint").transform;
                spawn.position = new Vector3(0f, 5f, 0f);
                var go = new GameObject("GameController") { tag = Tags.GameController };
                Menu = go.AddComponent<MenuManager>();
                Menu.vehicles = Templates;
                Menu.vehiclePrices = Prices;
                Menu.SpawnPoint = spawn;
                Menu.SelectButton = Ui("Select");
                Menu.BuyButton = Ui("Buy");
                Menu.PrefButton = new GameObject("Prev");
                Menu.NextButton = new GameObject("Next");
                Menu.PriceText = Ui("Price").AddComponent<Text>();
                Menu.garagePanel = new GameObject("Garage");
            });
            SceneManager.LoadSceneNow("Menu");
            Engine.Frames(1);
        }

        static GameObject Ui(string name) { var g = new GameObject(name); g.AddComponent<RectTransform>(); return g; }

        public string Shown => Menu.Player!.name;
        public void Dispose() { Rec.Dispose(); MenuManager.isInitialized = false; Engine.Dispose(); }
    }

    [Fact]
    public void First_wake_grants_and_selects_vehicle_0_once_per_run()
    {
        using var g = new Garage();
        Assert.True(MenuManager.HasVehicleAccess(0));
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.VehicleID, -1));
        PlayerPrefs.Close(); PlayerPrefs.Open(); // flushed
        Assert.Equal(3, PlayerPrefs.GetInt(SavedKeys.Vehicle(0)));
        // Ownership is stored as a 3 together with the MD5 hash of its text, and both must be
        // there.
        Assert.Equal(MenuManager.GenerateMD5("3"), PlayerPrefs.GetString(SavedKeys.VehicleCheck(0)));

        // A second visit in the same run writes nothing, even with vehicle 0's key gone.
        PlayerPrefs.DeleteAll();
        // The static flag is still set from the first load, so the new MenuManager must skip the
        // grant although the keys were just deleted.
        SceneManager.LoadSceneNow("Menu");
        g.Engine.Frames(1);
        Assert.Empty(PlayerPrefs.Keys);
    }

    [Fact]
    public void The_saved_vehicle_stands_on_the_turntable_first_and_does_not_fall()
    {
        using var g = new Garage(() => { PlayerPrefs.SetInt(SavedKeys.VehicleID, 2); MenuManager.UnlockVehicleLocal(0); MenuManager.UnlockVehicleLocal(2); });
        Assert.Equal("Bus2(Clone)", g.Shown);
        Assert.True(g.Menu.PrefButton!.activeSelf);
        // Vehicle 2 is the last of the three, so there is a previous one but no next one.
        Assert.False(g.Menu.NextButton!.activeSelf);
        g.Engine.Frames(60);
        Assert.True(g.Menu.Player!.GetComponent<Rigidbody>()!.isKinematic);
        // The spawn point is at height 5; after 60 frames a body under gravity would be lower.
        Assert.Equal(5f, g.Menu.Player.transform.position.Y, 3);
    }

    [Fact]
    public void Carousel_steps_replace_the_preview_and_stop_at_both_ends_without_a_click()
    {
        using var g = new Garage();
        var first = g.Menu.Player!;
        g.Menu.PrevCar();
        // A step at the end of the list is ignored: no click and the same preview object.
        Assert.Equal(0, g.Rec.Clicks);
        Assert.Same(first, g.Menu.Player);

        g.Menu.NextCar(); g.Menu.NextCar();
        g.Engine.Frames(1);
        Assert.Equal(2, g.Rec.Clicks);
        Assert.Equal("Bus2(Clone)", g.Shown);
        Assert.False(first.IsAlive());
        // One rigid body means the two earlier previews are gone and the templates are not
        // counted.
        Assert.Single(EngineObject.FindObjectsOfType<Rigidbody>());
        Assert.False(g.Menu.NextButton!.activeSelf);
        g.Menu.NextCar();
        Assert.Equal(2, g.Rec.Clicks);
        Assert.Equal(2, g.Menu.VehicleID);
        // Browsing saves nothing.
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.VehicleID));
    }

    [Fact]
    public void Unowned_vehicle_shows_buy_and_price_and_a_bad_check_counts_as_not_owned()
    {
        // The stored 3 alone would mean owned, but "nope" is not the hash of "3", so the vehicle
        // must be offered for sale.
        using var g = new Garage(() => { PlayerPrefs.SetInt(SavedKeys.Vehicle(1), 3); PlayerPrefs.SetString(SavedKeys.VehicleCheck(1), "nope"); });
        g.Menu.NextCar();
        // The buy button is scaled over time, so frames have to pass before the 1.1 can be read.
        g.Engine.Frames(30);
        Assert.False(g.Menu.SelectButton!.activeSelf);
        Assert.True(g.Menu.BuyButton!.activeSelf);
        Assert.Equal("25,000", g.Menu.PriceText!.text);
        Assert.Equal(1.1f, g.Menu.BuyButton.GetComponent<RectTransform>()!.localScale.X, 4);
    }

    [Theory]
    [InlineData(24999, false)]
    [InlineData(25000, true)]
    [InlineData(90000, true)]
    public void Buying_needs_a_balance_at_least_the_price(int balance, bool bought)
    {
        using var g = new Garage();
        g.Wallet.Balance = balance;
        g.Menu.NextCar();
        g.Menu.BuyCar();
        Assert.Equal(bought, MenuManager.HasVehicleAccess(1));
        Assert.Equal(bought ? 25000 : 0, g.Wallet.Spent);
        // With too few coins the coin offer opens once, and neither the balance nor the ownership
        // changes.
        Assert.Equal(bought ? 0 : 1, g.Wallet.Offers);
        Assert.Equal(bought ? new[] { ("buy_car_success", (string?)"car_id", 1) } : Array.Empty<(string, string?, int)>(), g.Rec.Events);
        // Buying does not select.
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.VehicleID));
        // The buttons are checked after a frame, when the menu has taken up the new ownership.
        g.Engine.Frames(1);
        Assert.Equal(bought, g.Menu.SelectButton!.activeSelf);
    }

    [Fact]
    public void Select_stores_the_index_and_leaving_without_choosing_restores_the_saved_one()
    {
        using var g = new Garage(() => MenuManager.UnlockVehicleLocal(1));
        g.Menu.NextCar();
        g.Menu.SelectCar();
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.VehicleID));
        Assert.True(g.Menu.garagePanel!.activeSelf);

        // Moves on to vehicle 2, which is not owned, so leaving has to bring back both the index
        // and the button state.
        g.Menu.NextCar();
        g.Engine.Frames(1);
        g.Menu.NoSelectCar();
        // The index returns to the saved 1 while the turntable still shows vehicle 2. The buttons
        // follow the index, so they show the owned vehicle's state.
        Assert.Equal(1, g.Menu.VehicleID);
        Assert.Equal("Bus2(Clone)", g.Shown); // the browsed vehicle stays on the turntable
        Assert.True(g.Menu.SelectButton!.activeSelf);
        Assert.False(g.Menu.BuyButton!.activeSelf);
    }
}
