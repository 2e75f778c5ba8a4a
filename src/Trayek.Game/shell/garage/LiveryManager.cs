using System.Collections;
using System.Globalization;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Gallery;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The custom livery shop: the player picks a picture from the gallery, sees it in a modal, and buys a square
/// one (coins or one advert); the picture is copied into the data folder as "CustomLivery_"+id+".png", its path
/// stored as "Livery"+id and painted on the preview vehicle's body and glass.
/// </summary>
public class LiveryManager : Behaviour, IPreviewVehicleUser
{
    /// <summary>The preview vehicle.</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>Its customisation state.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>The garage's drive button, hidden while the modal is open.</summary>
    public GameObject? DriveButton;
    /// <summary>The modal that shows the picked picture.</summary>
    public GameObject? ModalLivery;
    /// <summary>Purchase group with the child buttons "Buy" and "WatchAd".</summary>
    public GameObject? BuyButton;
    /// <summary>Price shown in the modal; may be absent.</summary>
    public Text? priceText;
    /// <summary>Notice shown instead of the purchase group for a picture that is not square; may be absent.</summary>
    public GameObject? tombolBad;
    /// <summary>The notice's text, which also says why a picture was refused; may be absent.</summary>
    public Text? noticeText;
    /// <summary>The notice for a picture that is not square.</summary>
    public const string NotSquareNotice = "Gambar harus persegi (lebar = tinggi).";
    /// <summary>The notice for a picture that cannot be used at all; the reason follows on a second line.</summary>
    public const string RefusedNotice = "Gambar ini tidak bisa dipakai.";
    /// <summary>Shows the picked picture.</summary>
    public RawImage? liveryPreview;
    /// <summary>Price in coins.</summary>
    public int customLiveryPrice = 15000;
    /// <summary>The livery web site opened by <see cref="DownloadLivery"/> (https only).</summary>
    public string liverySiteUrl = "";
    /// <summary>Path of the picked picture, then of its copy in the data folder.</summary>
    public string liveryPath = "";
    /// <summary>Fade groups of the modal and the drive button (run-time).</summary>
    [NonSerialized] public CanvasGroup? modalCanvasGroup, driveCanvasGroup;
    /// <summary>Rects of the modal and the drive button (run-time).</summary>
    [NonSerialized] public RectTransform? modalRectTransform, driveRectTransform;

    /// <summary>The checked picture of the last pick (run-time).</summary>
    [NonSerialized] public PickedPicture? picked;

    /// <summary>The vehicle id of every key (-1 without a vehicle).</summary>
    public int VehicleId => vehicleMod.IsAlive() ? vehicleMod!.VehicleID : -1;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (ModalLivery.IsAlive())
        {
            modalCanvasGroup = ShopTweens.FadeGroup(ModalLivery!);
            modalRectTransform = ModalLivery!.GetComponent<RectTransform>();
            ModalLivery.SetActive(false);
        }
        if (DriveButton.IsAlive())
        {
            driveCanvasGroup = ShopTweens.FadeGroup(DriveButton!);
            driveRectTransform = DriveButton!.GetComponent<RectTransform>();
            driveCanvasGroup.alpha = 1f;
            DriveButton.transform.localScale = Vector3.One;
            DriveButton.SetActive(true);
        }
        FindVehicleMod();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!vehicleMod.IsAlive() && Player.IsAlive()) FindVehicleMod();
    }

    /// <summary>Stores the vehicle and finds its customisation state.</summary>
    public void SetPlayer(GameObject vehicle)
    {
        Player = vehicle;
        vehicleMod = null;
        FindVehicleMod();
    }

    /// <inheritdoc/>
    public void SetPreviewVehicle(GameObject vehicle) => SetPlayer(vehicle);

    void FindVehicleMod() => vehicleMod = Player.IsAlive() ? Player!.GetComponentInChildren<VehicleMod>(true) : null;

    /// <summary>Puts a texture on the material's "_BaseMap" (else its main texture); nothing when either is missing.</summary>
    public static void SetTexture(Material? material, Texture? texture)
    {
        if (material == null || texture == null) return;
        if (material.HasProperty(VehicleMod.BaseMap)) material.SetTexture(VehicleMod.BaseMap, texture);
        else material.mainTexture = texture;
    }

    /// <summary>Opens the gallery picker; a picked picture opens the modal.</summary>
    public void GetLivery()
    {
        var picker = Gallery.Picker;
        picker.PickImage("Select a PNG image", "image/png", path => { if (this.IsAlive() && path != null) OnPicked(path, picker.Folder); });
        ShellSeams.Click();
    }

    /// <summary>Checks the picked file, shows it, and opens the modal (purchase group only for a square picture).</summary>
    public void OnPicked(string path, string pictureFolder)
    {
        var picture = PickedPicture.TryRead(path, pictureFolder, out string error);
        var tex = picture?.Decode();
        if (picture == null || tex == null)
        {
            // Tell the player, not only the log: the modal opens with the notice and no purchase.
            if (picture != null) error = "The picture cannot be decoded.";
            Debug.LogWarning("[LiveryManager] Picture refused: " + error);
            picked = null;
            if (liveryPreview != null) liveryPreview.texture = null;
            if (noticeText != null) noticeText.text = RefusedNotice + "\n" + error;
            StopAllCoroutines();
            StartCoroutine(ModalRoutine(false));
            return;
        }
        if (noticeText != null) noticeText.text = NotSquareNotice;
        picked = picture;
        liveryPath = picture.Path;
        if (liveryPreview != null) liveryPreview.texture = tex;
        if (priceText != null) priceText.text = CoinFormat.Format(customLiveryPrice);
        ShopTweens.Rewire(BuyButton, "Buy", () => { TombolBuyCustomLivery(); ShellSeams.Click(); });
        ShopTweens.Rewire(BuyButton, "WatchAd", () => { TombolRewardedLivery(); ShellSeams.Click(); });
        StopAllCoroutines();
        StartCoroutine(ModalRoutine(picture.IsSquare));
    }

    IEnumerator ModalRoutine(bool square)
    {
        DriveButton?.SetActive(false);
        yield return ShopTweens.PopUp(ModalLivery, 0.3f);
        yield return new WaitForSeconds(0.1f);
        if (square)
        {
            tombolBad?.SetActive(false);
            if (!BuyButton.IsAlive()) yield break;
            yield return ShopTweens.PopUp(BuyButton, 0.25f);
        }
        else
        {
            BuyButton?.SetActive(false);
            if (!tombolBad.IsAlive()) yield break;
            tombolBad!.SetActive(true);
            yield return ShopTweens.Fade(ShopTweens.FadeGroup(tombolBad), 0f, 1f, 0.25f);
        }
    }

    /// <summary>Buys the picked (square) picture with coins, or opens the coin offer.</summary>
    public void TombolBuyCustomLivery()
    {
        var picture = picked;
        if (picture == null || !picture.IsSquare) { Debug.LogWarning("[LiveryManager] Only a square picture can be bought."); return; }
        var wallet = ShellSeams.Wallet;
        if (wallet == null) { Debug.LogWarning("[LiveryManager] No wallet; the livery cannot be bought."); return; }
        if (wallet.GetDisplayBalance() < customLiveryPrice)
        {
            wallet.ShowAdsOffer();
            Debug.Log("Uang tidak cukup!");
            return;
        }
        // Copy first: a picture that cannot be stored costs nothing.
        if (!ApplyAndSaveCustomLivery(picture, false)) return;
        wallet.SpendMoney(customLiveryPrice);
        ShellSeams.Event("livery_custom_buy");
    }

    /// <summary>Unlocks the picked (square) picture for one watched advert.</summary>
    public void TombolRewardedLivery()
    {
        var picture = picked;
        if (picture == null || !picture.IsSquare) { Debug.LogWarning("[LiveryManager] Only a square picture can be bought."); return; }
        var ads = GameServices.RewardedAdvert;
        if (ads == null) { Debug.LogWarning("[LiveryManager] No advert service."); return; }
        var mod = vehicleMod;
        ads.ShowAd(() =>
        {
            if (!this.IsAlive()) return;
            if (mod.IsAlive()) vehicleMod = mod;
            ApplyAndSaveCustomLivery(picture, true);
            ShellSeams.Event("livery_custom_ads");
        });
    }

    /// <summary>
    /// Stores the bought picture and shows it: copies it as "CustomLivery_"+id+".png", stores its path and drops
    /// the preset key, then paints it and closes the modal. A failed copy writes no key and returns false; the
    /// picture is then painted for this visit only when <paramref name="paintUnstored"/> is set (it was paid).
    /// </summary>
    public bool ApplyAndSaveCustomLivery(PickedPicture picture, bool paintUnstored)
    {
        bool stored = StorePicture(picture, VehicleId);
        if (stored || paintUnstored) ShowBought(picture);
        return stored;
    }

    // The key holds the copy's path relative to the data folder, so a moved data folder keeps the livery.
    bool StorePicture(PickedPicture picture, int id)
    {
        try
        {
            string copy = picture.CopyToDataFolder(VehicleMod.CustomLiveryFileName(id));
            PlayerPrefs.DeleteKey(SavedKeys.LiveryReady(id));
            PlayerPrefs.SetString(SavedKeys.Livery(id), Path.GetRelativePath(DataFolder.Path, copy));
            PlayerPrefs.Save();
            liveryPath = copy;
            if (vehicleMod.IsAlive()) { vehicleMod!.liveryPath = copy; vehicleMod.LiveryNumber = -1; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
            return false;
        }
    }

    void ShowBought(PickedPicture picture)
    {
        LoadLivery(picture);
        StopAllCoroutines();
        StartCoroutine(ShopTweens.PopDown(BuyButton, 0.2f));
        StartCoroutine(ShopTweens.PopDown(ModalLivery, 0.2f));
        StartCoroutine(ShowDrive());
        ShellSeams.Click();
    }

    /// <summary>Paints the bought picture on the body and glass.</summary>
    void LoadLivery(PickedPicture picture)
    {
        if (!vehicleMod.IsAlive()) return;
        var tex = picture.Decode();
        if (tex == null) { Debug.LogError("❌ Load failed: the picture cannot be decoded."); return; }
        SetTexture(vehicleMod!.materialBody, tex);
        SetTexture(vehicleMod.materialGlass, tex);
    }

    IEnumerator ShowDrive()
    {
        if (!DriveButton.IsAlive()) yield break;
        DriveButton!.SetActive(true);
        ShopTweens.FadeGroup(DriveButton).alpha = 0f;
        DriveButton.transform.localScale = Vector3.Zero;
        yield return ShopTweens.PopUp(DriveButton, 0.3f);
    }

    /// <summary>Closes the modal without buying.</summary>
    public void CloseModalLivery()
    {
        StopAllCoroutines();
        StartCoroutine(CloseRoutine());
        ShellSeams.Click();
    }

    IEnumerator CloseRoutine()
    {
        if (BuyButton.IsAlive() && BuyButton!.activeSelf) yield return ShopTweens.PopDown(BuyButton, 0.2f);
        yield return ShopTweens.PopDown(ModalLivery, 0.2f);
        yield return ShowDrive();
    }

    /// <summary>Free reset to the default livery; clears the custom and the preset livery keys of this vehicle.</summary>
    public void ResetLivery()
    {
        if (!vehicleMod.IsAlive()) return;
        SetTexture(vehicleMod!.materialBody, vehicleMod.Livery);
        SetTexture(vehicleMod.materialGlass, vehicleMod.Livery);
        int id = VehicleId;
        PlayerPrefs.DeleteKey(SavedKeys.Livery(id));
        PlayerPrefs.DeleteKey(SavedKeys.LiveryReady(id));
        PlayerPrefs.Save();
        vehicleMod.liveryPath = null;
        vehicleMod.LiveryNumber = -1;
        DriveButton?.SetActive(true);
        ShellSeams.Click();
    }

    /// <summary>Opens the livery web site in the browser (https addresses only).</summary>
    public void DownloadLivery()
    {
        if (!UrlOpener.Open(liverySiteUrl)) Debug.LogWarning("[LiveryManager] The livery site address is not a usable https address.");
    }
}
