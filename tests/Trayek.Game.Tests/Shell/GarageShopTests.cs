/*
 * Runs the garage's rim, body-mod and suspension shops on a small scene built in code, with a fake
 * wallet and a fake rewarded advert. The Shop fixture builds the vehicle, managers and buttons;
 * Offer then previews one item and returns its price, popup and event names, and Granted lists the
 * saved keys that item must produce. The theories send the same four items through buying, lacking
 * coins and watching an advert. Further tests cover reverting previews, replacing mod variants and
 * the colour picker with its hex field.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Garage;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The rim, body-mod and suspension shops: paying, granting, saving, adverts and preview revert; the colour picker.</summary>
public class GarageShopTests
{
    /// <summary>
    /// This is the last number in the saved keys: "ModelRims2" is the rim model of vehicle 2, and
    /// "RoofRack_v1_2" is variant 1 on vehicle 2.
    /// </summary>
    const int VehicleId = 2;

    sealed class FakeAdvert : IRewardedAdvert
    {
        /// <summary>
        /// Holds the reward callback instead of running it, so a test can look at the state between
        /// pressing the button and earning the reward.
        /// </summary>
        public Action? Pending;
        public void ShowAd(Action onReward) => Pending = onReward;
    }

    /// <summary>
    /// Builds the scene in its constructor and must be disposed, which ends the event recorder
    /// before the engine. The null! fields are filled by the scene builder, which runs inside
    /// LoadSceneNow, so they are usable once the constructor returns.
    /// </summary>
    sealed class Shop : IDisposable
    {
        public readonly TestEngine Engine = new(new PhysicsSystem());
        public readonly ShellRecorder Rec = new();
        public readonly FakeWallet Wallet = new();
        public readonly FakeAdvert Ads = new();
        public GameObject Vehicle = null!;
        public VehicleMod Mod = null!;
        public RimsManager Rims = null!;
        public ModificationManager Mods = null!;
        public SuspensionManager Susp = null!;
        public ColorPicker Picker = null!;
        public GameObject Drive = null!, RimsBuy = null!, ModsBuy = null!, SuspBuy = null!;
        public Slider[] Sliders = null!;

        public Shop(int balance, params string[] moreMods)
        {
            Wallet.Balance = balance;
            // The fakes are put in place before the scene loads, so the managers created there
            // find them.
            GameServices.Wallet = Wallet;
            GameServices.RewardedAdvert = Ads;
            SceneManager.Register("Menu", _ =>
            {
                Vehicle = new GameObject("Bus");
                Mod = Vehicle.AddComponent<VehicleMod>();
                Mod.VehicleID = VehicleId;
                var rim = new GameObject("Rim");
                rim.transform.SetParent(Vehicle.transform, false);
                rim.transform.localPosition = new Vector3(1f, 0f, 0f);
                rim.AddComponent<MeshFilter>();
                rim.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit);
                Mod.RimsList.Add(rim);
                var mods = new GameObject("Mods");
                mods.transform.SetParent(Vehicle.transform, false);
                // RoofRack_2 comes before RoofRack_1 on purpose of the tile tests, which expect
                // the tiles in variant order and not in child order. LightBar_1 belongs to another
                // key and must stay out of the RoofRack list.
                foreach (var n in new[] { "RoofRack_0", "RoofRack_2", "RoofRack_1", "LightBar_1" }.Concat(moreMods))
                    new GameObject(n).transform.SetParent(mods.transform, false);
                Mod.ModsRoot = mods.transform;
                var susp = Vehicle.AddComponent<VehicleSuspension>();

                // The three managers share this one Drive button, while each has its own buy
                // popup.
                Drive = Ui("Drive");
                var host = new GameObject("Shops");
                Rims = host.AddComponent<RimsManager>();
                Rims.useRimsModel = true;
                Picker = Ui("Picker").AddComponent<ColorPicker>();
                Rims.colorPicker = Picker;
                (Rims.DriveButton, Rims.BuyButton) = (Drive, RimsBuy = Group("RimsBuy"));
                Mods = host.AddComponent<ModificationManager>();
                (Mods.DriveButton, Mods.BuyButton) = (Drive, ModsBuy = Group("ModsBuy"));
                // The tile is a prefab for the mod list to copy, so it is built as a template and
                // not as an object of the scene.
                using (SceneManager.BuildTemplates())
                {
                    var tile = new GameObject("Tile");
                    tile.AddComponent<ModController>();
                    Mods.buttonPrefab = tile;
                }
                Mods.modificationParent = new GameObject("Tiles").transform;
                Susp = host.AddComponent<SuspensionManager>();
                (Susp.DriveButton, Susp.BuyButton) = (Drive, SuspBuy = Group("SuspBuy"));
                // The order is camber, travel, offset, front before rear in each pair. Index 0 is
                // therefore the front camber and index 3 the rear travel, which the tests rely on.
                Sliders = new Slider[6];
                // The range has to cover the values the tests use, such as 4, -2 and a stored 1.5.
                for (int i = 0; i < 6; i++) { Sliders[i] = Ui("S" + i).AddComponent<Slider>(); Sliders[i].minValue = -10f; Sliders[i].maxValue = 10f; }
                (Susp.camberFrontSlider, Susp.camberRearSlider, Susp.travelFrontSlider, Susp.travelRearSlider, Susp.offsetFrontSlider, Susp.offsetRearSlider)
                    = (Sliders[0], Sliders[1], Sliders[2], Sliders[3], Sliders[4], Sliders[5]);
            });
            SceneManager.LoadSceneNow("Menu");
            Engine.Frames(1);
            // Two rim models, as "Rims/" would give them.
            Rims.ModelRims = new[] { RimModel("RimA"), RimModel("RimB") };
            // The vehicle is handed over last, after the scene has run a frame and the rim models
            // are set, since the managers work on this vehicle and on those models.
            Rims.SetPlayer(Vehicle);
            Mods.SetPlayer(Vehicle);
            Susp.PlayerProperty = Vehicle;
        }

        static GameObject RimModel(string name)
        {
            // Every model gets a mesh object of its own, so a test can tell by reference which
            // model the vehicle is showing.
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = name };
            return go;
        }

        static GameObject Ui(string name) { var g = new GameObject(name); g.AddComponent<RectTransform>(); return g; }

        /// <summary>
        /// Builds a popup with the three buttons a shop expects. Press looks the children up by
        /// these names, so a renamed child would make it throw.
        /// </summary>
        static GameObject Group(string name)
        {
            var g = Ui(name);
            foreach (var child in new[] { "Buy", "WatchAd", "Cancel" })
            {
                var c = Ui(child);
                c.transform.SetParent(g.transform, false);
                c.AddComponent<Button>();
            }
            return g;
        }

        /// <summary>
        /// Calls the button's listeners directly, without pointer input or a layout.
        /// </summary>
        public static void Press(GameObject group, string child) => group.transform.Find(child)!.gameObject.GetComponent<Button>()!.onClick.Invoke();

        public Mesh? RimMesh => Mod.RimsList[0].GetComponent<MeshFilter>()!.sharedMesh;
        public Color RimColor => Mod.RimsList[0].GetComponent<MeshRenderer>()!.material!.color;

        public void Dispose() { Rec.Dispose(); Engine.Dispose(); }
    }

    // What each purchase offers, buys and must save, as a table over the four shop items.
    public static TheoryData<string> Items => new() { "rim model", "rim colour", "mod variant", "suspension" };

    /// <summary>
    /// Brings one shop to the point where its popup is open and the item is previewed but not paid
    /// for. It returns what the test needs to press and check; the theories set the balance
    /// afterwards because the price comes from here.
    /// </summary>
    static (int price, GameObject group, string buyEvent, string adEvent) Offer(Shop s, string item)
    {
        switch (item)
        {
            case "rim model":
                // Index 1 is a real change, because model 0 is what the shop shows when nothing is
                // stored.
                s.Rims.TombolChangeRims(1);
                return (7000, s.RimsBuy, "rims_model_buy", "rims_model_ads");
            case "rim colour":
                s.Rims.RimsPaint();
                s.Picker.CurrentColor = new Color(1f, 0f, 0f); // first event after RimsPaint only paints
                s.Picker.CurrentColor = new Color(0f, 0f, 1f);
                return (3000, s.RimsBuy, "rims_color_buy", "rims_color_ads");
            case "mod variant":
                s.Mods.ShowModList("RoofRack");
                // Variant 0 is the default and gets no tile, so tile 1 is RoofRack_2.
                s.Mods.OpenBuyPopup(s.Mods.spawnedButtons[1].GetComponent<ModController>()!);
                // The empty names tell the theories to skip the event check for this item.
                return (5000, s.ModsBuy, "", "");
            default:
                // Two of the six sliders move, yet a purchase must save all six values, the
                // untouched ones as 0.
                s.Sliders[0].value = 4f;
                s.Sliders[3].value = -2f;
                return (3000, s.SuspBuy, "suspension_buy", "suspension_ads");
        }
    }

    /// <summary>
    /// Lists the keys one item must leave behind. The type of each value matters, as it decides
    /// which PlayerPrefs getter the asserts use: 4f is read as a float, 1 as an int. For the mod,
    /// the 3 marks variant 2 as owned and the selected key holds the variant number.
    /// </summary>
    static Dictionary<string, object> Granted(string item) => item switch
    {
        "rim model" => new() { ["ModelRims2"] = 1 },
        "rim colour" => new() { ["RimsColor2"] = "#0000FF" },
        "mod variant" => new() { ["RoofRack_v2_2"] = 3, ["RoofRack_Selected_2"] = 2 },
        _ => new() { ["SetupWheel2"] = 1, ["CamberFront2"] = 4f, ["CamberRear2"] = 0f, ["TravelFront2"] = 0f, ["TravelRear2"] = -2f, ["OffsetFront2"] = 0f, ["OffsetRear2"] = 0f },
    };

    /// <summary>
    /// Reopening the preferences drops whatever was held in memory alone, so the keys must have
    /// reached storage. The fallback of -99 matches none of the expected values, so a missing
    /// number cannot pass as a saved one.
    /// </summary>
    static void AssertSaved(Dictionary<string, object> keys)
    {
        PlayerPrefs.Close(); PlayerPrefs.Open(); // flushed at purchase
        foreach (var (key, value) in keys)
        {
            Assert.True(PlayerPrefs.HasKey(key), key);
            switch (value)
            {
                case int i: Assert.Equal(i, PlayerPrefs.GetInt(key, -99)); break;
                case float f: Assert.Equal(f, PlayerPrefs.GetFloat(key, -99f)); break;
                default: Assert.Equal((string)value, PlayerPrefs.GetString(key, "")); break;
            }
        }
    }

    static void AssertNothingGranted(Dictionary<string, object> keys)
    {
        // A key may hold another value (the shown default variant's selection), never the granted one.
        foreach (var (key, value) in keys)
        {
            // HasKey comes first, so an absent key counts as not granted. For the mod,
            // RoofRack_Selected_2 may already hold 0 for the default; only a 2 there would mean
            // the variant was given.
            bool granted = PlayerPrefs.HasKey(key) && value switch
            {
                int i => PlayerPrefs.GetInt(key, -99) == i,
                float f => PlayerPrefs.GetFloat(key, -99f) == f,
                _ => PlayerPrefs.GetString(key, "") == (string)value,
            };
            Assert.False(granted, key);
        }
    }

    [Theory, MemberData(nameof(Items))]
    public void Enough_coins_spend_the_price_and_save_exactly_the_items_keys(string item)
    {
        using var s = new Shop(balance: 0);
        var (price, group, buyEvent, _) = Offer(s, item);
        s.Wallet.Balance = price; // exactly the price is enough
        Assert.True(group.activeSelf);
        Shop.Press(group, "Buy");
        Assert.Equal(price, s.Wallet.Spent);
        // A purchase that can be paid must not open the coin offer as well.
        Assert.Equal(0, s.Wallet.Offers);
        Assert.False(group.activeSelf);
        Assert.True(s.Drive.activeSelf);
        if (buyEvent != "") Assert.Contains(s.Rec.Events, e => e.name == buyEvent);
        AssertSaved(Granted(item));
    }

    [Theory, MemberData(nameof(Items))]
    public void Too_few_coins_grant_nothing_and_open_the_coin_offer(string item)
    {
        using var s = new Shop(balance: 0);
        var (price, group, _, _) = Offer(s, item);
        // One coin short is the closest failing case, as the exact price is enough.
        s.Wallet.Balance = price - 1;
        using var log = Debug.Capture();
        Shop.Press(group, "Buy");
        Assert.Equal(0, s.Wallet.Spent);
        Assert.Equal(1, s.Wallet.Offers);
        // The popup stays open after the refusal, so the advert and cancel buttons are still there
        // to press.
        Assert.True(group.activeSelf);
        AssertNothingGranted(Granted(item));
        Assert.Contains(log.Entries, m => m.text.Contains(ShopButtons.NotEnoughCoins));
    }

    [Theory, MemberData(nameof(Items))]
    public void An_advert_grants_only_in_its_reward_callback(string item)
    {
        // The balance would cover any of the items, so a Spent of 0 shows that the advert route
        // does not charge, not that it could not.
        using var s = new Shop(balance: 100000);
        var (_, group, _, adEvent) = Offer(s, item);
        Shop.Press(group, "WatchAd");
        Assert.NotNull(s.Ads.Pending);
        // The advert has been requested but not watched to its end, so nothing may be saved yet.
        AssertNothingGranted(Granted(item));
        Assert.Equal(0, s.Wallet.Spent);
        s.Ads.Pending!();
        Assert.Equal(0, s.Wallet.Spent);
        if (adEvent != "") Assert.Contains(s.Rec.Events, e => e.name == adEvent);
        AssertSaved(Granted(item));
    }

    [Fact]
    public void Leaving_without_buying_reverts_every_preview_to_the_stored_state()
    {
        using var s = new Shop(balance: 100000);
        // A colour and a front camber are stored, but no rim model and no mod, so the test covers
        // going back both to saved values and to defaults.
        PlayerPrefs.SetString("RimsColor2", "#00FF00");
        PlayerPrefs.SetFloat("CamberFront2", 1.5f);
        var stockMesh = s.RimMesh;
        var roof2 = s.Mod.transform.Find("Mods/RoofRack_2")!.gameObject;
        var roof0 = s.Mod.transform.Find("Mods/RoofRack_0")!.gameObject;

        // The four previews are opened one after another without buying, and each is checked on
        // the vehicle first. Otherwise a shop that previewed nothing would pass the revert checks.
        Offer(s, "rim model");
        Assert.Same(s.Rims.ModelRims[1].GetComponent<MeshFilter>()!.sharedMesh, s.RimMesh);
        Offer(s, "rim colour");
        Assert.Equal(new Color(0f, 0f, 1f), s.RimColor);
        Offer(s, "mod variant");
        Assert.True(roof2.activeSelf);
        Offer(s, "suspension");
        Assert.Equal(4f, s.Vehicle.GetComponent<VehicleSuspension>()!.CamberFront);

        // The customisation tabs call these at every tab change.
        s.Rims.ResetToLastSavedRims();
        s.Mods.CloseBuyPopup();
        s.Susp.CancelSuspensionPreview();
        // The asserts come 20 frames later, so a preview that an update applied again would be
        // noticed.
        s.Engine.Frames(20);

        Assert.Same(s.Rims.ModelRims[0].GetComponent<MeshFilter>()!.sharedMesh, s.RimMesh); // none stored: model 0
        // With no model stored the vehicle gets model 0, not the mesh it had before the previews.
        Assert.NotSame(stockMesh, s.RimMesh);
        Assert.Equal(new Color(0f, 1f, 0f), s.RimColor);
        Assert.False(roof2.activeSelf);
        Assert.True(roof0.activeSelf);
        Assert.Equal(1.5f, s.Vehicle.GetComponent<VehicleSuspension>()!.CamberFront);
        Assert.Equal(1.5f, s.Sliders[0].value);
        // The rear travel was previewed at -2 and has no stored value, so its slider returns to 0.
        Assert.Equal(0f, s.Sliders[3].value);
        foreach (var g in new[] { s.RimsBuy, s.ModsBuy, s.SuspBuy }) Assert.False(g.activeSelf);
        Assert.True(s.Drive.activeSelf);
        Assert.Equal(0, s.Wallet.Spent);
        Assert.False(PlayerPrefs.HasKey("ModelRims2"));
        Assert.False(PlayerPrefs.HasKey("SetupWheel2"));
        Assert.False(PlayerPrefs.HasKey("RoofRack_v2_2"));
    }

    [Fact]
    public void Mod_tiles_skip_the_default_and_a_new_purchase_replaces_the_owned_variant()
    {
        using var s = new Shop(balance: 100000);
        s.Mods.ShowModList("RoofRack");
        Assert.Equal(new[] { "RoofRack_Button_1", "RoofRack_Button_2" }, s.Mods.spawnedButtons.Select(b => b.name));
        // Tile 0 is variant 1 and tile 1 below is variant 2, since the default has no tile.
        s.Mods.OpenBuyPopup(s.Mods.spawnedButtons[0].GetComponent<ModController>()!);
        Shop.Press(s.ModsBuy, "Buy");
        s.Mods.OpenBuyPopup(s.Mods.spawnedButtons[1].GetComponent<ModController>()!);
        Shop.Press(s.ModsBuy, "Buy");
        // Buying variant 2 removes the ownership key of variant 1, so one variant of a key is
        // owned at a time.
        Assert.False(PlayerPrefs.HasKey("RoofRack_v1_2"));
        Assert.Equal(3, PlayerPrefs.GetInt("RoofRack_v2_2"));
        Assert.Equal(2, PlayerPrefs.GetInt("RoofRack_Selected_2"));
        // Two purchases at 5000 each; the replaced variant is not refunded.
        Assert.Equal(10000, s.Wallet.Spent);
    }

    [Fact]
    public void Mod_tiles_follow_the_vehicles_own_map_and_a_purchase_clears_every_other_variant_of_the_key()
    {
        // "RoofRack_RoofRack_3" is variant 3 of the key "RoofRack_RoofRack" for the vehicle, so it is no RoofRack tile.
        using var s = new Shop(100000, "RoofRack_25", "RoofRack_RoofRack_3", "RoofRack_x");
        // Both variants are marked as owned beforehand. The vehicle has a RoofRack_25 but no
        // RoofRack_7, so the purchase must clear by saved key and not just by the tiles on show.
        PlayerPrefs.SetInt("RoofRack_v25_2", 3);
        PlayerPrefs.SetInt("RoofRack_v7_2", 3);
        s.Mods.ShowModList("RoofRack");
        // RoofRack_x has no variant number and gets no tile.
        Assert.Equal(new[] { "RoofRack_Button_1", "RoofRack_Button_2", "RoofRack_Button_25" }, s.Mods.spawnedButtons.Select(b => b.name));
        s.Mods.OpenBuyPopup(s.Mods.spawnedButtons[1].GetComponent<ModController>()!);
        Shop.Press(s.ModsBuy, "Buy");
        Assert.False(PlayerPrefs.HasKey("RoofRack_v25_2"));
        Assert.False(PlayerPrefs.HasKey("RoofRack_v7_2"));
        Assert.Equal(3, PlayerPrefs.GetInt("RoofRack_v2_2"));
    }

    [Fact]
    public void Picking_the_stored_model_or_colour_again_offers_nothing()
    {
        using var s = new Shop(balance: 0);
        PlayerPrefs.SetInt("ModelRims2", 1);
        PlayerPrefs.SetString("RimsColor2", "#7C7C7C");
        s.Rims.TombolChangeRims(1);
        Assert.False(s.RimsBuy.activeSelf);
        Assert.True(s.Drive.activeSelf);
        s.Rims.RimsPaint();
        // The first colour after RimsPaint only paints, so the second one is needed to open the
        // popup.
        s.Picker.CurrentColor = new Color(1f, 0f, 0f);
        s.Picker.CurrentColor = new Color(0f, 0f, 1f);
        Assert.True(s.RimsBuy.activeSelf);
        Assert.True(Color.TryParseHtmlString("#7c7c7c", out var stored));
        // The stored text is "#7C7C7C" and this colour is parsed from lower case, so the match
        // must not depend on the case of the letters. Returning to it closes the open offer.
        s.Picker.CurrentColor = stored;
        Assert.False(s.RimsBuy.activeSelf);
    }

    // ---- colour picker ----

    public static TheoryData<string> Hexes => new() { "#000000", "#FFFFFF", "#7C7C7C", "#FF0000", "#00FF00", "#0000FF", "#12AB9F", "#FF8000", "#808001" };

    [Theory, MemberData(nameof(Hexes))]
    public void Picker_hsv_and_hex_round_trip(string hex)
    {
        using var s = new Shop(balance: 0);
        var field = Hex(s);
        // The text goes in as lower case without the '#', and the field must give it back in upper
        // case with the '#'.
        field.UpdateColor(hex.ToLowerInvariant().TrimStart('#'));
        Assert.Equal(hex, field.colorCode);
        Assert.Equal(hex, "#" + Color.ToHtmlStringRGB(s.Picker.CurrentColor));
        // Back through the sliders: the same hue, saturation and value give the same hex.
        float h = s.Picker.H, sat = s.Picker.S, v = s.Picker.V;
        // Gray is set in between so that SetHSV has to restore the colour; without it, a SetHSV
        // that did nothing would pass. The three values are read beforehand because this
        // assignment changes them.
        s.Picker.CurrentColor = Color.gray;
        s.Picker.SetHSV(h, sat, v);
        Assert.Equal(hex, field.colorCode);
        // The slider is optional for the picker; where there is one, it must show the value just
        // set.
        Assert.Equal(v, s.Picker.valueSlider == null ? v : s.Picker.valueSlider.value);
    }

    /// <summary>
    /// The cases are empty text, five digits, letters outside the hex range, a space among the
    /// digits, a colour name and seven digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("GGGGGG")]
    [InlineData("#12 456")]
    [InlineData("red")]
    [InlineData("#1234567")]
    public void Picker_refuses_bad_hex_and_keeps_its_colour(string text)
    {
        using var s = new Shop(balance: 0);
        var field = Hex(s);
        s.Picker.CurrentColor = new Color(0f, 1f, 0f);
        using var log = Debug.Capture();
        field.UpdateColor(text);
        Assert.Equal(new Color(0f, 1f, 0f), s.Picker.CurrentColor);
        // The field still shows the code of the green set above, so the refused text does not
        // remain as its value.
        Assert.Equal("#00FF00", field.colorCode);
        Assert.Contains(log.Entries, m => m.text.Contains(HexColorField.WrongFormat));
        Assert.False(PlayerPrefs.HasKey("RimsColor2"));
    }

    /// <summary>
    /// The object is inactive while the component is added, so the picker reference is set before
    /// the field wakes and starts to use it.
    /// </summary>
    static HexColorField Hex(Shop s)
    {
        var go = new GameObject("Hex");
        go.AddComponent<RectTransform>();
        go.AddComponent<InputField>();
        go.SetActive(false);
        var f = go.AddComponent<HexColorField>();
        f.hsvpicker = s.Picker;
        go.SetActive(true);
        return f;
    }
}
