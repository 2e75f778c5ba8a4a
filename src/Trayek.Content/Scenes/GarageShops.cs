/*
 * Assembles the garage's customisation UI in code and wires it to the shops that run it. Build
 * creates one host object that carries the three shop components, hangs the panels and purchase
 * groups under it, and stores each slider, label, tile template and button group in the matching
 * shop field. The helpers below return the object or component they made so that Build can do this
 * wiring. Build then adds the shops to the menu's list, hides the panels and hands everything back
 * in a Built record. Only the mod panel's close button gets a click handler here; the other
 * buttons are made without one.
 */
using Trayek.Engine.UI;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Scenes;

/// <summary>
/// The garage's rim, rim-colour, body-mod and suspension panels with their shops. Each panel starts hidden;
/// the customisation tabs open them (the rim-colour tab also calls <see cref="RimsManager.RimsPaint"/>). The shops get the preview vehicle through the garage's shop list.
/// </summary>
public static class GarageShops
{
    /// <summary>The panels and shops built, for the customisation tabs.</summary>
    public sealed record Built(GameObject Rims, GameObject RimsColor, GameObject Modification, GameObject Suspension,
        RimsManager RimsManager, ModificationManager ModificationManager, SuspensionManager SuspensionManager, GameObject ModButtons);

    /// <summary>The mod keys every bus carries under "Mods", each with a button on the vehicle.</summary>
    public static readonly string[] ModKeys = { "RoofRack", "LightBar", "FrontBumper", "RearBumper", "MatrixLamp" };

    /// <summary>
    /// The alpha of 0.85 lets a little of the garage show through the panels.
    /// </summary>
    static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.85f);

    /// <summary>Builds the four panels under <paramref name="parent"/> and registers their shops with the garage.</summary>
    public static Built Build(Transform parent, MenuManager menu, UIThemeConfig theme, GameObject? driveButton)
    {
        // The shop components sit on this host, not on their panels. Build hides the panels but
        // leaves the host active, so hiding a panel does not deactivate the object its shop lives
        // on.
        var host = new GameObject("Garage Shops");
        host.transform.SetParent(parent, false);
        // The host has to fill its parent, because the panels and purchase groups are anchored to
        // its edges and corners.
        host.AddComponent<RectTransform>().StretchToParent();

        // Rim models.
        var rims = ShopPanel("Rims", host.transform, "VELG");
        var rimsShop = host.AddComponent<RimsManager>();
        rimsShop.DriveButton = driveButton;
        // The tile frame fills the tile behind its dark number: the chosen one is marked light orange, not black.
        rimsShop.selectedFrameColor = new Color(1f, 0.8f, 0.55f, 1f);
        var grid = UiParts.Rect("Rim Tiles", rims.transform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(300f, 380f));
        grid.gameObject.AddComponent<VerticalLayoutGroup>();
        rimsShop.buttonParent = grid.transform;
        // The using scope lasts for this one assignment, so only the tile is created in template
        // mode. A wider scope would take in ordinary panel objects as well.
        using (SceneManager.BuildTemplates()) rimsShop.buttonPrefab = RimTile();

        // Rim colour.
        var colour = ShopPanel("RimsColor", host.transform, "WARNA VELG");
        // The picker lives on the colour panel while the rims shop lives on the host, so the shop
        // reaches it only through the colorPicker field set below.
        var picker = colour.AddComponent<ColorPicker>();
        picker.swatch = UiParts.Image("Swatch", colour.transform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(260f, 70f), Color.gray);
        // The three picker sliders keep the default range of 0 to 1, so hue, saturation and value
        // are fractions. Rows are 60 units apart.
        picker.hueSlider = Slider(colour.transform, "Hue", -200f, "H", new Color(1f, 0.3f, 0.3f));
        picker.saturationSlider = Slider(colour.transform, "Saturation", -260f, "S", new Color(0.4f, 0.8f, 0.4f));
        picker.valueSlider = Slider(colour.transform, "Value", -320f, "V", new Color(0.85f, 0.85f, 0.85f));
        HexField(colour.transform, picker);
        rimsShop.colorPicker = picker;

        // Body mods.
        var mods = ShopPanel("Modification", host.transform, "MODIFIKASI");
        var modShop = host.AddComponent<ModificationManager>();
        modShop.modificationPanel = mods;
        modShop.DriveButton = driveButton;
        // ShopPanel creates the label as a direct child named "Title". If that name changes, the
        // lookup yields null and titleText stays null without an error.
        modShop.titleText = mods.transform.Find("Title")?.gameObject.GetComponent<Text>();
        var list = UiParts.Rect("Mod Tiles", mods.transform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(300f, 380f));
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        modShop.modificationParent = list.transform;
        using (SceneManager.BuildTemplates()) modShop.buttonPrefab = ModTile();
        // The handler is bound to this modShop instance, so the component must be added before the
        // button is made.
        Button(mods.transform, "Close", new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(44f, 40f), "X", theme.SecondaryColor, modShop.ClosePanel);
        // This root gets no parent, so it stays outside the host's tree and has to be hidden and
        // tracked on its own.
        var modButtons = ModButtons(theme);

        // Suspension.
        var susp = ShopPanel("Suspension", host.transform, "SUSPENSI");
        var suspShop = host.AddComponent<SuspensionManager>();
        suspShop.DriveButton = driveButton;
        // Each slider's range is the limit of what the player can pick. Camber and offset are
        // symmetric, so zero is mid-track; travel runs from -0.2 to 0.3, so zero lies at 0.2 / 0.5
        // = 40% of the track. Labels end in D for front and B for rear.
        suspShop.camberFrontSlider = Slider(susp.transform, "Camber Front", -110f, "CAMBER D", theme.AccentColor, -10f, 10f);
        suspShop.camberRearSlider = Slider(susp.transform, "Camber Rear", -170f, "CAMBER B", theme.AccentColor, -10f, 10f);
        suspShop.travelFrontSlider = Slider(susp.transform, "Travel Front", -230f, "TINGGI D", theme.AccentColor, -0.2f, 0.3f);
        suspShop.travelRearSlider = Slider(susp.transform, "Travel Rear", -290f, "TINGGI B", theme.AccentColor, -0.2f, 0.3f);
        suspShop.offsetFrontSlider = Slider(susp.transform, "Offset Front", -350f, "OFFSET D", theme.AccentColor, -0.15f, 0.15f);
        suspShop.offsetRearSlider = Slider(susp.transform, "Offset Rear", -410f, "OFFSET B", theme.AccentColor, -0.15f, 0.15f);

        // One purchase group per shop, at the bottom right where the drive button sits.
        (rimsShop.BuyButton, rimsShop.priceText) = PurchaseGroup(host.transform, "Rims Purchase", theme, false);
        (modShop.BuyButton, modShop.priceText) = PurchaseGroup(host.transform, "Mod Purchase", theme, true);
        (suspShop.BuyButton, suspShop.priceText) = PurchaseGroup(host.transform, "Suspension Purchase", theme, false);

        menu.shops.Add(rimsShop);
        menu.shops.Add(modShop);
        menu.shops.Add(suspShop);
        // The anchors component is registered next to the real shops so that it is in the same
        // list they are. ModButtons adds it to the root it returns, which is why the lookup can be
        // asserted non-null.
        menu.shops.Add(modButtons.GetComponent<ModButtonAnchors>()!);
        menu.ModButton = modButtons;
        // Hiding comes last, once all the wiring is done. The purchase groups are not in this
        // array, so Build leaves them active.
        foreach (var p in new[] { rims, colour, mods, susp, modButtons }) p.SetActive(false);
        return new Built(rims, colour, mods, susp, rimsShop, modShop, suspShop, modButtons);
    }

    /// <summary>
    /// Every panel gets the same anchor, position and size, so open panels cover one another and
    /// just one can usefully be shown at a time. The child name "Title" is relied on by Build.
    /// </summary>
    static GameObject ShopPanel(string name, Transform parent, string title)
    {
        var img = UiParts.Image(name, parent, new Vector2(0f, 0.5f), new Vector2(200f, 30f), new Vector2(340f, 520f), PanelColor);
        UiParts.Label("Title", img.transform, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(320f, 40f), 24, title, TextAnchor.MiddleCenter).color = Color.white;
        return img.gameObject;
    }

    /// <summary>
    /// The buttons on the vehicle's mod areas, shown with the body-mod tab: per mod key an object named by the key
    /// that follows the preview vehicle, holding a small world canvas whose button opens that key's list.
    /// </summary>
    static GameObject ModButtons(UIThemeConfig theme)
    {
        var root = new GameObject("Mod Buttons");
        root.AddComponent<ModButtonAnchors>();
        foreach (string key in ModKeys)
        {
            // The object's name is the only place where the key is stored; neither the button nor
            // its ModButton component is given it here. Renaming the anchor would cut the link to
            // the mod area.
            var anchor = new GameObject(key);
            anchor.transform.SetParent(root.transform, false);
            var pin = new GameObject("Pin");
            pin.transform.SetParent(anchor.transform, false);
            // Scales canvas units down to world units: the 60-unit pin becomes 0.6 wide and the
            // 56-unit button 0.56, as long as the parents are unscaled.
            pin.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            pin.AddComponent<RectTransform>().sizeDelta = new Vector2(60f, 60f);
            var canvas = pin.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.WorldSpace;
            canvas.sortingOrder = 5;
            var button = Button(pin.transform, "Mod Button", UiParts.Centre, Vector2.Zero, new Vector2(56f, 56f), "+", theme.AccentColor, null);
            // Relies on UiParts.Button putting a Text below the button; the larger font makes the
            // plus sign nearly fill the 56-unit square.
            button.GetComponentInChildren<Text>()!.fontSize = 40;
            button.gameObject.AddComponent<ModButton>();
        }
        return root;
    }

    /// <summary>
    /// The tile has no parent and keeps no references to its children, so code that fills it has to
    /// find them by name or component type. Creation order matters too: later siblings draw on top,
    /// which puts the icon and number over the frame.
    /// </summary>
    static GameObject RimTile()
    {
        var img = UiParts.Image("Rim Tile", null!, UiParts.Centre, Vector2.Zero, new Vector2(280f, 56f), new Color(0.2f, 0.22f, 0.28f));
        img.gameObject.AddComponent<Button>();
        // The frame is 4 units smaller than the 280 by 56 tile each way, which leaves a 2-unit rim
        // of the tile's own colour.
        var frame = UiParts.Image("FrameOutline", img.transform, UiParts.Centre, Vector2.Zero, new Vector2(276f, 52f), Color.white);
        // Frame, icon and number ignore the pointer, so a click lands on the tile image that
        // carries the Button.
        frame.raycastTarget = false;
        frame.gameObject.AddComponent<Outline>().effectDistance = new Vector2(3f, -3f);
        var icon = UiParts.Image("Icon", img.transform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(48f, 48f), Color.white);
        icon.raycastTarget = false;
        var label = UiParts.Label("Number", img.transform, UiParts.Centre, new Vector2(30f, 0f), new Vector2(180f, 50f), 22, "", TextAnchor.MiddleCenter);
        label.color = Color.black; label.raycastTarget = false;
        return img.gameObject;
    }

    /// <summary>
    /// Try, Cancel and Remove share one anchor, position and size, so they lie exactly on top of
    /// each other and only one should be visible at a time. ModController holds each in its own
    /// field for that switching.
    /// </summary>
    static GameObject ModTile()
    {
        var img = UiParts.Image("Mod Tile", null!, UiParts.Centre, Vector2.Zero, new Vector2(280f, 56f), new Color(0.2f, 0.22f, 0.28f));
        var mc = img.gameObject.AddComponent<ModController>();
        mc.nameText = UiParts.Label("Name", img.transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(150f, 50f), 18, "", TextAnchor.MiddleLeft);
        mc.nameText.color = Color.white;
        mc.tryButton = Button(img.transform, "Try", new Vector2(1f, 0.5f), new Vector2(-55f, 0f), new Vector2(100f, 44f), "COBA", new Color(0.1f, 0.45f, 0.85f), null);
        mc.cancelButton = Button(img.transform, "Cancel", new Vector2(1f, 0.5f), new Vector2(-55f, 0f), new Vector2(100f, 44f), "BATAL", new Color(0.5f, 0.5f, 0.55f), null);
        mc.removeButton = Button(img.transform, "Remove", new Vector2(1f, 0.5f), new Vector2(-55f, 0f), new Vector2(100f, 44f), "LEPAS", new Color(0.75f, 0.2f, 0.2f), null);
        return img.gameObject;
    }

    /// <summary>
    /// Returns the whole group, not the "Buy" button inside it, and that group is what Build stores
    /// in a shop's BuyButton. The price starts empty for the shop to fill. All groups share one
    /// spot on screen, and only the mod shop asks for the extra cancel button.
    /// </summary>
    static (GameObject, Text) PurchaseGroup(Transform parent, string name, UIThemeConfig theme, bool cancel)
    {
        var group = UiParts.Rect(name, parent, new Vector2(1f, 0f), new Vector2(-190f, 110f), new Vector2(340f, 140f));
        var price = UiParts.Label("Price", group.transform, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(320f, 36f), 22, "", TextAnchor.MiddleCenter);
        price.color = theme.AccentColor;
        Button(group.transform, "Buy", new Vector2(0f, 0f), new Vector2(80f, 40f), new Vector2(150f, 52f), "BELI", theme.AccentColor, null);
        Button(group.transform, "WatchAd", new Vector2(1f, 0f), new Vector2(-80f, 40f), new Vector2(150f, 52f), "IKLAN", theme.PrimaryColor, null);
        if (cancel) Button(group.transform, "Cancel", new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(120f, 36f), "BATAL", theme.SecondaryColor, null);
        return (group.gameObject, price);
    }

    /// <summary>
    /// Puts the parent before the name, as the other helpers here mostly do. In a type position
    /// such as AddComponent&lt;Button&gt;, the name still means the UI class and not this method.
    /// </summary>
    static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action? onClick)
        => UiParts.Button(name, parent, anchor, pos, size, label, color, onClick);

    static Slider Slider(Transform parent, string name, float y, string label, Color fillColor, float min = 0f, float max = 1f)
    {
        UiParts.Label(name + " Label", parent, new Vector2(0f, 1f), new Vector2(60f, y), new Vector2(100f, 30f), 16, label, TextAnchor.MiddleLeft).color = Color.white;
        var bg = UiParts.Image(name, parent, new Vector2(0f, 1f), new Vector2(220f, y), new Vector2(190f, 14f), new Color(0.3f, 0.3f, 0.35f));
        var slider = bg.gameObject.AddComponent<Slider>();
        var area = new GameObject("Fill Area");
        area.transform.SetParent(bg.transform, false);
        area.AddComponent<RectTransform>().StretchToParent();
        // The fill starts with no size of its own; its extent is left to the slider, which
        // receives it as fillRect below.
        var fill = UiParts.Image("Fill", area.transform, UiParts.Centre, Vector2.Zero, Vector2.Zero, fillColor);
        fill.raycastTarget = false;
        var handle = UiParts.Image("Handle", area.transform, UiParts.Centre, Vector2.Zero, new Vector2(18f, 26f), Color.white);
        // Fill and handle ignore the pointer so that presses and drags hit the background, which
        // carries the Slider.
        handle.raycastTarget = false;
        slider.fillRect = fill.rectTransform; slider.handleRect = handle.rectTransform;
        // Only the range is set here; the starting value is left to whoever uses the slider.
        slider.minValue = min; slider.maxValue = max;
        return slider;
    }

    static void HexField(Transform parent, ColorPicker picker)
    {
        var field = UiParts.Image("Hex", parent, new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(200f, 44f), new Color(0.95f, 0.95f, 0.95f));
        var input = field.gameObject.AddComponent<InputField>();
        var text = UiParts.Label("Text", field.transform, UiParts.Centre, Vector2.Zero, new Vector2(190f, 40f), 22, "", TextAnchor.MiddleCenter);
        text.color = Color.black; text.raycastTarget = false;
        input.textComponent = text;
        // Nine characters are enough for a "#" and eight hex digits.
        input.characterLimit = 9;
        // The component sits beside the InputField and is handed the picker, which is the only
        // link between the typed colour and the sliders.
        field.gameObject.AddComponent<HexColorField>().hsvpicker = picker;
    }
}
