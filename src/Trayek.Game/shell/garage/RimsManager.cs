using System.Collections;
using System.Globalization;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The rim shop: sells a rim model (a tile per template of "Rims/") and a rim colour from the colour picker
/// for the preview vehicle. Both show on the vehicle at once and go back to the stored state on
/// <see cref="ResetToLastSavedRims"/>.
/// </summary>
public class RimsManager : Behaviour, IPreviewVehicleUser
{
    /// <summary>The colour of rims that were never painted.</summary>
    public const string DefaultColorCode = "#7C7C7C";
    /// <summary>Seconds of the purchase group's and drive button's pop-up.</summary>
    public const float PopSeconds = 0.3f;

    /// <summary>The model shop exists; when false only the colour shop works.</summary>
    public bool useRimsModel = true;
    /// <summary>The model tab button, hidden without the model shop.</summary>
    public GameObject? rimsModelButton;
    /// <summary>The preview vehicle.</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>The preview vehicle's customisation state.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>Drive button; purchase group with the children "Buy" and "WatchAd".</summary>
    public GameObject? DriveButton, BuyButton;
    /// <summary>Price label; may be absent.</summary>
    public Text? priceText;
    /// <summary>Model tile template and its container.</summary>
    public GameObject? buttonPrefab;
    /// <summary>Container of the model tiles.</summary>
    public Transform? buttonParent;
    /// <summary>The rim colour input.</summary>
    public ColorPicker? colorPicker;
    /// <summary>Tile outline, selected and not.</summary>
    public Color activeColor = new(1f, 0.5f, 0f, 1f), defaultColor = new(0.2f, 0.2f, 0.2f, 0.5f);
    /// <summary>Tile frame image, selected and not.</summary>
    public Color selectedFrameColor = new(0f, 0f, 0f, 1f), normalFrameColor = new(1f, 1f, 1f, 1f);
    /// <summary>Prices in coins.</summary>
    public int rimsModelPrice = 7000, rimsColorPrice = 3000;

    /// <summary>The vehicle's rim objects.</summary>
    [NonSerialized] public List<GameObject> RimsList = new();
    /// <summary>Every template of "Rims/" in load order; the index is the model number.</summary>
    [NonSerialized] public GameObject[] ModelRims = Array.Empty<GameObject>();
    /// <summary>Current colour, "#" and six hex digits.</summary>
    [NonSerialized] public string ColorCode = DefaultColorCode;
    /// <summary>The parsed <see cref="ColorCode"/>.</summary>
    [NonSerialized] public Color color;
    /// <summary>The previewed model.</summary>
    [NonSerialized] public int RimNumber;
    /// <summary>Per tile, in tile order.</summary>
    [NonSerialized] public List<Outline> buttonOutlines = new();
    /// <summary>Per tile, in tile order.</summary>
    [NonSerialized] public List<Image> buttonFrameImages = new();
    /// <summary>Colour events are being treated as choices.</summary>
    [NonSerialized] public bool isChangingColor;
    /// <summary>The purchase group currently offers a model.</summary>
    [NonSerialized] public bool isPreviewingModel;

    [NonSerialized] readonly ShopButtons buttons = new();
    [NonSerialized] Action<Color>? updateColor;
    [NonSerialized] bool started;

    int Id => vehicleMod.IsAlive() ? vehicleMod.VehicleID : -1;

    /// <inheritdoc/>
    public void SetPreviewVehicle(GameObject vehicle) => SetPlayer(vehicle);

    /// <summary>Stores the preview vehicle and runs its set-up.</summary>
    public void SetPlayer(GameObject? vehicle)
    {
        Player = vehicle;
        vehicleMod = null;
        if (started && Player.IsAlive()) SetupVehicle();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        updateColor = UpdateColor;
        if (!useRimsModel)
        {
            rimsModelButton?.SetActive(false);
            if (buttonParent.IsAlive()) buttonParent.gameObject.SetActive(false);
        }
        else ModelRims = Resources.LoadAll<GameObject>("Rims");
        buttons.Setup(DriveButton, BuyButton);
        started = true;
        if (Player.IsAlive()) SetupVehicle();
        // The picker starts on the shown colour and already paints, also before the colour panel first opens.
        RimsPaint();
        StartCoroutine(HighlightStored());
    }

    IEnumerator HighlightStored()
    {
        yield return new WaitForSeconds(0.1f);
        if (useRimsModel && Id >= 0 && PlayerPrefs.HasKey(SavedKeys.ModelRims(Id)))
            UpdateRimsSelectionVisual(PlayerPrefs.GetInt(SavedKeys.ModelRims(Id), 0));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (started && Player.IsAlive() && !vehicleMod.IsAlive()) SetupVehicle();
    }

    void SetupVehicle()
    {
        vehicleMod = Player!.GetComponent<VehicleMod>();
        if (vehicleMod == null) return;
        RimsList = vehicleMod.RimsList;
        if (useRimsModel) BuildTiles();
        LoadSavedRims();
    }

    void BuildTiles()
    {
        buttonOutlines.Clear();
        buttonFrameImages.Clear();
        if (!buttonParent.IsAlive() || !buttonPrefab.IsAlive()) return;
        for (int c = buttonParent.childCount - 1; c >= 0; c--) Destroy(buttonParent.GetChild(c).gameObject);
        for (int i = 0; i < ModelRims.Length; i++)
        {
            var tile = Instantiate(buttonPrefab, buttonParent);
            tile.SetActive(true);
            var frame = tile.transform.Find("FrameOutline");
            if (frame != null)
            {
                var outline = frame.gameObject.GetComponent<Outline>();
                if (outline != null) { outline.effectColor = defaultColor; buttonOutlines.Add(outline); }
                var image = frame.gameObject.GetComponent<Image>();
                if (image != null) { image.color = normalFrameColor; buttonFrameImages.Add(image); }
            }
            var label = tile.GetComponentInChildren<Text>(true);
            if (label != null) label.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            var icon = tile.transform.Find("Icon")?.gameObject.GetComponent<Image>();
            var model = ModelRims[i];
            var thumb = model.IsAlive() ? Resources.Load<Sprite>("RimsThumbs/" + model.name) : null;
            if (icon != null && thumb != null) icon.sprite = thumb;
            int index = i;
            var button = tile.GetComponent<Button>();
            if (button != null) button.onClick.AddListener(() => { TombolChangeRims(index); ShellSeams.Click(); });
        }
    }

    /// <summary>Outline and frame of the selected tile in their selected colours, the others in their normal ones.</summary>
    public void UpdateRimsSelectionVisual(int selected)
    {
        if (!useRimsModel) return;
        for (int k = 0; k < buttonOutlines.Count; k++)
        {
            var o = buttonOutlines[k];
            if (!o.IsAlive()) continue;
            o.effectColor = k == selected ? activeColor : defaultColor;
            o.enabled = false;
            o.enabled = true;
        }
        for (int k = 0; k < buttonFrameImages.Count; k++)
            if (buttonFrameImages[k].IsAlive()) buttonFrameImages[k].color = k == selected ? selectedFrameColor : normalFrameColor;
    }

    /// <summary>Fits model <paramref name="number"/> on every rim (right-hand wheels turned half round); stores nothing.</summary>
    public void ApplyRimModel(int number)
    {
        if (!useRimsModel || number < 0 || number >= ModelRims.Length) return;
        var mesh = ModelRims[number].IsAlive() ? ModelRims[number].GetComponent<MeshFilter>()?.sharedMesh : null;
        foreach (var rim in RimsList)
        {
            if (!rim.IsAlive()) continue;
            var filter = rim.GetComponent<MeshFilter>();
            if (filter != null && mesh != null) filter.sharedMesh = mesh;
            rim.transform.localRotation = rim.transform.localPosition.X > 0f ? Quaternion.Euler(0f, 180f, 0f) : Quaternion.identity;
        }
    }

    /// <summary>Paints every rim's own material with <paramref name="c"/>.</summary>
    public void ApplyColorToAllRims(Color c)
    {
        foreach (var rim in RimsList)
        {
            if (!rim.IsAlive()) continue;
            var mat = rim.GetComponent<MeshRenderer>()?.material;
            if (mat == null) continue;
            if (mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", c);
            else if (mat.HasProperty("_Color")) mat.SetColor("_Color", c);
            else mat.color = c;
        }
    }

    /// <summary>Shows the stored colour and model on the vehicle; absent keys leave its own rims.</summary>
    public void LoadSavedRims()
    {
        int id = Id;
        if (id < 0) return;
        if (PlayerPrefs.HasKey(SavedKeys.RimsColor(id)))
        {
            ColorCode = PlayerPrefs.GetString(SavedKeys.RimsColor(id), DefaultColorCode);
            if (Color.TryParseHtmlString(ColorCode, out var c)) { color = c; ApplyColorToAllRims(c); }
        }
        if (useRimsModel && PlayerPrefs.HasKey(SavedKeys.ModelRims(id)))
        {
            RimNumber = PlayerPrefs.GetInt(SavedKeys.ModelRims(id), 0);
            ApplyRimModel(RimNumber);
            UpdateRimsSelectionVisual(RimNumber);
        }
    }

    /// <summary>A model tile: previews the model and offers it unless it is the stored one.</summary>
    public void TombolChangeRims(int index)
    {
        if (!useRimsModel || !vehicleMod.IsAlive() || !BuyButton.IsAlive() || !DriveButton.IsAlive()) return;
        RimNumber = index;
        UpdateRimsSelectionVisual(index);
        ApplyRimModel(index);
        StopAllCoroutines();
        if (index == PlayerPrefs.GetInt(SavedKeys.ModelRims(Id), -1)) buttons.ShowDrive(this, PopSeconds);
        else buttons.Offer(this, priceText, rimsModelPrice, TombolBuyRimsModel, TombolRewardedRimsModel, PopSeconds);
        isChangingColor = false;
        isPreviewingModel = true;
        ShellSeams.Click();
    }

    /// <summary>Prepares the colour picker when the colour panel opens.</summary>
    public void RimsPaint()
    {
        if (!colorPicker.IsAlive()) return;
        isChangingColor = false;
        colorPicker.onValueChanged.RemoveAllListeners();
        if (Color.TryParseHtmlString(ColorCode, out var c)) colorPicker.CurrentColor = c;
        updateColor ??= UpdateColor;
        colorPicker.onValueChanged.AddListener(updateColor);
        // The hex field only mirrors the picker (it stores nothing), so it keeps listening.
        colorPicker.GetComponentInChildren<HexColorField>(true)?.Listen();
    }

    /// <summary>The picker's change listener: paints the rims and offers the colour when it differs from the stored one.</summary>
    public void UpdateColor(Color newColor)
    {
        ColorCode = "#" + Color.ToHtmlStringRGB(newColor);
        color = newColor;
        ApplyColorToAllRims(newColor);
        bool changed = ColorCode != PlayerPrefs.GetString(SavedKeys.RimsColor(Id), DefaultColorCode);
        if (changed && isChangingColor)
        {
            if (!buttons.Offering || isPreviewingModel)
            {
                isPreviewingModel = false;
                buttons.Offer(this, priceText, rimsColorPrice, TombolBuyRimsColor, TombolRewardedRimsColor, PopSeconds);
            }
        }
        else if (isChangingColor) buttons.ShowDrive(this, PopSeconds);
        isChangingColor = true;
    }

    /// <summary>Buys the previewed model with coins.</summary>
    public void TombolBuyRimsModel()
    {
        if (!ShopButtons.TryPay(rimsModelPrice)) return;
        ApplyAndSaveRimsModel();
        ShellSeams.Event("rims_model_buy");
    }

    /// <summary>Buys the previewed model with a rewarded advert.</summary>
    public void TombolRewardedRimsModel() => ShopButtons.WatchAd(() => { ApplyAndSaveRimsModel(); ShellSeams.Event("rims_model_ads"); });

    /// <summary>Buys the previewed colour with coins.</summary>
    public void TombolBuyRimsColor()
    {
        if (!ShopButtons.TryPay(rimsColorPrice)) return;
        ApplyAndSaveRimsColor();
        ShellSeams.Event("rims_color_buy");
    }

    /// <summary>Buys the previewed colour with a rewarded advert.</summary>
    public void TombolRewardedRimsColor() => ShopButtons.WatchAd(() => { ApplyAndSaveRimsColor(); ShellSeams.Event("rims_color_ads"); });

    /// <summary>Stores the previewed model and flushes.</summary>
    public void ApplyAndSaveRimsModel()
    {
        PlayerPrefs.SetInt(SavedKeys.ModelRims(Id), RimNumber);
        PlayerPrefs.Save();
        isPreviewingModel = false;
        buttons.ShowDrive(this, PopSeconds);
        ShellSeams.Click();
        UpdateRimsSelectionVisual(RimNumber);
    }

    /// <summary>Stores the previewed colour and flushes.</summary>
    public void ApplyAndSaveRimsColor()
    {
        PlayerPrefs.SetString(SavedKeys.RimsColor(Id), ColorCode);
        PlayerPrefs.Save();
        isChangingColor = false;
        buttons.ShowDrive(this, PopSeconds);
        ShellSeams.Click();
    }

    /// <summary>Free reset: model 0 and the default colour, both keys deleted.</summary>
    public void ResetRims()
    {
        int id = Id;
        if (useRimsModel)
        {
            ApplyRimModel(0);
            UpdateRimsSelectionVisual(0);
            RimNumber = 0;
            PlayerPrefs.DeleteKey(SavedKeys.ModelRims(id));
        }
        ColorCode = DefaultColorCode;
        if (Color.TryParseHtmlString(DefaultColorCode, out var c)) { color = c; ApplyColorToAllRims(c); }
        PlayerPrefs.DeleteKey(SavedKeys.RimsColor(id));
        PlayerPrefs.Save();
        buttons.ShowDrive(this, PopSeconds);
        ShellSeams.Click();
    }

    /// <summary>Reverts a preview to the stored model (model 0 when none) and colour.</summary>
    public void ResetToLastSavedRims()
    {
        int id = Id;
        if (useRimsModel)
        {
            RimNumber = PlayerPrefs.GetInt(SavedKeys.ModelRims(id), 0);
            ApplyRimModel(RimNumber);
            UpdateRimsSelectionVisual(RimNumber);
        }
        ColorCode = PlayerPrefs.GetString(SavedKeys.RimsColor(id), DefaultColorCode);
        if (Color.TryParseHtmlString(ColorCode, out var c))
        {
            color = c;
            ApplyColorToAllRims(c);
            if (colorPicker.IsAlive()) colorPicker.CurrentColor = c;
        }
        buttons.ShowDrive(this, PopSeconds);
        isChangingColor = isPreviewingModel = false;
    }
}
