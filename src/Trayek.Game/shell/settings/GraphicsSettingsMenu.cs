using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;

namespace Trayek.Game.Shell.Settings;

/// <summary>
/// The graphics tab: detects the tier on the first run and stores quality level, frame-rate target, fog and
/// mirror, which the driving scenes apply; later runs load the stored values. The player can change them.
/// </summary>
public class GraphicsSettingsMenu : Behaviour
{
    /// <summary>Render presets of the three tiers.</summary>
    public TierPreset? lowPreset, midPreset, highPreset;
    /// <summary>LOW at or below this many MB.</summary>
    public int lowRam = 4000;
    /// <summary>HIGH above this many MB.</summary>
    public int midRam = 8000;
    /// <summary>Overwritten by every detection.</summary>
    public int defaultQualityLevel = 1, defaultFPSTarget = 30;
    /// <summary>The tab's controls.</summary>
    public Text? qualityLevelText, fpsTargetText;
    /// <summary>The tab's toggles.</summary>
    public Toggle? mirrorToggle, fogToggle;

    /// <summary>Shows the tier readout while this tab is open.</summary>
    public bool showDebug = true;
    /// <summary>The readout; may be absent.</summary>
    public TierOverlay? overlay;

    [NonSerialized] string shownLines = "";
    [NonSerialized] int shownWidth = -1;

    /// <summary>Mirror and fog flags.</summary>
    [NonSerialized] public bool isMirror, isFog;
    [NonSerialized] public bool initiated, isApplying;
    /// <summary>Quality level 0..2 and frame-rate target 30..60.</summary>
    [NonSerialized] public int qualityLevel, fpsTarget;
    /// <summary>The device memory at the last detection or load, MB.</summary>
    [NonSerialized] public int detectedRam;
    /// <summary>"AUTO" (detected) or "USER" (chosen).</summary>
    [NonSerialized] public string debugMode = "AUTO";
    /// <summary>"LOW", "MID" or "HIGH".</summary>
    [NonSerialized] public string tierName = "MID";

    /// <inheritdoc/>
    protected override void Awake()
    {
        QualitySettings.vSyncCount = 0;
        mirrorToggle?.onValueChanged.AddListener(_ => UI_ToggleMirror());
        fogToggle?.onValueChanged.AddListener(_ => UI_ToggleFog());
        if (PlayerPrefs.HasKey(SavedKeys.Qualitylevel)) { LoadSettings(); debugMode = "USER"; }
        else { debugMode = "AUTO"; AutoDetectFirstTime(); }
        initiated = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!showDebug || overlay == null) return;
        int q = QualitySettings.GetQualityLevel();
        // Rebuilt only when a value or the screen changes, so an open tab allocates nothing per frame.
        if (Window.Width == shownWidth && shownLines.Length > 0 && !Changed(q)) return;
        var names = QualitySettings.names;
        var preset = qualityLevel switch { 1 => midPreset, 0 => lowPreset, _ => highPreset };
        shownWidth = Window.Width;
        string lines = $"MODE : {debugMode}\nRAM : {detectedRam} MB\nTIER : {tierName}\nQUALITY : {(q >= 0 && q < names.Length ? names[q] : "")}\nFPS : {QualitySettings.targetFrameRate}"
            + (preset != null ? $"\n{tierName} preset" : "");
        shownLines = lines;
        shownState = (debugMode, detectedRam, tierName, q, QualitySettings.targetFrameRate);
        overlay.Show(Window.Width * 0.21f, tierName, lines);
    }

    [NonSerialized] (string, int, string, int, int) shownState;

    bool Changed(int q) => shownState != (debugMode, detectedRam, tierName, q, QualitySettings.targetFrameRate);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        overlay?.Hide();
        shownLines = "";
    }

    /// <summary>Detects the tier from memory, applies and stores it.</summary>
    public void AutoDetectFirstTime()
    {
        detectedRam = Device.SystemMemoryMB;
        var tier = DeviceTiers.Detect(detectedRam, lowRam, midRam);
        qualityLevel = (int)tier;
        tierName = tier.ToString();
        fpsTarget = 30;
        isFog = tier == DeviceTier.HIGH;
        defaultQualityLevel = qualityLevel;
        defaultFPSTarget = fpsTarget;
        ApplySettings();
        StoreAll();
    }

    /// <summary>Loads the stored values and applies them.</summary>
    public void LoadSettings()
    {
        detectedRam = Device.SystemMemoryMB;
        qualityLevel = Math.Clamp(PlayerPrefs.GetInt(SavedKeys.Qualitylevel, 1), 0, 2);
        fpsTarget = Math.Clamp(PlayerPrefs.GetInt(SavedKeys.FPSTarget, 30), 30, 60);
        isMirror = PlayerPrefs.GetInt(SavedKeys.Mirror, 0) == 1;
        isFog = PlayerPrefs.GetInt(SavedKeys.Fog, 1) == 1;
        tierName = DeviceTiers.NameOf(qualityLevel);
        ApplySettings();
    }

    /// <summary>Applies the level, frame-rate target and fog, and shows them on the controls.</summary>
    public void ApplySettings()
    {
        isApplying = true;
        ApplyPipelineByQuality();
        QualitySettings.SetQualityLevel(qualityLevel);
        QualitySettings.targetFrameRate = fpsTarget;
        RenderSettings.fog = isFog;
        var names = QualitySettings.names;
        if (qualityLevelText != null) qualityLevelText.text = qualityLevel >= 0 && qualityLevel < names.Length ? names[qualityLevel] : tierName;
        if (fpsTargetText != null) fpsTargetText.text = fpsTarget.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mirrorToggle?.SetIsOnWithoutNotify(isMirror);
        fogToggle?.SetIsOnWithoutNotify(isFog);
        isApplying = false;
    }

    /// <summary>Activates the preset of the current level (1 mid, 0 low, any other high).</summary>
    public void ApplyPipelineByQuality()
    {
        var preset = qualityLevel switch { 1 => midPreset, 0 => lowPreset, _ => highPreset };
        preset?.Activate();
    }

    /// <summary>Button: quality level up or down (kept within 0..2), not stored until saved.</summary>
    public void UI_SetQualityLevel(int add)
    {
        if (isApplying) return;
        debugMode = "USER";
        qualityLevel = Math.Clamp(qualityLevel + add, 0, 2);
        tierName = DeviceTiers.NameOf(qualityLevel);
        ApplySettings();
    }

    /// <summary>Button: frame-rate target up or down (kept within 30..60), not stored until saved.</summary>
    public void UI_SetFPSTarget(int add)
    {
        if (isApplying) return;
        debugMode = "USER";
        fpsTarget = Math.Clamp(fpsTarget + add, 30, 60);
        ApplySettings();
    }

    /// <summary>Toggle: mirror on or off, stored at once.</summary>
    public void UI_ToggleMirror()
    {
        if (isApplying) return;
        isMirror = !isMirror;
        PlayerPrefs.SetInt(SavedKeys.Mirror, isMirror ? 1 : 0);
    }

    /// <summary>Toggle: fog on or off, applied and stored at once.</summary>
    public void UI_ToggleFog()
    {
        if (isApplying) return;
        isFog = !isFog;
        RenderSettings.fog = isFog;
        PlayerPrefs.SetInt(SavedKeys.Fog, isFog ? 1 : 0);
    }

    /// <summary>Button: stores all four values.</summary>
    public void UI_SaveSettings()
    {
        if (initiated) StoreAll();
    }

    /// <summary>Button: forgets quality, frame-rate target and fog and detects them again, which stores them anew.</summary>
    public void UI_ResetAutoDetect()
    {
        SavedPrefsWipes.DeleteAutoDetectKeys();
        debugMode = "AUTO";
        AutoDetectFirstTime();
    }

    void StoreAll()
    {
        PlayerPrefs.SetInt(SavedKeys.Qualitylevel, qualityLevel);
        PlayerPrefs.SetInt(SavedKeys.FPSTarget, fpsTarget);
        PlayerPrefs.SetInt(SavedKeys.Mirror, isMirror ? 1 : 0);
        PlayerPrefs.SetInt(SavedKeys.Fog, isFog ? 1 : 0);
    }
}
