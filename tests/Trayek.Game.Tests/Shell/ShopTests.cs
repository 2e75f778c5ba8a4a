/*
 * Drives the garage shops through ShopRig and checks what ends up in PlayerPrefs, in the fake
 * wallet, on the vehicle's material and on disk. The three purchases share one table, Shops, whose
 * delegates let the same theories run the coin, shortage and advert paths for each shop. The
 * remaining tests cover previews and their revert, the refusal of unusable pictures, avatar
 * locking, the livery site address and old livery paths. Tests that need a starting state store it
 * before Open, because the scene is built there; frames are run before checks on panels that
 * change over time.
 */
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Garage;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The avatar, preset livery and custom livery shops and the customisation tabs.</summary>
public class ShopTests
{
    const int Id = ShopRig.Id;

    /// <summary>One shop's purchase: what it costs, how the item is shown, how it is bought, and whether it was granted.</summary>
    public sealed record Shop(string Name, int Price, Action<ShopRig> Show, Action<ShopRig> Pay, Action<ShopRig> PayByAdvert, Func<ShopRig, bool> Granted)
    {
        /// <summary>
        /// Replaces the text a record generates from its members, so a test case can be told apart
        /// by the shop's name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Worked out on each use, not cached, because every rig brings its own data folder. For
    /// vehicle 2 the file name is CustomLivery_2.png.
    /// </summary>
    static string CopyPath => DataFolder.Resolve(VehicleMod.CustomLiveryFileName(Id))!;

    /// <summary>
    /// Show brings up an unowned item, and for the two liveries it first stores a livery of the
    /// other kind. Granted then also checks that the purchase removed that other key, since a
    /// vehicle is left with either a preset or a custom livery after buying. The avatar counts as
    /// granted when its state is 3, the value avatar 0 has from the first run, and it is also the
    /// selected one.
    /// </summary>
    public static readonly TheoryData<Shop> Shops = new()
    {
        new Shop("avatar", 5000,
            r => r.Avatars.NextCharacter(),
            r => ShopRig.Press(r.Avatars.BuyButton, "Buy"),
            r => ShopRig.Press(r.Avatars.BuyButton, "WatchAd"),
            r => PlayerPrefs.GetInt(SavedKeys.Character(1), 0) == 3 && PlayerPrefs.GetInt(SavedKeys.CharacterID, 0) == 1),
        new Shop("preset livery", 5000,
            r => { PlayerPrefs.SetString(SavedKeys.Livery(Id), "old.png"); r.Presets.TombolChangeLivery(1); },
            r => ShopRig.Press(r.Presets.BuyButton, "Buy"),
            r => ShopRig.Press(r.Presets.BuyButton, "WatchAd"),
            r => PlayerPrefs.GetInt(SavedKeys.LiveryReady(Id), -1) == 1 && !PlayerPrefs.HasKey(SavedKeys.Livery(Id))),
        new Shop("custom livery", 15000,
            r => { PlayerPrefs.SetInt(SavedKeys.LiveryReady(Id), 0); r.Picker.Answer = r.Png("mine.png", 16, 16); r.Custom.GetLivery(); },
            r => ShopRig.Press(r.Custom.BuyButton, "Buy"),
            r => ShopRig.Press(r.Custom.BuyButton, "WatchAd"),
            // Stored relative to the data folder, so a moved folder keeps the livery.
            r => PlayerPrefs.GetString(SavedKeys.Livery(Id), "") == VehicleMod.CustomLiveryFileName(Id) && File.Exists(CopyPath) && !PlayerPrefs.HasKey(SavedKeys.LiveryReady(Id))),
    };

    /// <summary>
    /// The balance equals the price, so a shop that asked for more than the price would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shops))]
    public void Enough_coins_spend_the_price_and_grant_with_the_keys_flushed(Shop shop)
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = shop.Price; // exactly the price buys
        shop.Show(r);
        r.Engine.Frames(30);
        shop.Pay(r);
        Assert.Equal(shop.Price, r.Wallet.Spent);
        Assert.Equal(0, r.Wallet.Offers);
        // Closing and reopening the preferences makes Granted read what survived the reopen and
        // not values still held in memory.
        PlayerPrefs.Close(); PlayerPrefs.Open();
        Assert.True(shop.Granted(r));
    }

    /// <summary>
    /// One coin short, 4999 or 14999, is the closest balance that has to be refused: nothing is
    /// spent and the not-enough-coins offer opens once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shops))]
    public void Too_few_coins_grant_nothing_and_open_the_offer(Shop shop)
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = shop.Price - 1;
        shop.Show(r);
        r.Engine.Frames(30);
        shop.Pay(r);
        Assert.Equal(0, r.Wallet.Spent);
        Assert.Equal(1, r.Wallet.Offers);
        Assert.False(shop.Granted(r));
    }

    /// <summary>
    /// The fake advert holds the callback back, which separates asking for an advert from having
    /// watched it. The item has to stay locked in between, and no coins may be spent at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shops))]
    public void An_advert_grants_only_in_its_reward_callback(Shop shop)
    {
        using var r = new ShopRig().Open();
        shop.Show(r);
        r.Engine.Frames(30);
        shop.PayByAdvert(r);
        Assert.Single(r.Ads.Pending);
        Assert.False(shop.Granted(r));
        r.Ads.Reward();
        Assert.True(shop.Granted(r));
        Assert.Equal(0, r.Wallet.Spent);
    }

    [Fact]
    public void Purchases_log_their_analytics_events()
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = 100000;
        r.Presets.TombolChangeLivery(2);
        ShopRig.Press(r.Presets.BuyButton, "Buy");
        r.Presets.TombolChangeLivery(1);
        ShopRig.Press(r.Presets.BuyButton, "WatchAd");
        r.Ads.Reward();
        r.Picker.Answer = r.Png("a.png", 8, 8);
        r.Custom.GetLivery();
        ShopRig.Press(r.Custom.BuyButton, "Buy");
        r.Custom.GetLivery();
        ShopRig.Press(r.Custom.BuyButton, "WatchAd");
        r.Ads.Reward();
        // The order follows the presses above. The expected preset names do not count alike:
        // tapping index 2 and buying gives livery_buy_2, while tapping index 1 and watching the
        // advert gives livery_ads_2.
        Assert.Equal(new[] { "livery_buy_2", "livery_ads_2", "livery_custom_buy", "livery_custom_ads" }, r.Rec.Events.Select(e => e.name));
    }

    /// <summary>
    /// Guards against a buy handler being added on every pick: two handlers would spend 30000 on
    /// one press, and the balance of 100000 is large enough to let that show.
    /// </summary>
    [Fact]
    public void Picking_twice_then_buying_once_spends_once()
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = 100000;
        r.Picker.Answer = r.Png("a.png", 8, 8);
        r.Custom.GetLivery();
        r.Custom.GetLivery();
        ShopRig.Press(r.Custom.BuyButton, "Buy");
        Assert.Equal(15000, r.Wallet.Spent);
    }

    [Fact]
    public void Tapping_the_stored_preset_shows_the_drive_button()
    {
        using var r = new ShopRig();
        // Stored before Open, so the shop starts with preset 1 as the vehicle's livery. Tapping 1
        // then offers driving, while preset 0, which is not stored, offers buying.
        PlayerPrefs.SetInt(SavedKeys.LiveryReady(Id), 1);
        r.Open();
        r.Presets.TombolChangeLivery(1);
        r.Engine.Frames(30);
        Assert.False(r.Presets.BuyButton!.activeSelf);
        Assert.True(r.Presets.DriveButton!.activeSelf);
        r.Presets.TombolChangeLivery(0);
        r.Engine.Frames(30);
        Assert.True(r.Presets.BuyButton.activeSelf);
        Assert.False(r.Presets.DriveButton.activeSelf);
    }

    [Fact]
    public void Changing_tab_puts_the_stored_livery_back()
    {
        using var r = new ShopRig();
        PlayerPrefs.SetInt(SavedKeys.LiveryReady(Id), 0);
        r.Open();
        // The expected texture is taken from the shop's own list, so the checks below compare the
        // very same object and not just an equal-looking one.
        var stored = r.Presets.DesignLivery[0];
        Assert.Same(stored, r.Body);

        r.Tabs.TombolLiveryReady();
        r.Presets.TombolChangeLivery(2);
        Assert.Same(r.Presets.DesignLivery[2], r.Body);
        // Counted after the first tab tap and the preview, so only the change to the rims tab can
        // add the one click expected below.
        int clicks = r.Rec.Clicks;
        r.Tabs.TombolRims();
        Assert.Same(stored, r.Body);
        Assert.True(r.Tabs.Rims!.activeSelf);
        Assert.False(r.Tabs.LiveryReady!.activeSelf);
        Assert.Equal(clicks + 1, r.Rec.Clicks);

        // The open tab again: previews cancelled, no click, the panel stays.
        r.Presets.TombolChangeLivery(1);
        r.Tabs.TombolRims();
        Assert.Same(stored, r.Body);
        Assert.Equal(clicks + 1, r.Rec.Clicks);

        // The body-mod tab shows its button; any other tab hides it.
        r.Tabs.TombolModification();
        Assert.True(r.Tabs.modificationButton!.activeSelf);
        r.Tabs.TombolLivery();
        Assert.False(r.Tabs.modificationButton.activeSelf);
    }

    [Fact]
    public void The_revert_prefers_the_stored_custom_picture_over_a_preset()
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = 15000;
        r.Picker.Answer = r.Png("mine.png", 16, 16);
        r.Custom.GetLivery();
        ShopRig.Press(r.Custom.BuyButton, "Buy");
        // Buying the custom livery removed the preset key, so it is written back by hand to have
        // both stored at once. The revert then has to choose: the custom picture is 16 pixels
        // wide, the rig's presets are 4.
        PlayerPrefs.SetInt(SavedKeys.LiveryReady(Id), 1);
        r.Presets.TombolChangeLivery(2);
        r.Presets.ResetLiveryPreview();
        Assert.Equal(16, r.Body!.width);
        Assert.NotSame(r.Presets.DesignLivery[1], r.Body);
    }

    [Fact]
    public void A_square_picture_is_copied_a_non_square_one_cannot_be_bought()
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = 100000;
        // One pixel short of square is enough to be refused: the modal opens with the notice in
        // place of the purchase group.
        r.Picker.Answer = r.Png("wide.png", 32, 31);
        r.Custom.GetLivery();
        r.Engine.Frames(60);
        Assert.True(r.Custom.ModalLivery!.activeSelf);
        Assert.False(r.Custom.BuyButton!.activeSelf);
        Assert.True(r.Custom.tombolBad!.activeSelf);
        // Press invokes the click handler even though the group is hidden, and the advert path is
        // called directly after it. Both must therefore check the picture themselves and not rely
        // on the buttons being out of reach.
        ShopRig.Press(r.Custom.BuyButton, "Buy");
        r.Custom.TombolRewardedLivery();
        Assert.Equal(0, r.Wallet.Spent);
        Assert.Empty(r.Ads.Pending);
        Assert.False(PlayerPrefs.HasKey(SavedKeys.Livery(Id)));

        string square = r.Png("square.png", 32, 32);
        r.Picker.Answer = square;
        r.Custom.GetLivery();
        r.Engine.Frames(60);
        Assert.True(r.Custom.BuyButton.activeSelf);
        Assert.False(r.Custom.tombolBad.activeSelf);
        ShopRig.Press(r.Custom.BuyButton, "Buy");
        Assert.EndsWith("CustomLivery_" + Id + ".png", PlayerPrefs.GetString(SavedKeys.Livery(Id), ""));
        // The bytes match exactly, so the picture is copied as it is and not encoded again.
        Assert.Equal(File.ReadAllBytes(square), File.ReadAllBytes(CopyPath));
        // A width of 32 tells the bought picture from the 4 x 4 default, and the glass has to show
        // the same texture object as the body.
        Assert.Equal(32, r.Body!.width);
        Assert.Same(r.Body, r.Mod.materialGlass!.GetTexture(VehicleMod.BaseMap));
        r.Engine.Frames(60);
        Assert.False(r.Custom.ModalLivery.activeSelf);
        Assert.True(r.Custom.DriveButton!.activeSelf);

        // The free reset clears both liveries and keeps the file.
        PlayerPrefs.SetInt(SavedKeys.LiveryReady(Id), 1);
        // The preset key was set just above because buying had removed it; with both keys present,
        // the reset has to clear each of them.
        r.Custom.ResetLivery();
        Assert.False(PlayerPrefs.HasKey(SavedKeys.Livery(Id)));
        Assert.False(PlayerPrefs.HasKey(SavedKeys.LiveryReady(Id)));
        Assert.Same(r.DefaultLivery, r.Body);
        Assert.True(File.Exists(CopyPath));
        Assert.Equal(15000, r.Wallet.Spent);
    }

    /// <summary>
    /// Each label picks a case in the switch below, except "missing", which has none: its path is
    /// simply never created.
    /// </summary>
    public static readonly TheoryData<string> Refused = new() { "outside", "huge size", "huge file", "not a picture", "folder", "link", "missing" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Unusable_picked_paths_are_refused_before_decoding(string kind)
    {
        using var r = new ShopRig().Open();
        r.Wallet.Balance = 100000;
        string path = Path.Combine(r.Pictures, "x.png");
        switch (kind)
        {
            case "outside":
                // The picture itself is valid and only its place is wrong: the data folder lies
                // beside the picture folder, so the location alone has to cause the refusal.
                path = Path.Combine(r.Engine.DataDir, "elsewhere.png");
                File.Copy(r.Png("ok.png", 8, 8), path);
                break;
            case "huge size":
                // A valid PNG header that claims 100000 x 100000 pixels: refused from the header alone.
                var head = new byte[33];
                // The 8-byte signature is followed by the length 13 and the type IHDR, which puts
                // the width at offset 16 and the height at offset 20, both big-endian. There is no
                // pixel data at all, so a decoder would have nothing to work on.
                new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(head, 0);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(16), 100000);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(20), 100000);
                File.WriteAllBytes(path, head);
                break;
            case "huge file":
                File.Copy(r.Png("ok.png", 8, 8), path);
                // Stretches a valid picture to one byte over the limit, so its header is still
                // good and only the file length can be the reason for refusal.
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(PickedPicture.MaxBytes + 1);
                break;
            case "not a picture": File.WriteAllText(path, "hello"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The link lies inside the picture folder and points to a valid picture there, so
            // being a link is the only thing wrong with it.
            case "link": File.CreateSymbolicLink(path, r.Png("ok.png", 8, 8)); break;
        }
        // The reader is asked directly first, for a null result with a reason; the same path then
        // goes through the shop, which has to end with nothing bought or copied.
        Assert.Null(PickedPicture.TryRead(path, r.Pictures, out string error));
        Assert.NotEmpty(error);

        r.Picker.Answer = path;
        r.Custom.GetLivery();
        r.Engine.Frames(30);
        // The player is told: the modal opens with the notice and without the purchase group.
        Assert.True(r.Custom.ModalLivery!.activeSelf);
        Assert.True(r.Custom.tombolBad!.activeSelf);
        Assert.False(r.Custom.BuyButton!.activeSelf);
        // Coins are plentiful and the handler runs although the group is hidden, so only the
        // refused picture can stop this purchase.
        ShopRig.Press(r.Custom.BuyButton, "Buy");
        Assert.Equal(0, r.Wallet.Spent);
        Assert.False(PlayerPrefs.HasKey(SavedKeys.Livery(Id)));
        Assert.False(File.Exists(CopyPath));
    }

    [Fact]
    public void Avatar_first_run_locks_all_but_the_first_and_selecting_stores_the_choice()
    {
        using var r = new ShopRig().Open();
        // Nothing was stored before Open, so these states were written by the menu itself: 3 for
        // the first avatar, 1 for the two locked ones.
        Assert.Equal(3, PlayerPrefs.GetInt(SavedKeys.Character(0)));
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.Character(1)));
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.Character(2)));
        Assert.True(r.Avatars.SelectButton!.activeSelf);
        Assert.Equal("Avatar0(Clone)", r.Avatars.currentCharacterObj!.name);

        r.Avatars.NextCharacter();
        r.Engine.Frames(1);
        Assert.True(r.Avatars.BuyButton!.activeSelf);
        Assert.False(r.Avatars.SelectButton.activeSelf);
        r.Avatars.SelectCharacter(); // a locked avatar cannot be chosen
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.CharacterID, 0));
        // Leaving without a choice takes the menu from the browsed avatar 1 back to the stored
        // avatar 0.
        r.Avatars.NoSelectCharacter();
        Assert.Equal(0, r.Avatars.CharacterID);
    }
}

/// <summary>The livery web site button.</summary>
public class LiverySiteTests
{
    [Theory]
    [InlineData("https://example.org/livery", true)]
    [InlineData("http://example.org/livery", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_https_addresses_are_opened(string address, bool opened)
    {
        var launched = new List<Uri>();
        // The launcher is static, so it is replaced to record addresses without starting a
        // browser, and the finally block restores it even when an assertion fails.
        UrlOpener.Launcher = u => { launched.Add(u); return true; };
        try
        {
            using var r = new ShopRig().Open();
            r.Custom.liverySiteUrl = address;
            r.Custom.DownloadLivery();
            Assert.Equal(opened ? 1 : 0, launched.Count);
        }
        finally { UrlOpener.ResetLauncher(); }
    }

    [Theory]
    [InlineData("CustomLivery_2.png", true)]   // a livery stored by an older game before its data folder moved
    [InlineData("CustomLivery_x.png", false)]
    [InlineData("prefs.json", false)]
    public void An_old_absolute_livery_path_is_found_again_in_a_moved_data_folder_by_its_livery_name_only(string name, bool read)
    {
        using var r = new ShopRig().Open();
        // The same valid picture is stored under every name, so only the name can decide whether
        // it is read. Overwriting lets the copy succeed when the data folder already holds a file
        // of that name.
        File.Copy(r.Png("mine.png", 16, 16), DataFolder.Resolve(name)!, true);
        // The test puts no file at this old path, so a successful read has to come from the file
        // name looked up in the current data folder.
        string old = Path.Combine(Path.GetTempPath(), "an-old-data-folder", name);
        Assert.Equal(read, VehicleMod.ReadCustomLivery(old) != null);
    }
}
