using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The tab bar of the garage's customisation area. Every tab change first puts all unbought previews back to
/// the stored state, then slides and fades the tab's panel in and recolours the tab buttons.
/// </summary>
public class CustomCar : Behaviour
{
    /// <summary>Seconds of the panel slide and fade.</summary>
    public const float SlideSeconds = 0.35f;

    /// <summary>The garage.</summary>
    [NonSerialized] public MenuManager? menuManager;
    /// <summary>The preset livery shop.</summary>
    [NonSerialized] public LiveryReadyManager? liveryReadyManager;
    /// <summary>The rim shop.</summary>
    [NonSerialized] public RimsManager? rimsManager;
    /// <summary>The suspension shop.</summary>
    [NonSerialized] public SuspensionManager? suspensionManager;
    /// <summary>The preview vehicle's customisation state; found when enabled when unset.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>The tab panels; each may be absent.</summary>
    public GameObject? LiveryReady, Livery, Suspension, Rims, RimsColor, Modification;
    [MayBeEmpty("this garage has no separate body or horn panel; its tab bar opens the other six")]
    public GameObject? Body, Horn;
    /// <summary>Shown only with the body-mod tab; may be absent.</summary>
    public GameObject? modificationButton;
    /// <summary>The tab buttons, by tab index.</summary>
    public GameObject?[] menuButtons = Array.Empty<GameObject?>();
    /// <summary>Selected tab: text, images and outlines.</summary>
    public Color activeColor = new(1f, 0.5f, 0f, 1f);
    /// <summary>Other tabs: text and images.</summary>
    public Color defaultTextColor = new(1f, 1f, 1f, 1f);
    /// <summary>Other tabs: outlines.</summary>
    public Color defaultOutlineColor = new(0.2f, 0.2f, 0.2f, 1f);
    /// <summary>The open panel.</summary>
    [NonSerialized] public GameObject? currentActivePanel;
    /// <summary>The running fade of the open panel.</summary>
    [NonSerialized] public Coroutine? activeSlideCoroutine;
    [NonSerialized] Coroutine? activeMoveCoroutine;
    /// <summary>Each panel's laid-out place, taken before it is first hidden; the slide ends there.</summary>
    [NonSerialized] readonly Dictionary<GameObject, Vector2> restPositions = new();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var controller = GameObject.FindWithTag(Tags.GameController);
        if (controller != null) menuManager = controller.GetComponent<MenuManager>();
        liveryReadyManager = FindObjectOfType<LiveryReadyManager>(true);
        rimsManager = FindObjectOfType<RimsManager>(true);
        suspensionManager = FindObjectOfType<SuspensionManager>(true);
        if (!vehicleMod.IsAlive()) vehicleMod = FindObjectOfType<VehicleMod>();
        foreach (var p in Panels())
        {
            if (p == null) continue;
            var prt = p.GetComponent<RectTransform>();
            if (prt != null && !restPositions.ContainsKey(p)) restPositions[p] = prt.anchoredPosition;
            p.SetActive(false);
        }
        currentActivePanel = null;
        UpdateButtonVisuals(-1);
    }

    GameObject?[] Panels() => new[] { LiveryReady, Livery, Suspension, Body, Rims, RimsColor, Horn, Modification };

    /// <summary>Preset livery tab.</summary>
    public void TombolLiveryReady() => Tab(LiveryReady, false, 0);
    /// <summary>Custom livery tab.</summary>
    public void TombolLivery() => Tab(Livery, false, 1);
    /// <summary>Body-mod tab.</summary>
    public void TombolModification() => Tab(Modification, true, 2);
    /// <summary>Suspension tab.</summary>
    public void TombolSuspension() => Tab(Suspension, false, 3);
    /// <summary>Rim model tab.</summary>
    public void TombolRims() => Tab(Rims, false, 4);
    /// <summary>Rim colour tab.</summary>
    public void TombolRimsColor() => Tab(RimsColor, false, 5);

    void Tab(GameObject? panel, bool showModButton, int index)
    {
        ResetUnpurchasedModPreviews();
        SwitchPanel(panel, showModButton);
        UpdateButtonVisuals(index);
    }

    /// <summary>Puts every shop's unbought preview back to the stored state and hides the body-mod button.</summary>
    public void ResetUnpurchasedModPreviews()
    {
        // The preview vehicle is replaced at every carousel step: follow the current one.
        if (!vehicleMod.IsAlive() || (menuManager != null && menuManager.Player.IsAlive() && vehicleMod!.gameObject != menuManager.Player
                && !vehicleMod.transform.IsChildOf(menuManager.Player!.transform)))
            vehicleMod = menuManager != null && menuManager.Player.IsAlive()
                ? menuManager.Player!.GetComponentInChildren<VehicleMod>(true) : FindObjectOfType<VehicleMod>();
        if (vehicleMod.IsAlive()) vehicleMod!.ResetPreviewMods();
        if (liveryReadyManager.IsAlive()) liveryReadyManager!.ResetLiveryPreview();
        if (rimsManager.IsAlive()) rimsManager!.ResetToLastSavedRims();
        if (suspensionManager.IsAlive()) suspensionManager!.CancelSuspensionPreview();
        if (ModificationManager.Instance.IsAlive()) ModificationManager.Instance!.CloseBuyPopup();
        modificationButton?.SetActive(false);
    }

    /// <summary>Opens a panel with its slide and fade; nothing when it is already open (a panel closed by its own X opens again).</summary>
    public void SwitchPanel(GameObject? panel, bool showModButton)
    {
        if (panel == null || (panel == currentActivePanel && panel.activeSelf)) return;
        ShellSeams.Click();
        if (activeSlideCoroutine != null) StopCoroutine(activeSlideCoroutine);
        if (activeMoveCoroutine != null) StopCoroutine(activeMoveCoroutine);
        currentActivePanel?.SetActive(false);
        currentActivePanel = panel;
        modificationButton?.SetActive(showModButton);
        panel.SetActive(true);
        var rt = panel.GetComponent<RectTransform>();
        if (rt != null)
        {
            var rest = restPositions.TryGetValue(panel, out var r) ? r : Vector2.Zero;
            activeMoveCoroutine = StartCoroutine(ShopTweens.RectMove(rt, rest + new Vector2(500f, 0f), rest, SlideSeconds));
        }
        activeSlideCoroutine = StartCoroutine(ShopTweens.Fade(ShopTweens.FadeGroup(panel), 0f, 1f, SlideSeconds));
    }

    /// <summary>Recolours the tab buttons with <paramref name="selected"/> highlighted (-1 for none).</summary>
    public void UpdateButtonVisuals(int selected)
    {
        for (int i = 0; i < menuButtons.Length; i++)
        {
            var b = menuButtons[i];
            if (!b.IsAlive()) continue;
            bool on = i == selected;
            b!.transform.localScale = on ? new Vector3(1.05f, 1.05f, 1f) : Vector3.One;
            foreach (var o in b.GetComponentsInChildren<Outline>(true)) o.effectColor = on ? activeColor : defaultOutlineColor;
            var own = b.GetComponent<Image>();
            foreach (var img in b.GetComponentsInChildren<Image>(true))
                if (img != own) img.color = on ? activeColor : defaultTextColor;
            var text = b.GetComponentInChildren<Text>(true);
            if (text != null) text.color = on ? activeColor : defaultTextColor;
        }
    }
}
