/*
 * Checks the HUD's ButtonManager: which steering controls it shows, when the get-out and get-in
 * buttons appear, how the handbrake warning latches, and how the D and R buttons swap the pedals.
 * Most tests save preferences, wire bare GameObjects into the manager's fields, and then activate
 * it or run frames so that it picks them up. It finds the vehicle by the Player tag. The warning
 * logic is a static step function and is tested without an engine.
 */
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Hud;

/// <summary>The HUD's control layout, get-out button and handbrake warning.</summary>
public class ButtonManagerTests
{
    /// <summary>
    /// The test scripts the door-zone flag through the sensor field, while Driving is constantly
    /// true. The two get-in and get-out methods do nothing but count their calls.
    /// </summary>
    sealed class FakeDriver : Behaviour, IDriverAvatar
    {
        public bool sensor;
        public int gotOut, gotIn;
        public bool SensorButtonDriving => sensor;
        public bool Driving => true;
        public void turunKendaraan() => gotOut++;
        public void naikKendaraan() => gotIn++;
        public void PlayDancing(int gerakan) { }
    }

    /// <summary>
    /// The wheel is the fallback: a missing setting and an unknown name such as "Joystick" both
    /// select it. Tilt hides both sets.
    /// </summary>
    [Theory]
    [InlineData("Steer", true, false)]
    [InlineData("Arrow", false, true)]
    [InlineData("Tilt", false, false)]
    [InlineData("", true, false)]
    [InlineData("Joystick", true, false)]
    public void Saved_controller_picks_the_steering_set(string controller, bool wheel, bool arrows)
    {
        using var e = new TestEngine();
        // The empty row writes no key at all, so it covers a player who has never chosen a
        // controller.
        if (controller.Length > 0) PlayerPrefs.SetString(SavedKeys.Controller, controller);
        var hud = new GameObject("Hud");
        // Keeping the object inactive delays the component's wake-up until its fields are filled.
        // No frame is run afterwards, so the choice has to be made on activation.
        hud.SetActive(false);
        var bm = hud.AddComponent<ButtonManager>();
        bm.SteeringWheel = new GameObject("Wheel");
        bm.Arrows = new GameObject("Arrows");
        hud.SetActive(true);
        Assert.Equal(wheel, bm.SteeringWheel.activeSelf);
        Assert.Equal(arrows, bm.Arrows.activeSelf);
    }

    // Each row is one frame: throttle, handbrake, warning shown after it.
    public static TheoryData<(float throttle, float handbrake, bool shown)[]> WarningRuns => new()
    {
        new[] { (0f, 1f, false), (0.5f, 1f, true), (0f, 1f, true), (0f, 0.05f, false), (0f, 1f, false) },
        new[] { (1f, 0f, false), (1f, 0.1f, false), (1f, 0.2f, true), (-0.5f, 0.2f, true), (0f, 0.09f, false) },
    };

    /// <summary>
    /// In the first run the throttle raises the warning, releasing it changes nothing, and a
    /// handbrake of 0.05 clears it; pulling the handbrake again without throttle leaves it clear.
    /// In the second run 0.1 is not enough to raise it, 0.2 is, and 0.09 clears it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WarningRuns))]
    public void Throttle_with_handbrake_latches_the_warning_until_the_handbrake_drops(
        (float throttle, float handbrake, bool shown)[] frames)
    {
        // The caller owns the latch and must carry it from frame to frame, since StepWarning is
        // static.
        bool latch = false;
        foreach (var (throttle, handbrake, shown) in frames)
            Assert.Equal(shown, ButtonManager.StepWarning(ref latch, throttle, handbrake));
    }

    /// <summary>
    /// The limit is strict: 0.9 shows the button and exactly 1 hides it. Extreme hides it even at
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(PlayModes.Offline, 0.9f, true)]
    [InlineData(PlayModes.Offline, 1f, false)]
    [InlineData(PlayModes.Online, 0.5f, true)]
    [InlineData(PlayModes.Online, 3f, false)]
    [InlineData(PlayModes.Extreme, 0.5f, false)]
    public void Get_out_shows_only_below_one_speed_unit_in_offline_and_online(string mode, float speed, bool shown)
    {
        using var e = new TestEngine();
        PlayerPrefs.SetString(SavedKeys.GameType, mode);
        var bus = new GameObject("Bus") { tag = Tags.Player };
        var audio = bus.AddComponent<VehicleAudio>();
        // Disabled so that the component's own update does not overwrite the speed written below.
        audio.enabled = false;
        var driver = new GameObject("Driver");
        driver.transform.SetParent(bus.transform, false);
        driver.AddComponent<FakeDriver>().sensor = true;
        audio.Driver = driver;
        var bm = new GameObject("Hud").AddComponent<ButtonManager>();
        bm.tombolTurun = new GameObject("Turun");
        // Starts hidden, so a visible button can only be the manager's doing.
        bm.tombolTurun.SetActive(false);
        bm.tombolNaik = new GameObject("Naik");
        bm.tombolNaik.SetActive(false);
        audio.Speed = speed;
        e.Frames(2);
        Assert.Equal(shown, bm.tombolTurun.activeSelf);
        // The sensor is true in every row, so this button must show whatever the mode and speed.
        Assert.True(bm.tombolNaik.activeSelf, "the get-in button follows the driver's door-zone flag");
    }

    [Fact]
    public void Binding_selects_D_and_R_swaps_the_pedals_and_tints()
    {
        using var e = new TestEngine();
        var bus = new GameObject("Bus") { tag = Tags.Player };
        var bm = new GameObject("Hud").AddComponent<ButtonManager>();
        bm.Accelerator = new GameObject("Gas");
        bm.Reverse = new GameObject("Mundur");
        bm.ButtonD = new GameObject("D").AddComponent<Trayek.Engine.UI.Image>();
        bm.ButtonR = new GameObject("R").AddComponent<Trayek.Engine.UI.Image>();
        // One frame is enough to bind the tagged bus and select D. The switch to R below is
        // checked with no further frame, so it must act within the call.
        e.Frames(1);
        Assert.Same(bus, bm.Player);
        Assert.True(bm.Accelerator.activeSelf);
        Assert.False(bm.Reverse.activeSelf);
        Assert.Equal(bm.transActiveColor, bm.ButtonD.color);
        bm.TombolTransmissionR();
        Assert.False(bm.Accelerator.activeSelf);
        Assert.True(bm.Reverse.activeSelf);
        Assert.Equal(bm.transActiveColor, bm.ButtonR.color);
        Assert.Equal(bm.transInactiveColor, bm.ButtonD.color);
    }
}
