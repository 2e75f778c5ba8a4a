using Trayek.Engine.Rendering;
using Trayek.Game.Driving;

namespace Trayek.Game.Shell.Settings;

/// <summary>Applies a memory tier each time it wakes (frame-rate target and render preset) and stores nothing.</summary>
public class DeviceOptimizer : Behaviour
{
    /// <summary>Render presets of the three tiers; an absent one leaves the current settings.</summary>
    public TierPreset? lowPreset, midPreset, highPreset;
    /// <summary>LOW at or below this many MB.</summary>
    public int lowRam = 3500;
    /// <summary>HIGH above this many MB.</summary>
    public int midRam = 6000;
    /// <summary>Logs the tier.</summary>
    public bool debugMode = true;
    /// <summary>The device's memory, MB.</summary>
    [NonSerialized] public int deviceRam;
    /// <summary>The applied tier.</summary>
    [NonSerialized] public DeviceTier currentTier;
    /// <summary>Text colour of the readout.</summary>
    public Color debugStyle = Color.white;
    /// <summary>The on-screen readout shown while <see cref="debugMode"/> is set; may be absent.</summary>
    public TierOverlay? overlay;
    /// <summary>Width of the readout, px.</summary>
    public const float OverlayWidth = 450f;

    [NonSerialized] int shownHeight = -1, fpsTarget;
    [NonSerialized] string presetName = "";

    /// <inheritdoc/>
    protected override void Awake()
    {
        QualitySettings.vSyncCount = 0;
        deviceRam = Device.SystemMemoryMB;
        currentTier = DetectTier();
        var (fps, preset) = currentTier switch
        {
            DeviceTier.HIGH => (60, highPreset),
            DeviceTier.MID => (30, midPreset),
            _ => (30, lowPreset),
        };
        QualitySettings.targetFrameRate = fps;
        preset?.Activate();
        fpsTarget = fps;
        presetName = preset != null ? currentTier + " preset" : "current preset";
        if (debugMode)
            Debug.Log($"DEVICE RAM: {deviceRam} MB → TIER: {currentTier} → {presetName} → FPS: {fps}");
        if (!debugMode) overlay?.Hide();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The lines change only with the screen height (the font), so they are rebuilt only then.
        if (!debugMode || overlay == null || Window.Height == shownHeight) return;
        shownHeight = Window.Height;
        overlay.Show(OverlayWidth, currentTier.ToString(),
            $"TIER: {currentTier}\nTARGET FPS: {fpsTarget}\n{presetName}\nRAM: {deviceRam} MB", debugStyle);
    }

    /// <summary>The tier of <see cref="deviceRam"/>.</summary>
    public DeviceTier DetectTier() => DeviceTiers.Detect(deviceRam, lowRam, midRam);
}
