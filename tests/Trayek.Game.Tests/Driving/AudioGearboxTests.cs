/*
 * Checks the simulated gearbox of VehicleAudio, which derives a gear and an engine rpm for the
 * sound from how fast the wheels turn. The first tests call SimulateGearbox directly with wheel
 * speeds on and around the shift points. The others spawn a bus in a physics engine, script its
 * input by frame number and watch m_gear and m_engineRpm as it moves. The raw result can exceed
 * maxRpm, while the rpm on a running bus must stay within it.
 */
using Trayek.Content.Driving;
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The simulated engine and gearbox of the vehicle audio.</summary>
public class AudioGearboxTests
{
    /// <summary>
    /// In these rows e is 16 times the absolute wheel rpm, and idle is 600. First gear gives e +
    /// 600, so 100 gives 2200, and it ends at e = 4400. Each later gear starts at 2500 rpm and
    /// lasts for 2500 of e: 500 gives e = 8000, which is 1100 into third gear (from 6900), hence
    /// 3600.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 608f)]      // standing: neutral, idle
    [InlineData(-10f, -1, 760f)]     // rolling backwards: reverse
    [InlineData(100f, 1, 2200f)]     // first gear: e + idle
    [InlineData(274.9f, 1, 4998.4f)] // top of first gear
    [InlineData(275f, 2, 2500f)]     // e = 4400: second gear starts at the down-shift speed
    [InlineData(400f, 2, 4500f)]
    [InlineData(500f, 3, 3600f)]
    [InlineData(743.75f, 5, 2500f)]  // e = 11900: top gear
    [InlineData(1000f, 5, 6600f)]    // top gear keeps rising (capped later by maxRpm)
    public void Default_gearbox_picks_the_gear_and_raw_rpm_for_the_wheel_speed(float wheelsRpm, int gear, float rpm)
    {
        int g = VehicleAudio.SimulateGearbox(new VehicleAudio.Engine(), wheelsRpm, out float r);
        Assert.Equal(gear, g);
        // The last argument is a tolerance of 1 rpm, not a number of decimals.
        Assert.Equal(rpm, r, 1f);
    }

    [Fact]
    public void A_single_gear_vehicle_never_leaves_first_gear()
    {
        // With one gear there is nothing to shift to, so the first-gear rule goes on without an
        // end: 16 * 1000 + 600 = 16600.
        var e = new VehicleAudio.Engine { gears = 1 };
        Assert.Equal(1, VehicleAudio.SimulateGearbox(e, 1000f, out float rpm));
        Assert.Equal(16600f, rpm, 1f);
    }

    [Fact]
    public void The_bus_shifts_up_under_throttle_down_when_braking_and_keeps_rpm_within_limits()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var vc = AudioTestRig.SpawnBus(out _);
        var va = vc.GetComponent<VehicleAudio>()!;
        // These frames let the spawned bus settle on its wheels, so that the test starts from
        // neutral.
        e.Frames(30);
        Assert.Equal(0, va.m_gear);
        int f = Time.frameCount;
        // The script counts in absolute frames, so it is built from the current one: 700 frames of
        // full throttle, then 400 with Jump held as the brake. The two loops below must match
        // these lengths.
        AudioTestRig.Drive($"{f}-{f + 700}:Vertical=1;{f + 700}-{f + 1100}:Jump=1");
        int topGear = 0, gearChanges = 0, last = va.m_gear;
        float maxRpm = va.engine.maxRpm;
        for (int i = 0; i < 700; i++)
        {
            e.Frames(1);
            Assert.InRange(va.m_engineRpm, 0f, maxRpm);
            topGear = Math.Max(topGear, va.m_gear);
            if (va.m_gear != last) { Assert.True(va.m_gear > last, $"shifted down from {last} under full throttle"); gearChanges++; last = va.m_gear; }
        }
        Assert.True(topGear >= 3, $"top gear {topGear}");
        // Since only upward changes pass the loop, reaching gear 4 one step at a time takes four
        // changes. Skipping from 1 to 3 would leave the count one short.
        Assert.Equal(topGear - 1, gearChanges - 1); // 0 -> 1 -> 2 ... one step at a time
        // The audio's speed is the length of the velocity times 3.2, so it carries no direction.
        Assert.Equal(vc.cachedRigidbody!.velocity.Length() * 3.2f, va.Speed, 0.5f);
        for (int i = 0; i < 400; i++)
        {
            e.Frames(1);
            Assert.InRange(va.m_engineRpm, 0f, maxRpm);
        }
        Assert.True(va.m_gear <= 1, $"gear {va.m_gear} after stopping");
    }

    [Fact]
    public void Reversing_from_standstill_selects_reverse_gear()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var vc = AudioTestRig.SpawnBus(out _);
        var va = vc.GetComponent<VehicleAudio>()!;
        e.Frames(30);
        int f = Time.frameCount;
        AudioTestRig.Drive($"{f}-{f + 240}:Vertical=-1");
        e.Frames(240);
        // m_speed is signed, and a negative value confirms that the bus really rolls backwards
        // before the gear is checked.
        Assert.True(vc.m_speed < -0.5f, $"speed {vc.m_speed}");
        Assert.Equal(-1, va.m_gear);
        Assert.True(va.m_engineRpm > VehicleSoundRig.BusEngine().idleRpm);
    }
}
