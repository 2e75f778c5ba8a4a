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
        if (debugMode)
            Debug.Log($"DEVICE RAM: {deviceRam} MB → TIER: {currentTier} → {(preset != null ? currentTier + " preset" : "current preset")} → FPS: {fps}");
    }

    /// <summary>The tier of <see cref="deviceRam"/>.</summary>
    public DeviceTier DetectTier() => DeviceTiers.Detect(deviceRam, lowRam, midRam);
}
