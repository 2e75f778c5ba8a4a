/*
 * Checks the dashboard dials: the gear label, the mapping from a value to a needle angle, the
 * smoothing of the rev needle and the modes in which the dials are visible. The label and angle
 * functions are static and tested alone. The other tests use Scene to build a tagged bus and a
 * wired SpeedoMeter, write engine values into VehicleAudio, and run frames so the meter reads
 * them.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Hud;

/// <summary>The rev-counter and speed dials: needle angles, smoothing, gear and rev texts.</summary>
public class SpeedoMeterTests
{
    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(1, "1")]
    [InlineData(5, "5")]
    [InlineData(12, "12")]
    public void Gear_text_is_R_N_or_the_gear_number(int gear, string text) => Assert.Equal(text, SpeedoMeter.GearLabel(gear));

    // Default dials: revs 520 (0 rpm) to 100 (10000 rpm), speed 505 (0) to 100 (250 units).
    [Theory]
    [InlineData(0f, 10000f, 520f, 100f, 520f)]
    [InlineData(5000f, 10000f, 520f, 100f, 310f)]
    [InlineData(-5000f, 10000f, 520f, 100f, 310f)]
    [InlineData(10000f, 10000f, 520f, 100f, 100f)]
    [InlineData(15000f, 10000f, 520f, 100f, 100f)]
    [InlineData(0f, 250f, 505f, 100f, 505f)]
    [InlineData(125f, 250f, 505f, 100f, 302.5f)]
    [InlineData(300f, 250f, 505f, 100f, 100f)]
    [InlineData(100f, 0f, 505f, 100f, 505f)]
    public void Needle_angle_follows_the_share_of_the_dial_clamped(float value, float max, float start, float end, float angle)
        => Assert.Equal(angle, SpeedoMeter.DialAngle(value, max, start, end), 3);

    /// <summary>
    /// Call it after creating the TestEngine. The mode is saved before the meter exists, and no
    /// frame has run on return, so the caller can still set engine values before the first update.
    /// </summary>
    static (SpeedoMeter speedo, VehicleAudio audio) Scene(string mode)
    {
        PlayerPrefs.SetString(SavedKeys.GameType, mode);
        var bus = new GameObject("Bus") { tag = Tags.Player };
        var audio = bus.AddComponent<VehicleAudio>();
        audio.enabled = false; // the test writes the simulated engine itself
        var go = new GameObject("SpeedoMeter");
        var speedo = go.AddComponent<SpeedoMeter>();
        speedo.needleRPM = new GameObject("NeedleRpm").transform;
        speedo.needleSpeed = new GameObject("NeedleSpeed").transform;
        speedo.RPMText = new GameObject("Rpm").AddComponent<Text>();
        speedo.GearText = new GameObject("Gear").AddComponent<Text>();
        return (speedo, audio);
    }

    [Fact]
    public void Rev_needle_moves_a_fifth_of_the_way_each_frame_while_the_speed_needle_jumps()
    {
        using var e = new TestEngine();
        var (speedo, audio) = Scene(PlayModes.Offline);
        // The dial uses the size of the value, so -5000 of 10000 is half the sweep: 520 + (100 -
        // 520) * 0.5 = 310. A speed of 125 out of 250 gives 302.5 in the same way.
        audio.m_engineRpm = -5000f;
        audio.Speed = 125f;
        audio.m_gear = -1;
        // The needle starts at its zero-rev angle, not at the target.
        float expected = 520f;
        for (int frame = 0; frame < 4; frame++)
        {
            e.Frames(1);
            // Each frame keeps 0.8 of the remaining gap to 310, so the angles run 478, 444.4,
            // 417.52 and 396.016. The factor is per frame and does not depend on frame time.
            expected = 310f + (expected - 310f) * 0.8f;
            Assert.Equal(expected, speedo.angle, 3);
            Assert.Equal(302.5f, speedo.anglespeed, 3);
        }
        Assert.Equal("R", speedo.GearText!.text);
        Assert.Equal("5000", speedo.RPMText!.text);
        // Comparing where each rotation sends the up vector avoids a false mismatch: angles beyond
        // 360 degrees wrap, and a quaternion and its negative are the same rotation.
        var z = Quaternion.Euler(0f, 0f, speedo.angle) * Vector3.UnitY;
        Assert.True(Vector3.Distance(z, speedo.needleRPM!.localRotation * Vector3.UnitY) < 1e-4f);
    }

    /// <summary>
    /// With no saved mode the dials hide as well. The meter deactivates its own GameObject, and one
    /// frame is enough for that.
    /// </summary>
    [Theory]
    [InlineData(PlayModes.Offline, true)]
    [InlineData(PlayModes.Extreme, true)]
    [InlineData(PlayModes.Online, false)]
    [InlineData(PlayModes.Race, false)]
    [InlineData("", false)]
    public void Dials_show_only_in_offline_and_extreme(string mode, bool shown)
    {
        using var e = new TestEngine();
        var (speedo, _) = Scene(mode);
        e.Frames(1);
        Assert.Equal(shown, speedo.gameObject.activeSelf);
    }
}
