/*
 * Checks how device memory maps to a quality tier and how the settings components read, clamp,
 * store and delete their PlayerPrefs values. The graphics menu is the most stateful: it detects
 * values on first wake, applies changes immediately but stores them only on save, and loads stored
 * values on a later wake. The tests run no frames, so all of this has to happen during
 * AddComponent or inside the called method.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Shell.Settings;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>Device tier detection and the settings menus' saved values.</summary>
public class SettingsTests
{
    /// <summary>
    /// Both limits belong to the lower tier: 3500 is still LOW and 3501 is MID. The two callers use
    /// different limits, so 4000 MB gives MID for the optimizer but LOW for the menu.
    /// </summary>
    [Theory]
    // memory, optimizer (3500/6000), graphics menu (4000/8000)
    [InlineData(2048, DeviceTier.LOW, DeviceTier.LOW)]
    [InlineData(3500, DeviceTier.LOW, DeviceTier.LOW)]
    [InlineData(3501, DeviceTier.MID, DeviceTier.LOW)]
    [InlineData(4000, DeviceTier.MID, DeviceTier.LOW)]
    [InlineData(6000, DeviceTier.MID, DeviceTier.MID)]
    [InlineData(6001, DeviceTier.HIGH, DeviceTier.MID)]
    [InlineData(8000, DeviceTier.HIGH, DeviceTier.MID)]
    [InlineData(8192, DeviceTier.HIGH, DeviceTier.HIGH)]
    public void Tier_follows_the_memory_thresholds(int memory, DeviceTier optimizer, DeviceTier menu)
    {
        Assert.Equal(optimizer, DeviceTiers.Detect(memory, 3500, 6000));
        Assert.Equal(menu, DeviceTiers.Detect(memory, 4000, 8000));
    }

    /// <summary>
    /// Holds more keys than the reset removes, so the test also notices a key deleted by mistake.
    /// </summary>
    static readonly string[] AllSettings =
    {
        SavedKeys.Qualitylevel, SavedKeys.FPSTarget, SavedKeys.Fog, SavedKeys.Mirror, SavedKeys.FarClip, SavedKeys.Controller,
        SavedKeys.Muted, SavedKeys.MainVolume, SavedKeys.FxVolume, SavedKeys.MusicVolume,
        SavedKeys.AntiAliasSlider, SavedKeys.RenderScale, SavedKeys.AntiAliaslevel, SavedKeys.VehicleID,
    };

    [Fact]
    public void Settings_reset_deletes_exactly_its_six_keys()
    {
        using var e = new TestEngine();
        foreach (var k in AllSettings) PlayerPrefs.SetInt(k, 1);
        new GameObject("Reset").AddComponent<GameMenuController>().DeleteSavedSettings();
        var gone = AllSettings.Where(k => !PlayerPrefs.HasKey(k)).OrderBy(k => k, StringComparer.Ordinal);
        // The expected names are written out as text, so a renamed SavedKeys constant fails here
        // instead of changing both sides. Ordinal sorting on both sides makes the order of the
        // lists irrelevant.
        Assert.Equal(new[] { "AntiAliaslevel", "Qualitylevel", "RenderScale", "antiAliasSlider", "mainVolume", "muted" }.OrderBy(k => k, StringComparer.Ordinal), gone);
    }

    [Fact]
    public void First_run_detects_and_stores_then_the_auto_reset_writes_fresh_values_at_once()
    {
        using var e = new TestEngine();
        var menu = new GameObject("Graphics").AddComponent<GraphicsSettingsMenu>();
        // Computed from the memory the device reports, so the expectations hold whatever tier the
        // test machine falls into.
        var tier = DeviceTiers.Detect(Device.SystemMemoryMB, 4000, 8000);
        Assert.Equal("AUTO", menu.debugMode);
        Assert.Equal((int)tier, PlayerPrefs.GetInt(SavedKeys.Qualitylevel, -1));
        Assert.Equal(30, PlayerPrefs.GetInt(SavedKeys.FPSTarget));
        Assert.Equal(tier == DeviceTier.HIGH ? 1 : 0, PlayerPrefs.GetInt(SavedKeys.Fog, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.Mirror, -1));

        // Out-of-range steps are clamped: -5 ends at level 0, +100 at 60 frames per second and,
        // further down, -100 at 30.
        menu.UI_SetQualityLevel(-5);
        menu.UI_SetFPSTarget(100);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, QualitySettings.antiAliasing);   // LOW draws without edge smoothing, at once
        Assert.Equal(60, QualitySettings.targetFrameRate);
        Assert.Equal((int)tier, PlayerPrefs.GetInt(SavedKeys.Qualitylevel)); // not stored until saved
        menu.UI_SetFPSTarget(-100);
        Assert.Equal(30, menu.fpsTarget);
        menu.UI_SaveSettings();
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.Qualitylevel));

        // The reset must leave new values behind, not just delete the old ones, so the keys are
        // checked without waking the menu again.
        menu.UI_ResetAutoDetect();
        Assert.Equal("AUTO", menu.debugMode);
        Assert.Equal((int)tier, PlayerPrefs.GetInt(SavedKeys.Qualitylevel, -1));
        Assert.True(PlayerPrefs.HasKey(SavedKeys.FPSTarget));
        Assert.True(PlayerPrefs.HasKey(SavedKeys.Fog));

        // A later wake loads the stored values instead of detecting.
        PlayerPrefs.SetInt(SavedKeys.Qualitylevel, 2);
        var again = new GameObject("Graphics 2").AddComponent<GraphicsSettingsMenu>();
        Assert.Equal("USER", again.debugMode);
        Assert.Equal(2, again.qualityLevel);
    }

    /// <summary>
    /// With nothing stored, "Steer" lights up as the default. An unknown value such as "Wobble"
    /// lights no button, since a null expectation matches none of the names.
    /// </summary>
    [Theory]
    [InlineData(null, "Steer")]
    [InlineData("Arrow", "Arrow")]
    [InlineData("Wobble", null)]
    public void Steering_buttons_light_the_stored_choice_only(string? stored, string? lit)
    {
        using var e = new TestEngine();
        if (stored != null) PlayerPrefs.SetString(SavedKeys.Controller, stored);
        var go = new GameObject("Settings");
        var sm = go.AddComponent<SettingManager>();
        // Each button gets an Image because the tint is applied to, and read back from, that
        // component's colour.
        Trayek.Engine.UI.Button Btn(string n) { var b = new GameObject(n); b.AddComponent<Trayek.Engine.UI.Image>(); return b.AddComponent<Trayek.Engine.UI.Button>(); }
        sm.btnSteer = Btn("Steer"); sm.btnArrow = Btn("Arrow"); sm.btnTilt = Btn("Tilt");
        sm.TintSteering();
        foreach (var (b, name) in new[] { (sm.btnSteer, "Steer"), (sm.btnArrow, "Arrow"), (sm.btnTilt, "Tilt") })
            Assert.Equal(name == lit ? sm.activeColor : sm.inactiveColor, b.GetComponent<Trayek.Engine.UI.Image>()!.color);
        // Choosing a control overwrites whatever was stored, including the unknown value.
        sm.KontrolTilt();
        Assert.Equal("Tilt", PlayerPrefs.GetString(SavedKeys.Controller));
    }
}
