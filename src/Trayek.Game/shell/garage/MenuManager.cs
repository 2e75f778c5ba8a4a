using System.Collections;
using System.Globalization;
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The menu scene's garage: switches the home, avatar, garage, play-scene and race panels, shows one vehicle
/// at a time on the turntable, sells vehicles for coins under a salted ownership check, stores the chosen
/// "VehicleID" and hands the preview vehicle to the garage shops. Lives on the object tagged "GameController".
/// </summary>
public class MenuManager : Behaviour
{
    /// <summary>Seconds of the Select/Buy button's show animation.</summary>
    public const float ShowDuration = 0.3f;

    /// <summary>The menu's coin label, registered with the wallet at start.</summary>
    public Text? coinText;
    /// <summary>The garage camera.</summary>
    public CameraMenu? cameraMenu;
    /// <summary>The avatar shop, told each time the avatar panel opens; may be absent.</summary>
    public CharacterMenu? characterMenu;
    /// <summary>The custom livery shop, handed the preview vehicle with the others; may be absent.</summary>
    public LiveryManager? liveryManager;
    /// <summary>The other shops that receive the preview vehicle, in order.</summary>
    public List<Behaviour> shops = new();

    /// <summary>The five panels; <see cref="racePanel"/> may be absent.</summary>
    public GameObject? homePanel, characterPanel, garagePanel, scenePanel, racePanel;
    /// <summary>Contents slid in and out by the panel buttons; each may be absent.</summary>
    public RectTransform? sceneContent, buttonMenuContent, raceContent;
    /// <summary>Hidden whenever the home or play-scene panel opens.</summary>
    public GameObject? ModButton;

    /// <summary>The preview vehicle instance (run-time).</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>Carousel arrows.</summary>
    public GameObject? PrefButton, NextButton;
    /// <summary>Exactly one of them shows for the vehicle on the turntable.</summary>
    public GameObject? SelectButton, BuyButton;
    /// <summary>Price of the vehicle on the turntable; may be absent.</summary>
    public Text? PriceText;
    /// <summary>Position and rotation of the preview vehicle (the preview rides on it).</summary>
    public Transform? SpawnPoint;
    /// <summary>Index of the vehicle on the turntable (run-time).</summary>
    [NonSerialized] public int VehicleID;
    /// <summary>The avatar index shown by the avatar shop (run-time).</summary>
    [NonSerialized] public int CharacterID;
    /// <summary>The vehicle templates, in the order of the driving scenes' lists.</summary>
    public GameObject[] vehicles = Array.Empty<GameObject>();
    /// <summary>Price in coins of each vehicle, same order.</summary>
    public int[] vehiclePrices = Array.Empty<int>();

    /// <summary>Fade groups and rects of the Select and Buy buttons (run-time).</summary>
    [NonSerialized] public CanvasGroup? selectCG, buyCG;
    /// <summary>Rects of the Select and Buy buttons (run-time).</summary>
    [NonSerialized] public RectTransform? selectRT, buyRT;

    /// <summary>Set by the first wake of the menu in a run of the app.</summary>
    public static bool isInitialized;

    [NonSerialized] Coroutine? showRoutine;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (isInitialized) return;
        if (!HasVehicleAccess(0))
        {
            PlayerPrefs.SetInt(SavedKeys.VehicleID, 0);
            UnlockVehicleLocal(0);
        }
        isInitialized = true;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        var wallet = ShellSeams.Wallet;
        if (wallet != null && coinText != null) wallet.RegisterUI(coinText);
        SetupAnimationComponents(SelectButton, out selectCG, out selectRT);
        SetupAnimationComponents(BuyButton, out buyCG, out buyRT);
        VehicleID = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        SpawnPreview();
        UpdateVehiclePurchaseUI();
        UpdateButtonState();
        UpdateManagers();
    }

    // ---- ownership ----

    /// <summary>The salt of the ownership check: application identifier and the garage's suffix.</summary>
    public static string GetSalt() => SavedValueCheck.GetSalt(CheckOwner.VehicleOwnership);

    /// <summary>MD5 of the text followed by the salt, 32 upper-case hex digits.</summary>
    public static string GenerateMD5(string text) => SavedValueCheck.GenerateMD5(text + GetSalt());

    /// <summary>True when "Vehicle"+id exists and its check matches.</summary>
    public static bool HasVehicleAccess(int id) => SavedValueCheck.HasVehicleAccess(id);

    /// <summary>Stores the ownership mark 3 with its check and flushes.</summary>
    public static void UnlockVehicleLocal(int id) => SavedValueCheck.UnlockVehicleLocal(id);

    // ---- carousel ----

    /// <summary>Next vehicle (no click at the last one).</summary>
    public void NextCar()
    {
        if (VehicleID >= vehicles.Length - 1) return;
        ShellSeams.Click();
        VehicleID++;
        RefreshVehiclePreview();
    }

    /// <summary>Previous vehicle (no click at the first one).</summary>
    public void PrevCar()
    {
        if (VehicleID <= 0) return;
        ShellSeams.Click();
        VehicleID--;
        RefreshVehiclePreview();
    }

    /// <summary>Replaces the preview vehicle by the template at <see cref="VehicleID"/>.</summary>
    public void RefreshVehiclePreview()
    {
        if (Player.IsAlive()) Destroy(Player!);
        Player = null;
        SpawnPreview();
        UpdateVehiclePurchaseUI();
        UpdateButtonState();
        UpdateManagers();
    }

    /// <summary>Chooses the owned vehicle on the turntable.</summary>
    public void SelectCar()
    {
        PlayerPrefs.SetInt(SavedKeys.VehicleID, VehicleID);
        PlayerPrefs.Save();
        TombolGarage();
        UpdateManagers();
    }

    /// <summary>Leaves the carousel without choosing: the saved index and its button come back, the turntable keeps its vehicle.</summary>
    public void NoSelectCar()
    {
        VehicleID = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        bool owned = HasVehicleAccess(VehicleID);
        SelectButton?.SetActive(owned);
        BuyButton?.SetActive(!owned);
    }

    /// <summary>Buys the vehicle on the turntable when the balance covers its price; otherwise opens the coin offer.</summary>
    public void BuyCar()
    {
        int price = PriceOf(VehicleID);
        var wallet = ShellSeams.Wallet;
        if (wallet == null) Debug.LogWarning("[MenuManager] No wallet; the vehicle cannot be bought.");
        else if (wallet.GetDisplayBalance() < price) wallet.ShowAdsOffer();
        else
        {
            wallet.SpendMoney(price);
            UnlockVehicleLocal(VehicleID);
            UpdateVehiclePurchaseUI();
            ShellSeams.Event("buy_car_success", "car_id", VehicleID);
        }
        ShellSeams.Click();
    }

    /// <summary>Opens the wallet's coin offer.</summary>
    public void ShowAdsOffer()
    {
        var wallet = ShellSeams.Wallet;
        if (wallet == null) return;
        ShellSeams.Click();
        wallet.ShowAdsOffer();
    }

    /// <summary>The price of a vehicle (0 outside the price list).</summary>
    public int PriceOf(int id) => id >= 0 && id < vehiclePrices.Length ? vehiclePrices[id] : 0;

    void SpawnPreview()
    {
        if (vehicles.Length == 0) { Debug.LogWarning("[MenuManager] No vehicles to show."); return; }
        if (VehicleID < 0 || VehicleID >= vehicles.Length)
        {
            Debug.LogWarning($"[MenuManager] Saved vehicle {VehicleID} is not in the list; showing vehicle 0.");
            VehicleID = 0;
        }
        var template = vehicles[VehicleID];
        if (template == null) return;
        var pos = SpawnPoint != null ? SpawnPoint.position : Vector3.Zero;
        var rot = SpawnPoint != null ? SpawnPoint.rotation : Quaternion.identity;
        Player = SpawnPoint != null ? Instantiate(template, pos, rot, SpawnPoint) : Instantiate(template, pos, rot);
        // The preview rides on the turntable: kinematic bodies neither fall nor drive off.
        foreach (var rb in Player.GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = true;
    }

    // ---- purchase UI ----

    /// <summary>Shows the Select button for an owned vehicle, else the Buy button and the price.</summary>
    public void UpdateVehiclePurchaseUI()
    {
        bool owned = HasVehicleAccess(VehicleID);
        if (showRoutine != null) { StopCoroutine(showRoutine); showRoutine = null; }
        SelectButton?.SetActive(false);
        BuyButton?.SetActive(false);
        var (go, cg, rt) = owned ? (SelectButton, selectCG, selectRT) : (BuyButton, buyCG, buyRT);
        if (go != null) showRoutine = StartCoroutine(AnimateShow(go, cg, rt));
        if (PriceText != null) PriceText.text = owned ? "" : CoinFormat.Format(PriceOf(VehicleID));
    }

    /// <summary>Arrows shown only where the carousel can move (lists of two or more).</summary>
    public void UpdateButtonState()
    {
        if (vehicles.Length < 2) return;
        PrefButton?.SetActive(VehicleID > 0);
        NextButton?.SetActive(VehicleID < vehicles.Length - 1);
    }

    /// <summary>Hands the preview vehicle to the shops.</summary>
    public void UpdateManagers()
    {
        if (!Player.IsAlive()) return;
        if (liveryManager.IsAlive() && !shops.Contains(liveryManager!)) liveryManager!.SetPlayer(Player!);
        foreach (var shop in shops)
            if (shop.IsAlive() && shop is IPreviewVehicleUser user) user.SetPreviewVehicle(Player!);
    }

    static void SetupAnimationComponents(GameObject? button, out CanvasGroup? group, out RectTransform? rect)
    {
        group = null; rect = null;
        if (button == null) return;
        group = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        rect = button.GetComponent<RectTransform>();
        button.SetActive(false);
    }

    /// <summary>Fades the button in over 0.3 s while it grows from 80 % to 110 %, where it rests.</summary>
    public IEnumerator AnimateShow(GameObject button, CanvasGroup? group, RectTransform? rect)
    {
        button.SetActive(true);
        if (group != null) group.alpha = 0f;
        if (rect != null) rect.localScale = new Vector3(0.8f);
        float elapsed = 0f;
        do
        {
            elapsed += Time.deltaTime;
            if (group != null) group.alpha = elapsed / ShowDuration;
            if (rect != null) rect.localScale = new Vector3(0.8f + 0.3f * Mathf.Clamp01(elapsed / ShowDuration));
            yield return null;
        } while (elapsed < ShowDuration);
        if (rect != null) rect.localScale = new Vector3(1.1f);
        showRoutine = null;
    }

    // ---- panels ----

    /// <summary>Home panel.</summary>
    public void TombolHome()
    {
        ShellSeams.Click();
        ShowPanel(homePanel);
        CarView();
        ModButton?.SetActive(false);
    }

    /// <summary>Avatar panel, camera on the avatar stand.</summary>
    public void TombolCharacter()
    {
        ShellSeams.Click();
        ShowPanel(characterPanel);
        if (characterMenu.IsAlive()) characterMenu!.NoSelectCharacter();
        if (cameraMenu != null) cameraMenu.ForceSwitch(cameraMenu.SpawnPointCharacter, 3.5f, 2f, 5f);
        ShellSeams.Event("select_character");
    }

    /// <summary>Garage panel.</summary>
    public void TombolGarage()
    {
        ShellSeams.Click();
        ShowPanel(garagePanel);
        Slide(buttonMenuContent, new Vector2(-200f, 0f), Vector2.Zero, 0.4f);
        CarView();
    }

    /// <summary>Play-scene choice.</summary>
    public void TombolScene()
    {
        ShellSeams.Click();
        // A quick way back and forth must not let the earlier back press hide the panel just opened.
        CancelInvoke(nameof(DisableScene));
        garagePanel?.SetActive(false);
        scenePanel?.SetActive(true);
        Slide(sceneContent, new Vector2(800f, 0f), Vector2.Zero, 0.45f);
        ModButton?.SetActive(false);
    }

    /// <summary>Race list.</summary>
    public void TombolRace()
    {
        ShellSeams.Click();
        CancelInvoke(nameof(DisableRacePanel));
        scenePanel?.SetActive(false);
        racePanel?.SetActive(true);
        Slide(raceContent, new Vector2(800f, 0f), Vector2.Zero, 0.45f);
    }

    /// <summary>From the race list back to the play-scene choice.</summary>
    public void TombolBackToScene()
    {
        ShellSeams.Click();
        scenePanel?.SetActive(true);
        Slide(raceContent, Vector2.Zero, new Vector2(800f, 0f), 0.35f);
        Invoke(nameof(DisableRacePanel), 0.35f);
    }

    /// <summary>From the play-scene choice back to the garage.</summary>
    public void TombolBackToGarage()
    {
        ShellSeams.Click();
        garagePanel?.SetActive(true);
        Slide(sceneContent, Vector2.Zero, new Vector2(800f, 0f), 0.35f);
        Slide(buttonMenuContent, new Vector2(-200f, 0f), Vector2.Zero, 0.35f);
        CarView();
        Invoke(nameof(DisableScene), 0.35f);
    }

    /// <summary>Timer target: hides the race panel.</summary>
    public void DisableRacePanel() => racePanel?.SetActive(false);

    /// <summary>Timer target: hides the play-scene panel.</summary>
    public void DisableScene() => scenePanel?.SetActive(false);

    /// <summary>Hides every panel, then shows one.</summary>
    public void ShowPanel(GameObject? panel)
    {
        HideAllPanels();
        panel?.SetActive(true);
    }

    /// <summary>Hides the home, avatar, garage, play-scene and race panels.</summary>
    public void HideAllPanels()
    {
        homePanel?.SetActive(false);
        characterPanel?.SetActive(false);
        garagePanel?.SetActive(false);
        scenePanel?.SetActive(false);
        racePanel?.SetActive(false);
    }

    void CarView()
    {
        if (cameraMenu != null)
            cameraMenu.ForceSwitch(cameraMenu.SpawnPointCar, cameraMenu.defaultDistance, cameraMenu.defaultMin, cameraMenu.defaultMax);
    }

    void Slide(RectTransform? rect, Vector2 from, Vector2 to, float seconds)
    {
        if (rect != null) StartCoroutine(RectMove(rect, from, to, seconds));
    }

    static IEnumerator RectMove(RectTransform rect, Vector2 from, Vector2 to, float seconds)
    {
        float t = 0f;
        rect.anchoredPosition = from;
        while (t < seconds)
        {
            yield return null;
            t += Time.deltaTime;
            if (!rect.IsAlive()) yield break;
            rect.anchoredPosition = Vector2.Lerp(from, to, Mathf.Clamp01(t / seconds));
        }
    }
}
