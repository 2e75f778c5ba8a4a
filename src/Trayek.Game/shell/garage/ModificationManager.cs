using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The body-mod shop: lists the variants of one mod key of the preview vehicle as tiles, previews a variant,
/// sells it (one owned variant per mod key) and fits it. Variant 0 is the free default and never a tile.
/// </summary>
public class ModificationManager : Behaviour, IPreviewVehicleUser
{
    /// <summary>Variants 1 to this are cleared whenever another of the key is bought, even those the vehicle lacks.</summary>
    public const int MaxVariants = 20;
    /// <summary>Seconds of this shop's pop-ups.</summary>
    public const float PopSeconds = 0.2f;

    /// <summary>The scene's shop, set when it wakes.</summary>
    public static ModificationManager? Instance;

    /// <summary>The preview vehicle.</summary>
    [NonSerialized] public GameObject? player;
    /// <summary>Its customisation state.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>Container of the variant tiles.</summary>
    public Transform? modificationParent;
    /// <summary>Variant tile (carries a <see cref="ModController"/>).</summary>
    public GameObject? buttonPrefab;
    /// <summary>Shows the mod key in upper case; may be absent.</summary>
    public Text? titleText;
    /// <summary>The mod list panel; may be absent.</summary>
    public GameObject? modificationPanel;
    /// <summary>Drive button; purchase group with the children "Buy", "WatchAd" and "Cancel".</summary>
    public GameObject? DriveButton, BuyButton;
    /// <summary>Price label; may be absent.</summary>
    public Text? priceText;
    /// <summary>Price in coins of any variant.</summary>
    public int modificationPrice = 5000;
    /// <summary>The tile being offered.</summary>
    [NonSerialized] public ModController? currentPendingMod;
    /// <summary>The tiles of the current list.</summary>
    [NonSerialized] public List<GameObject> spawnedButtons = new();

    [NonSerialized] readonly ShopButtons buttons = new();

    int Id => vehicleMod.IsAlive() ? vehicleMod.VehicleID : -1;

    /// <inheritdoc/>
    protected override void Awake() => Instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <inheritdoc/>
    protected override void Start()
    {
        modificationPanel?.SetActive(false);
        buttons.Setup(DriveButton, BuyButton);
        var cancel = BuyButton.IsAlive() ? BuyButton.transform.Find("Cancel")?.gameObject.GetComponent<Button>() : null;
        cancel?.onClick.AddListener(CloseBuyPopup);
    }

    /// <inheritdoc/>
    public void SetPreviewVehicle(GameObject vehicle) => SetPlayer(vehicle);

    /// <summary>Stores the preview vehicle and finds its customisation state.</summary>
    public void SetPlayer(GameObject? vehicle)
    {
        player = vehicle;
        vehicleMod = vehicle.IsAlive() ? vehicle.GetComponent<VehicleMod>() : null;
    }

    /// <summary>The sellable variant numbers of a mod key, ascending, as the vehicle itself maps its "Mods" child.</summary>
    public List<int> GetVariantIndexes(string modKey)
    {
        var result = new List<int>();
        if (!vehicleMod.IsAlive() || string.IsNullOrEmpty(modKey)) return result;
        foreach (int v in vehicleMod.VariantNumbers(modKey))
            if (v != 0 && (result.Count == 0 || result[^1] != v)) result.Add(v);
        return result;
    }

    /// <summary>Shows the tiles of a mod key (any unbought preview is dropped first).</summary>
    public void ShowModList(string modKey)
    {
        if (!vehicleMod.IsAlive()) return;
        vehicleMod.ResetPreviewMods();
        buttons.ShowDrive(this, PopSeconds);
        foreach (var old in spawnedButtons)
        {
            if (!old.IsAlive()) continue;
            old.GetComponent<ModController>()?.ResetPreviewState();
            Destroy(old);
        }
        spawnedButtons.Clear();
        currentPendingMod = null;
        if (titleText.IsAlive()) titleText.text = modKey.ToUpperInvariant();
        if (!buttonPrefab.IsAlive()) return;
        foreach (int v in GetVariantIndexes(modKey))
        {
            var tile = modificationParent.IsAlive() ? Instantiate(buttonPrefab, modificationParent) : Instantiate(buttonPrefab);
            tile.name = string.Format(CultureInfo.InvariantCulture, "{0}_Button_{1}", modKey, v);
            tile.SetActive(true);
            var mc = tile.GetComponent<ModController>();
            if (mc != null)
            {
                mc.modKey = modKey;
                mc.vehicleMod = vehicleMod;
                mc.variantIndex = v;
                mc.isPreviewing = false;
                mc.UpdateButtonState();
            }
            spawnedButtons.Add(tile);
        }
    }

    /// <summary>The click of a mod button in the 3D scene: the list of the mod key its parent (or grandparent) names.</summary>
    public void ShowModListAuto()
    {
        var selected = EventSystem.current?.lastSelectedGameObject;
        var parent = selected?.transform.parent;
        if (parent == null) return;
        string key = parent.parent != null ? parent.parent.name : parent.name;
        if (!string.IsNullOrEmpty(key)) ShowModList(key);
    }

    /// <summary>Previews a tile's variant and offers it unless it is the fitted one.</summary>
    public void OpenBuyPopup(ModController tile)
    {
        foreach (var go in spawnedButtons)
        {
            var other = go.IsAlive() ? go.GetComponent<ModController>() : null;
            if (other != null && other != tile) other.ResetPreviewState();
        }
        currentPendingMod = tile;
        vehicleMod?.PreviewVariant(tile.modKey, tile.variantIndex);
        StopAllCoroutines();
        if (PlayerPrefs.GetInt(SavedKeys.ModSelected(tile.modKey, Id), -1) == tile.variantIndex) buttons.ShowDrive(this, PopSeconds);
        else buttons.Offer(this, priceText, modificationPrice, ExecuteBuyMod, ExecuteWatchAdMod, PopSeconds);
        ShellSeams.Click();
    }

    /// <summary>Drops the preview and closes the purchase group.</summary>
    public void CloseBuyPopup()
    {
        if (vehicleMod.IsAlive()) vehicleMod.ResetPreviewMods();
        foreach (var go in spawnedButtons)
            if (go.IsAlive()) go.GetComponent<ModController>()?.ResetPreviewState();
        currentPendingMod = null;
        buttons.CloseOffer(this, PopSeconds);
    }

    /// <summary>Closes the mod list without fitting anything.</summary>
    public void ClosePanel()
    {
        if (vehicleMod.IsAlive()) vehicleMod.ResetPreviewMods();
        modificationPanel?.SetActive(false);
        BuyButton?.SetActive(false);
        DriveButton?.SetActive(true);
    }

    /// <summary>Buys the offered variant with coins.</summary>
    public void ExecuteBuyMod()
    {
        if (currentPendingMod == null) return;
        if (ShopButtons.TryPay(modificationPrice)) ConfirmUnlock();
    }

    /// <summary>Buys the offered variant with a rewarded advert.</summary>
    public void ExecuteWatchAdMod()
    {
        if (currentPendingMod == null) return;
        var pending = currentPendingMod;
        ShopButtons.WatchAd(() => { currentPendingMod = pending; ConfirmUnlock(); });
    }

    /// <summary>Makes the offered variant the only owned one of its key and fits it.</summary>
    public void ConfirmUnlock()
    {
        var pending = currentPendingMod;
        if (pending == null || string.IsNullOrEmpty(pending.modKey)) return;
        string key = pending.modKey;
        int v = pending.variantIndex, id = Id;
        ResetCategoryOwnership(key);
        PlayerPrefs.SetInt(SavedKeys.ModVariant(key, v, id), SavedKeys.OwnedMark);
        PlayerPrefs.SetInt(SavedKeys.ModSelected(key, id), v);
        PlayerPrefs.Save();
        vehicleMod?.ApplyVariant(key, v);
        buttons.ShowDrive(this, PopSeconds);
        ShowModList(key);
    }

    /// <summary>
    /// Deletes the ownership of every variant of a mod key and its selection, for this vehicle: the variants the
    /// vehicle carries, however high their numbers, and 1 to 20 besides for keys left from older vehicles.
    /// </summary>
    public void ResetCategoryOwnership(string modKey)
    {
        int id = Id;
        for (int v = 1; v <= MaxVariants; v++) PlayerPrefs.DeleteKey(SavedKeys.ModVariant(modKey, v, id));
        if (vehicleMod.IsAlive())
            foreach (int v in vehicleMod.VariantNumbers(modKey))
                if (v > MaxVariants) PlayerPrefs.DeleteKey(SavedKeys.ModVariant(modKey, v, id));
        PlayerPrefs.DeleteKey(SavedKeys.ModSelected(modKey, id));
    }
}
