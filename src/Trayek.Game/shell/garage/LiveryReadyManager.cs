using Trayek.Engine.Rendering;
using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The preset livery shop: a tile per texture of "Livery/", a tap previews it on the preview vehicle, a purchase
/// (coins or one advert) stores the index as "LiveryReady"+id and drops the vehicle's custom livery.
/// </summary>
public class LiveryReadyManager : Behaviour, IPreviewVehicleUser
{
    /// <summary>The preview vehicle.</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>Its customisation state.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>Path of the stored custom livery while reverting.</summary>
    public string liveryPath = "";
    /// <summary>The drive button and the purchase group (children "Buy" and "WatchAd").</summary>
    public GameObject? DriveButton, BuyButton;
    /// <summary>The price label.</summary>
    public Text? priceText;
    /// <summary>Tile template.</summary>
    public GameObject? LiveryButtonPrefab;
    /// <summary>Tile container.</summary>
    public Transform? LiveryButtonParent;
    /// <summary>Tiles per row when the shop lays the tiles out itself; 0 leaves their places to the template.</summary>
    public int tilesPerRow;
    /// <summary>Gap between laid-out tiles.</summary>
    public float tileGap = 6f;
    /// <summary>Every texture of "Livery/", in load order; the index is the preset index.</summary>
    [NonSerialized] public Texture2D[] DesignLivery = Array.Empty<Texture2D>();
    /// <summary>The previewed (then bought) preset index.</summary>
    public int LiveryNumber;
    /// <summary>Price in coins.</summary>
    public int modificationPrice = 5000;
    /// <summary>Outline of the selected tile.</summary>
    public Color activeColor = new(1f, 0.5f, 0f, 1f);
    /// <summary>Outline of the other tiles.</summary>
    public Color defaultColor = new(0.2f, 0.2f, 0.2f, 0.5f);
    /// <summary>One outline per tile with a "FrameOutline" child, in tile order.</summary>
    [NonSerialized] public List<Outline> buttonOutlines = new();
    /// <summary>Fade group and rect of the purchase group (run-time).</summary>
    [NonSerialized] public CanvasGroup? modalCanvasGroup, driveCanvasGroup;
    /// <summary>Rects of the purchase group and the drive button (run-time).</summary>
    [NonSerialized] public RectTransform? modalRectTransform, driveRectTransform;

    /// <summary>The vehicle id of every key (-1 without a vehicle).</summary>
    public int VehicleId => vehicleMod.IsAlive() ? vehicleMod!.VehicleID : -1;

    /// <inheritdoc/>
    protected override void Start()
    {
        DesignLivery = Resources.LoadAll<Texture2D>(VehicleMod.LiveryFolder);
        if (BuyButton.IsAlive())
        {
            modalCanvasGroup = ShopTweens.FadeGroup(BuyButton!);
            modalRectTransform = BuyButton!.GetComponent<RectTransform>();
            WritePrice();
            BuyButton.SetActive(false);
        }
        if (DriveButton.IsAlive())
        {
            driveCanvasGroup = ShopTweens.FadeGroup(DriveButton!);
            driveRectTransform = DriveButton!.GetComponent<RectTransform>();
            DriveButton.SetActive(true);
        }
        BuildTiles();
        FindVehicleMod();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!vehicleMod.IsAlive() && Player.IsAlive()) FindVehicleMod();
    }

    /// <inheritdoc/>
    public void SetPreviewVehicle(GameObject vehicle)
    {
        Player = vehicle;
        vehicleMod = null;
        FindVehicleMod();
    }

    void FindVehicleMod() => vehicleMod = Player.IsAlive() ? Player!.GetComponentInChildren<VehicleMod>(true) : null;

    void WritePrice()
    {
        if (priceText != null) priceText.text = CoinFormat.Format(modificationPrice);
    }

    /// <summary>Builds one tile per preset texture under <see cref="LiveryButtonParent"/>.</summary>
    public void BuildTiles()
    {
        buttonOutlines.Clear();
        if (LiveryButtonParent == null) return;
        for (int i = LiveryButtonParent.childCount - 1; i >= 0; i--) Destroy(LiveryButtonParent.GetChild(i).gameObject);
        if (LiveryButtonPrefab == null) return;
        for (int i = 0; i < DesignLivery.Length; i++)
        {
            var tile = Instantiate(LiveryButtonPrefab, LiveryButtonParent);
            tile.name = "Livery (" + (i + 1).ToString(CultureInfo.InvariantCulture) + ")";
            tile.SetActive(true);
            PlaceTile(tile, i);
            var frame = tile.transform.Find("FrameOutline");
            var outline = frame != null ? frame.GetComponent<Outline>() : null;
            if (outline != null) buttonOutlines.Add(outline);
            var imageHolder = tile.transform.Find("LiveryImage");
            var image = imageHolder != null ? imageHolder.GetComponent<Image>() : tile.GetComponentInChildren<Image>(true);
            var tex = DesignLivery[i];
            if (image != null && tex != null)
                image.sprite = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            var label = tile.GetComponentInChildren<Text>(true);
            if (label != null) label.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            var button = tile.GetComponent<Button>() ?? tile.GetComponentInChildren<Button>(true);
            int index = i;
            button?.onClick.AddListener(() => { TombolChangeLivery(index); ShellSeams.Click(); });
        }
    }

    void PlaceTile(GameObject tile, int i)
    {
        if (tilesPerRow <= 0) return;
        var rt = tile.GetComponent<RectTransform>();
        if (rt == null) return;
        var step = rt.sizeDelta + new Vector2(tileGap, tileGap);
        rt.anchoredPosition = new Vector2((i % tilesPerRow) * step.X, -(i / tilesPerRow) * step.Y);
    }

    /// <summary>Highlights the tile at <paramref name="selected"/> (-1 for none).</summary>
    public void UpdateLiverySelectionVisual(int selected)
    {
        for (int i = 0; i < buttonOutlines.Count; i++)
        {
            var o = buttonOutlines[i];
            if (!o.IsAlive()) continue;
            o.effectColor = i == selected ? activeColor : defaultColor;
            o.enabled = false;
            o.enabled = true;
        }
    }

    /// <summary>Previews a preset on the vehicle and shows the drive button (stored preset) or the purchase group.</summary>
    public void TombolChangeLivery(int index)
    {
        if (!vehicleMod.IsAlive()) return;
        if (index < 0 || index >= DesignLivery.Length) return;
        WritePrice();
        LiveryNumber = index;
        UpdateLiverySelectionVisual(index);
        vehicleMod!.materialBody?.SetTexture(VehicleMod.BaseMap, DesignLivery[index]);
        vehicleMod.materialGlass?.SetTexture(VehicleMod.BaseMap, vehicleMod.Livery);
        StopAllCoroutines();
        if (index == PlayerPrefs.GetInt(SavedKeys.LiveryReady(VehicleId), -1))
        {
            BuyButton?.SetActive(false);
            StartCoroutine(ShopTweens.PopUp(DriveButton, 0.3f));
        }
        else
        {
            DriveButton?.SetActive(false);
            BuyButton?.SetActive(true);
            ShopTweens.Rewire(BuyButton, "Buy", TombolBuyLiveryReady);
            ShopTweens.Rewire(BuyButton, "WatchAd", TombolRewardedLiveryReady);
            StartCoroutine(ShopTweens.PopUp(BuyButton, 0.3f));
        }
    }

    /// <summary>Buys the previewed preset with coins, or opens the coin offer.</summary>
    public void TombolBuyLiveryReady()
    {
        var wallet = ShellSeams.Wallet;
        if (wallet == null) { Debug.LogWarning("[LiveryReadyManager] No wallet; the livery cannot be bought."); return; }
        if (wallet.GetDisplayBalance() < modificationPrice)
        {
            wallet.ShowAdsOffer();
            Debug.Log("Uang tidak cukup!");
            return;
        }
        wallet.SpendMoney(modificationPrice);
        int id = VehicleId;
        ApplyAndSaveLivery();
        ShellSeams.Event("livery_buy_" + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Unlocks the previewed preset for one watched advert.</summary>
    public void TombolRewardedLiveryReady()
    {
        var ads = GameServices.RewardedAdvert;
        if (ads == null) { Debug.LogWarning("[LiveryReadyManager] No advert service."); return; }
        var mod = vehicleMod;
        int number = LiveryNumber;
        ads.ShowAd(() =>
        {
            // The reward can arrive after a carousel step: it belongs to the vehicle and preset that were shown.
            if (!this.IsAlive() || !mod.IsAlive()) return;
            vehicleMod = mod;
            LiveryNumber = number;
            int id = VehicleId;
            ApplyAndSaveLivery();
            ShellSeams.Event("livery_ads_" + id.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>Stores the previewed preset (dropping the custom livery key), flushes and shows the drive button.</summary>
    public void ApplyAndSaveLivery()
    {
        int id = VehicleId;
        PlayerPrefs.DeleteKey(SavedKeys.Livery(id));
        PlayerPrefs.SetInt(SavedKeys.LiveryReady(id), LiveryNumber);
        PlayerPrefs.Save();
        if (vehicleMod.IsAlive()) { vehicleMod!.LiveryNumber = LiveryNumber; vehicleMod.liveryPath = null; }
        BuyButton?.SetActive(false);
        StartCoroutine(ShopTweens.PopUp(DriveButton, 0.3f));
    }

    /// <summary>Free reset to the vehicle's default livery.</summary>
    public void ResetLivery()
    {
        if (vehicleMod.IsAlive())
        {
            vehicleMod!.materialBody?.SetTexture(VehicleMod.BaseMap, vehicleMod.Livery);
            vehicleMod.materialGlass?.SetTexture(VehicleMod.BaseMap, vehicleMod.Livery);
            int id = VehicleId;
            PlayerPrefs.DeleteKey(SavedKeys.Livery(id));
            PlayerPrefs.DeleteKey(SavedKeys.LiveryReady(id));
            PlayerPrefs.Save();
            vehicleMod.LiveryNumber = -1;
            vehicleMod.liveryPath = null;
        }
        UpdateLiverySelectionVisual(-1);
        DriveButton?.SetActive(true);
        BuyButton?.SetActive(false);
        ShellSeams.Click();
    }

    /// <summary>Puts the stored livery (custom picture, else preset, else default) back on the vehicle.</summary>
    public void ResetLiveryPreview()
    {
        if (!vehicleMod.IsAlive()) return;
        int id = VehicleId;
        var body = vehicleMod!.materialBody;
        var glass = vehicleMod.materialGlass;
        if (PlayerPrefs.HasKey(SavedKeys.Livery(id)))
        {
            liveryPath = PlayerPrefs.GetString(SavedKeys.Livery(id), "");
            if (liveryPath.Length == 0) return;
            var tex = VehicleMod.ReadCustomLivery(liveryPath);
            if (tex == null) return;
            body?.SetTexture(VehicleMod.BaseMap, tex);
            glass?.SetTexture(VehicleMod.BaseMap, tex);
        }
        else if (PlayerPrefs.HasKey(SavedKeys.LiveryReady(id)))
        {
            LiveryNumber = PlayerPrefs.GetInt(SavedKeys.LiveryReady(id), -1);
            if (body != null && LiveryNumber >= 0 && LiveryNumber < DesignLivery.Length)
                body.SetTexture(VehicleMod.BaseMap, DesignLivery[LiveryNumber]);
        }
        else
        {
            body?.SetTexture(VehicleMod.BaseMap, vehicleMod.Livery);
            glass?.SetTexture(VehicleMod.BaseMap, vehicleMod.Livery);
        }
    }

}
