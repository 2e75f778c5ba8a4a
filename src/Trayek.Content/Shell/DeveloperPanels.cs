using Trayek.Engine.Audio;
using Trayek.Engine.UI;
using Trayek.Game.Shell.Settings;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Shell;

/// <summary>
/// The menu's device optimizer and the developer readouts: the engine-settings readout with its clear-save
/// button, and the tier overlays (the optimizer's, and the graphics tab's while that tab is open). The
/// optimizer always applies its tier; its overlay, the readout and the clear-save button show only on a
/// developer's machine, with the saved switch "DebugMenu" = 1 (for example <c>--set DebugMenu=1</c>).
/// </summary>
public static class DeveloperPanels
{
    /// <summary>The saved switch that turns the developer readouts on.</summary>
    public const string SwitchKey = "DebugMenu";

    /// <summary>Whether the developer readouts are on.</summary>
    public static bool On => PlayerPrefs.GetInt(SwitchKey, 0) == 1;

    /// <summary>Builds the optimizer, the overlays and the readout into the scene being built; the graphics tab gets its overlay.</summary>
    public static void Build(Transform canvas, UIThemeConfig theme, GraphicsSettingsMenu graphics)
    {
        var overlays = new GameObject("Tier Overlays");
        overlays.AddComponent<Canvas>().sortingOrder = 90;
        var optimizer = new GameObject("DeviceOptimizer").AddComponent<DeviceOptimizer>();
        optimizer.debugMode = On;
        optimizer.overlay = TierOverlay(overlays.transform, "Device Tier Overlay");
        graphics.overlay = TierOverlay(overlays.transform, "Graphics Tier Overlay");

        var host = new GameObject("DebugMenu");
        var debug = host.AddComponent<DebugMenu>();
        debug.debugOn = On;
        debug.masterMixer = GameAudio.Mixer;
        var text = UiParts.Label("Debug Text", canvas, new Vector2(1f, 0.5f), new Vector2(-170f, 40f), new Vector2(320f, 300f), 14, "", TextAnchor.UpperLeft);
        text.color = Color.white;
        text.raycastTarget = false;
        debug.debugText = text;
        debug.clearSaveObj = UiParts.Button("Clear Save", canvas, new Vector2(1f, 0.5f), new Vector2(-170f, -140f), new Vector2(220f, 44f),
            "HAPUS SIMPANAN", theme.SecondaryColor, debug.ClearSave).gameObject;
        debug.fxsAudio = TestSource(host.transform, "FX Test", "Sounds/Click", "FX");
        debug.musicAudio = TestSource(host.transform, "Music Test", "Sounds/MenuMusic", "Music");
    }

    // A tier overlay on a canvas that counts in screen pixels, hidden until its component shows it.
    static TierOverlay TierOverlay(Transform overlays, string name)
    {
        var box = UiParts.Image(name, overlays, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.clear);
        box.raycastTarget = false;
        var overlay = box.gameObject.AddComponent<TierOverlay>();
        overlay.box = box;
        var lines = UiParts.Label("Lines", box.transform, UiParts.Centre, Vector2.Zero, Vector2.Zero, 14, "", TextAnchor.MiddleLeft);
        lines.rectTransform.StretchToParent();
        lines.rectTransform.sizeDelta = new Vector2(-16f, -8f);
        lines.raycastTarget = false;
        overlay.text = lines;
        box.gameObject.SetActive(false);
        return overlay;
    }

    static AudioSource TestSource(Transform parent, string name, string clip, string group)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        source.clip = Resources.Load<AudioClip>(clip);
        source.outputAudioMixerGroup = GameAudio.Mixer.FindMatchingGroups(group)[0];
        return source;
    }
}
