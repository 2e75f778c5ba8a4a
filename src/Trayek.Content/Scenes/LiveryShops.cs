/*
 * Builds the menu's avatar shop, the garage's customisation tab bar and the two livery shops, and
 * connects their components to the menu. Build is the entry point and needs the panels, the drive
 * button and the GarageShops result to exist already, because the tab component takes over those
 * shop panels. Each shop component gets its references by direct assignment, and most buttons get
 * the component's method as their click action. Buttons with the UiParts.Themed colour are added
 * to the caller's modal list, which the caller reads after Build returns.
 */
using Trayek.Game.Common;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Scenes;

/// <summary>
/// The menu scene's avatar shop on the avatar panel, and on the garage panel the customisation tab bar with
/// the preset livery and custom livery shops (the custom picture's modal on top of everything).
/// </summary>
public static class LiveryShops
{
    /// <summary>The livery web site the custom livery shop opens (a setting of the build).</summary>
    public const string LiverySiteUrl = "https://trayek.example/livery";

    static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.82f);
    /// <summary>
    /// Passed as a plain colour instead of UiParts.Themed, and the tabs stay out of the modal list,
    /// so the theme's modal buttons do not include them.
    /// </summary>
    static readonly Color Tab = new(0.12f, 0.14f, 0.2f, 1f);

    /// <summary>Builds the shops into the menu's panels and hands them to the garage.</summary>
    public static void Build(Transform root, MenuManager menu, UIThemeConfig theme, GameObject characterPanel, GameObject garagePanel,
        GameObject driveButton, Transform characterStand, List<Button?> modal, GarageShops.Built others)
    {
        // Works on the character panel alone and shares nothing with the garage code below except
        // the modal list.
        BuildAvatarShop(menu, theme, characterPanel, characterStand, modal);

        // The tab bar along the top of the garage.
        var bar = UiParts.Rect("Customisation Tabs", garagePanel.transform, new Vector2(0f, 1f), new Vector2(638f, -36f), new Vector2(696f, 44f));
        // One component owns the whole bar. It receives the tab buttons and the panel of each
        // shop, so a new tab needs a name, a call and a panel here.
        var tabs = bar.gameObject.AddComponent<CustomCar>();
        // Parallel to calls below and to menuButtons: index i means the same tab in all three.
        // Inserting a name shifts the later ones, and the rims shop's use of index 4 (VELG) must
        // move with it.
        var names = new[] { "LIVERY", "CUSTOM", "MODIFIKASI", "SUSPENSI", "VELG", "WARNA VELG" };
        // The last entry does two things in order: it switches to the rims colour tab, then tells
        // the rims manager to go into painting.
        var calls = new Action[] { tabs.TombolLiveryReady, tabs.TombolLivery, tabs.TombolModification, tabs.TombolSuspension, tabs.TombolRims,
            () => { tabs.TombolRimsColor(); others.RimsManager.RimsPaint(); } };
        // Sized from names before the loop fills it, so every slot holds a button when the loop
        // ends.
        tabs.menuButtons = new GameObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Tab centres are 116 apart and each tab is 112 wide, which leaves a gap of 4. The six
            // offsets run from 56 to 56 + 5 * 116 = 636, which fits the bar's width of 696.
            var tab = Button(bar.transform, "Tab " + names[i], new Vector2(0f, 0.5f), new Vector2(56f + i * 116f, 0f), new Vector2(112f, 40f), names[i], Tab, calls[i]);
            // The Button helper gives a 40 high button size 18, so the smaller size has to be set
            // afterwards for the longer labels.
            tab.GetComponentInChildren<Text>()!.fontSize = 14;
            tab.gameObject.AddComponent<Outline>();
            tabs.menuButtons[i] = tab.gameObject;
        }
        // The rims shop hides its model tab when it runs without rim models.
        others.RimsManager.rimsModelButton = tabs.menuButtons[4];
        // These panels were built by GarageShops. The tab component gets them here, next to the
        // two livery panels assigned further down.
        tabs.Rims = others.Rims; tabs.RimsColor = others.RimsColor; tabs.Modification = others.Modification; tabs.Suspension = others.Suspension;
        tabs.modificationButton = others.ModButtons;

        // Preset liveries.
        var presets = ShopPanel("LiveryReady", garagePanel.transform, "LIVERY");
        tabs.LiveryReady = presets.gameObject;
        var shop = presets.gameObject.AddComponent<LiveryReadyManager>();
        // Zero size, because it serves as the origin for the tiles: 50 from the panel's left edge
        // and 110 below its top.
        var grid = UiParts.Rect("Tiles", presets.transform, new Vector2(0f, 1f), new Vector2(50f, -110f), Vector2.Zero);
        shop.LiveryButtonParent = grid.transform;
        shop.tilesPerRow = 4;
        // The template hangs under the panel and not under the grid, so the grid's children do not
        // include it.
        shop.LiveryButtonPrefab = Tile(presets.transform);
        // One group holds both ways to pay, so the shop shows or hides them together through
        // BuyButton.
        var buy = PurchaseGroup(presets.transform, new Vector2(0f, -70f), theme, modal, "BELI");
        shop.BuyButton = buy;
        shop.priceText = UiParts.Label("Price", presets.transform, UiParts.Centre, new Vector2(0f, -20f), new Vector2(300f, 30f), 20, "", TextAnchor.MiddleCenter);
        shop.priceText.color = theme.AccentColor;
        // The same drive button goes to the preset shop and to the custom shop, so a change to it
        // by one is seen by the other.
        shop.DriveButton = driveButton;
        modal.Add(Button(presets.transform, "Reset", UiParts.Centre, new Vector2(0f, -160f), new Vector2(220f, 42f), "RESET LIVERY", UiParts.Themed, shop.ResetLivery));

        // Custom livery.
        var custom = ShopPanel("Livery", garagePanel.transform, "CUSTOM LIVERY");
        tabs.Livery = custom.gameObject;
        var customShop = custom.gameObject.AddComponent<LiveryManager>();
        customShop.liverySiteUrl = LiverySiteUrl;
        customShop.DriveButton = driveButton;
        UiParts.Label("Hint", custom.transform, UiParts.Centre, new Vector2(0f, 150f), new Vector2(320f, 60f), 16,
            "Gambar PNG persegi milikmu sendiri di badan bus.", TextAnchor.MiddleCenter).color = Color.white;
        modal.Add(Button(custom.transform, "Pick", UiParts.Centre, new Vector2(0f, 80f), new Vector2(260f, 50f), "PILIH GAMBAR", UiParts.Themed, customShop.GetLivery));
        modal.Add(Button(custom.transform, "Reset", UiParts.Centre, new Vector2(0f, 15f), new Vector2(260f, 46f), "RESET LIVERY", UiParts.Themed, customShop.ResetLivery));
        modal.Add(Button(custom.transform, "Site", UiParts.Centre, new Vector2(0f, -45f), new Vector2(260f, 46f), "SITUS LIVERY", UiParts.Themed, customShop.DownloadLivery));

        // A child of the canvas root and not of the shop panel, so it is centred on the screen and
        // does not follow the shop panel's active state.
        var box = UiParts.Image("Modal Livery", root, UiParts.Centre, Vector2.Zero, new Vector2(440f, 520f), new Color(0.1f, 0.12f, 0.17f, 0.97f));
        customShop.ModalLivery = box.gameObject;
        box.gameObject.SetActive(false);
        var preview = UiParts.Rect("Preview", box.transform, UiParts.Centre, new Vector2(0f, 60f), new Vector2(320f, 320f)).gameObject.AddComponent<RawImage>();
        customShop.liveryPreview = preview;
        customShop.priceText = UiParts.Label("Price", box.transform, UiParts.Centre, new Vector2(0f, -125f), new Vector2(300f, 30f), 20, "", TextAnchor.MiddleCenter);
        customShop.priceText.color = theme.AccentColor;
        customShop.BuyButton = PurchaseGroup(box.transform, new Vector2(0f, -180f), theme, modal, "BELI");
        // Sits at the same spot as the purchase group (0, -180), so the two must not show
        // together. It starts hidden.
        var bad = UiParts.Label("Not Square", box.transform, UiParts.Centre, new Vector2(0f, -180f), new Vector2(400f, 50f), 18,
            LiveryManager.NotSquareNotice, TextAnchor.MiddleCenter);
        bad.color = new Color(1f, 0.45f, 0.35f);
        // Both fields refer to the same label: this one is the object to show or hide, noticeText
        // is the text to reword.
        customShop.tombolBad = bad.gameObject;
        customShop.noticeText = bad;
        bad.gameObject.SetActive(false);
        modal.Add(Button(box.transform, "Close", new Vector2(1f, 1f), new Vector2(-28f, -26f), new Vector2(44f, 40f), "X", UiParts.Themed, customShop.CloseModalLivery));

        // The two shops reach the menu by different routes: the preset shop joins the shops list,
        // the custom one has a field of its own.
        menu.shops.Add(shop);
        menu.liveryManager = customShop;
    }

    /// <summary>
    /// Puts the shop component on the character panel itself and links it both ways with the menu.
    /// The avatar appears at the stand that the menu scene placed.
    /// </summary>
    static void BuildAvatarShop(MenuManager menu, UIThemeConfig theme, GameObject panel, Transform stand, List<Button?> modal)
    {
        var shop = panel.AddComponent<CharacterMenu>();
        shop.menuManager = menu;
        shop.SpawnPointCharacter = stand;
        menu.characterMenu = shop;
        shop.PrefButton = Button(panel.transform, "Prev Avatar", UiParts.Centre, new Vector2(-300f, 0f), new Vector2(70f, 70f), "<", theme.SecondaryColor, shop.PrevCharacter).gameObject;
        shop.NextButton = Button(panel.transform, "Next Avatar", UiParts.Centre, new Vector2(300f, 0f), new Vector2(70f, 70f), ">", theme.SecondaryColor, shop.NextCharacter).gameObject;
        shop.SelectButton = Button(panel.transform, "Select Avatar", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(220f, 56f), "PILIH", theme.PrimaryColor, shop.SelectCharacter).gameObject;
        // The price is read from the component once, while the label is made, so charPrice must
        // already hold its value here.
        shop.BuyButton = PurchaseGroup(panel.transform, Vector2.Zero, theme, modal, "BELI " + CoinFormat.Format(shop.charPrice));
        // PurchaseGroup anchors to the centre of its parent. This moves the group to the bottom
        // centre, 70 up, exactly where the PILIH button is, so one replaces the other.
        var rt = shop.BuyButton.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, 70f);
    }

    /// <summary>
    /// Gives both livery shops the same rectangle at the left edge of the garage, so they cover
    /// each other if both are active.
    /// </summary>
    static RectTransform ShopPanel(string name, Transform parent, string title)
    {
        var img = UiParts.Image(name, parent, new Vector2(0f, 0.5f), new Vector2(200f, 30f), new Vector2(340f, 520f), Panel);
        UiParts.Label("Title", img.transform, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(320f, 40f), 24, title, TextAnchor.MiddleCenter).color = Color.white;
        return img.rectTransform;
    }

    /// <summary>
    /// Makes the tile that the preset shop uses as its prefab: a button with a frame, a picture and
    /// a number as children. The picture is 66 wide in a 74 wide tile, which leaves a border of 4
    /// on each side.
    /// </summary>
    static GameObject Tile(Transform parent)
    {
        var img = UiParts.Image("Livery Tile", parent, new Vector2(0f, 1f), Vector2.Zero, new Vector2(74f, 74f), new Color(0.2f, 0.22f, 0.28f));
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.gameObject.AddComponent<Button>();
        var frame = UiParts.Rect("FrameOutline", img.transform, UiParts.Centre, Vector2.Zero, new Vector2(74f, 74f));
        var outline = frame.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(3f, -3f);
        // Alpha 0 keeps the frame's own image from covering the tile's background.
        frame.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        var pic = UiParts.Image("LiveryImage", img.transform, UiParts.Centre, Vector2.Zero, new Vector2(66f, 66f), Color.white);
        // The picture and the number ignore pointer hits, so a press on them reaches the tile's
        // button.
        pic.raycastTarget = false;
        var n = UiParts.Label("Number", img.transform, new Vector2(0f, 0f), new Vector2(14f, 12f), new Vector2(24f, 20f), 14, "", TextAnchor.MiddleCenter);
        n.color = Color.white; n.raycastTarget = false;
        // The template must not appear as a tile of its own.
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    /// <summary>
    /// Makes the buy and watch-advert pair, 80 to each side of the group's centre. Both get a null
    /// click action here, so the component that receives the group has to attach them.
    /// </summary>
    static GameObject PurchaseGroup(Transform parent, Vector2 pos, UIThemeConfig theme, List<Button?> modal, string buyLabel)
    {
        var group = UiParts.Rect("Purchase", parent, UiParts.Centre, pos, new Vector2(320f, 50f));
        modal.Add(Button(group.transform, "Buy", UiParts.Centre, new Vector2(-80f, 0f), new Vector2(150f, 46f), buyLabel, UiParts.Themed, null));
        modal.Add(Button(group.transform, "WatchAd", UiParts.Centre, new Vector2(80f, 0f), new Vector2(150f, 46f), "IKLAN", UiParts.Themed, null));
        return group.gameObject;
    }

    /// <summary>
    /// Picks the font size from the height: 56 and up gives 22, anything lower gives 18. The 70
    /// high arrows and the 56 high PILIH get 22, the 50 high PILIH GAMBAR gets 18.
    /// </summary>
    static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action? onClick)
        => UiParts.Button(name, parent, anchor, pos, size, label, color, onClick, size.Y >= 56f ? 22 : 18);
}
