/*
 * Checks the tyre and drive maths of VehicleController by calling its methods directly, without
 * running a frame. Tests that need a controller start a TestEngine first, get the controller from
 * NewController and set its public inputs. Where a wheel is involved, GroundedWheel builds the
 * WheelData, and ComputeTireForces writes braking state, forces, slip and spin back into that
 * object, where the assertions read them. The CommonTools tests are plain function calls and need
 * no engine.
 */
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class TireModelTests
{
    /// <summary>
    /// The component is added while the template-building scope is open, and the scope closes
    /// before the caller receives the controller. Callers create their TestEngine beforehand.
    /// </summary>
    static VehicleController NewController()
    {
        using (SceneManager.BuildTemplates())
            return new GameObject("Vehicle").AddComponent<VehicleController>();
    }

    /// <summary>
    /// The rows depend on the controller's default maxSpeedForward, which this test leaves alone.
    /// The share is 1 - speed / 27.78: at 41.67 the ratio is 1.5, giving -0.5, and at 80 it would
    /// be about -1.88, so the cap of -1 applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0f)]       // at rest: full force (linear curve at shape 0.5)
    [InlineData(13.89f, 0.5f)]   // half the top speed: half force
    [InlineData(27.78f, 0f)]     // exactly the top speed: no force
    [InlineData(41.67f, -0.5f)]  // above it: against the motion even with throttle held
    [InlineData(80f, -1f)]       // capped at full counter-force
    public void Drive_force_falls_to_zero_at_top_speed_and_opposes_above_it(float speed, float expectedShare)
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.m_speed = speed;
        // The last argument is an absolute tolerance of one force unit on a scale of 2000, enough
        // to absorb the rounded speeds in the rows.
        Assert.Equal(expectedShare * 2000f, vc.ComputeDriveForce(2000f, 2000f), 1f);
    }

    [Fact]
    public void Drive_force_with_zero_top_speed_is_finite()
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.maxSpeedForward = 0f;
        // Both speeds matter: dividing by a zero top speed gives NaN for 0 / 0 but infinity for 3
        // / 0.
        foreach (var s in new[] { 0f, 3f })
        {
            vc.m_speed = s;
            Assert.True(float.IsFinite(vc.ComputeDriveForce(2000f, 2000f)));
        }
    }

    /// <summary>
    /// Negative x mirrors the curve, so -0.5 with bias 0.2 gives -0.2. Bias 0.5 is the straight
    /// line, hence 0.25 stays 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.2f, 0.2f)]   // the curve passes through (0.5, bias)
    [InlineData(0.5f, 0.8f, 0.8f)]
    [InlineData(-0.5f, 0.2f, -0.2f)]
    [InlineData(0.7f, -1f, 0f)]      // a bias equal to the fresh context's -1 is still "bias <= 0"
    [InlineData(0f, 0.3f, 0f)]
    public void Biased_lerp_follows_the_bias_curve(float x, float bias, float expected)
    {
        // One context serves both calls, so the second can be answered from what the first stored.
        // A new context per row keeps the rows independent.
        var ctx = new CommonTools.BiasLerpContext();
        Assert.Equal(expected, CommonTools.BiasedLerp(x, bias, ctx), 4);
        Assert.Equal(expected, CommonTools.BiasedLerp(x, bias, ctx), 4); // cached second call agrees
    }

    /// <summary>
    /// This differs from MathF.Sign, which returns 0 for zero and throws on NaN, so the two can't
    /// be swapped.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-2f, -1f)]
    public void Sign_counts_zero_and_nan_as_positive(float x, float expected) => Assert.Equal(expected, CommonTools.Sign(x));

    /// <summary>
    /// Velocity and rig force stay at zero unless a test sets them afterwards.
    /// </summary>
    static WheelData GroundedWheel(float downforce = 10000f, bool drive = true, bool brake = true, bool handbrake = false) => new()
    {
        wheel = new Wheel { drive = drive, brake = brake, handbrake = handbrake },
        grounded = true,
        downforce = downforce,
        positionRatio = 0f,
    };

    /// <summary>
    /// Read the final input together with isBraking: it is signed when driving, so reverse throttle
    /// gives -1, but positive when braking, so a full brake gives 1. Equal pedals cancel out, yet
    /// 0.05 remains and counts as drive, whereas the same 0.05 with no pedals counts as braking.
    /// </summary>
    [Theory]
    // throttle, brake, expected braking, expected final input (rolling resistance 0.05)
    [InlineData(0f, 0f, true, 0.05f)]   // coasting: rolling resistance brakes the wheel
    [InlineData(1f, 1f, false, 0.05f)]  // full throttle and full brake: still drives with the rolling share
    [InlineData(1f, 0f, false, 1f)]
    [InlineData(0f, 1f, true, 1f)]
    [InlineData(-1f, 0f, false, -1f)]
    public void Pedal_demand_splits_into_drive_or_brake(float throttle, float brake, bool braking, float finalInput)
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.throttleInput = throttle;
        vc.brakeInput = brake;
        var wd = GroundedWheel();
        wd.localVelocity = new Vector2(0f, 1f);
        vc.ComputeTireForces(wd, 0.5f);
        Assert.Equal(braking, wd.isBraking);
        Assert.Equal(finalInput, wd.finalInput, 4);
    }

    [Fact]
    public void Full_throttle_from_rest_pushes_forward_within_the_friction_budget()
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.throttleInput = 1f;
        // A load of 1000 sets the bound asserted below: the tyre may pass on at most 1000,
        // whatever the engine asks for.
        var wd = GroundedWheel(downforce: 1000f);
        vc.ComputeTireForces(wd, 0.5f);
        Assert.True(wd.tireForce.Y > 0f);
        Assert.True(wd.tireForce.Y <= wd.rawTireForce.Y + 1e-3f);
        Assert.True(wd.tireForce.Y <= 1000f + 1e-3f);
        Assert.True(wd.angularVelocity > 0f); // the excess force spins the wheel up
    }

    [Theory]
    [InlineData(0f, 1f)]   // no load
    [InlineData(5000f, 0f)] // no friction
    public void Zero_load_or_zero_friction_gives_no_force_and_no_nan(float downforce, float friction)
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.throttleInput = 1f;
        vc.tireFriction = friction;
        var wd = GroundedWheel(downforce);
        // Motion and rig force are non-zero, so a zero tyre force must come from the missing load
        // or friction and not from empty inputs.
        wd.localVelocity = new Vector2(0.5f, 2f);
        wd.localRigForce = new Vector2(300f, -50f);
        vc.ComputeTireForces(wd, 0.5f);
        Assert.Equal(Vector2.Zero, wd.tireForce);
        Assert.True(float.IsFinite(wd.tireSlip.X) && float.IsFinite(wd.tireSlip.Y));
        // With nothing to grip, the throttle still has to spin the wheel up.
        Assert.True(float.IsFinite(wd.angularVelocity) && wd.angularVelocity > 0f);
    }

    [Fact]
    public void Handbrake_settings_apply_only_where_the_handbrake_acts()
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.brakeInput = 0.3f;
        vc.handbrakeInput = 0.8f;
        var front = GroundedWheel(handbrake: false);
        var rear = GroundedWheel(handbrake: true);
        // Both wheels also have the foot brake at 0.3. The rear one must report 0.8 and not the
        // sum 1.1, and it takes the handbrake's slip limit along with it.
        vc.ComputeBrakeValues(front, out float bf, out float sf, out _);
        vc.ComputeBrakeValues(rear, out float br, out float sr, out _);
        Assert.Equal((0.3f, vc.maxBrakeSlip), (bf, sf));
        Assert.Equal((0.8f, vc.maxHandbrakeSlip), (br, sr));
        // The pedal is still at 0.3 here; this wheel has neither brake nor handbrake, so all three
        // outputs must be zero.
        var none = GroundedWheel(brake: false);
        vc.ComputeBrakeValues(none, out float bn, out float sn, out float rn);
        Assert.Equal((0f, 0f, 0f), (bn, sn, rn));
    }

    [Fact]
    public void Braked_wheel_standing_on_a_slope_holds_with_the_rig_force()
    {
        using var e = new TestEngine();
        var vc = NewController();
        vc.brakeInput = 1f;
        // 10 degree slope rising toward +z: normal tilted back.
        var normal = Vector3.Normalize(new Vector3(0f, MathF.Cos(10f * MathF.PI / 180f), -MathF.Sin(10f * MathF.PI / 180f)));
        // Right crossed with the normal gives about (0, 0.17, 0.98), which points uphill. A
        // positive Y force on the wheel therefore pushes up the slope, against the roll back set
        // below.
        var forward = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, normal));
        var wd = GroundedWheel(downforce: 5000f);
        wd.localVelocity = new Vector2(0f, -0.01f); // just starting to roll back
        wd.localRigForce = VehicleController.ComputeRigForce(new Vector3(0f, 0f, -0.01f), wd.localVelocity, normal, Vector3.UnitX, forward, 5000f, 1000f, -9.81f, 0.02f);
        vc.ComputeTireForces(wd, 0.5f);
        // The load's share along the slope points uphill and is passed on in full.
        Assert.True(wd.localRigForce.Y > 0f);
        Assert.Equal(wd.localRigForce.Y, wd.tireForce.Y, 2);
        // The time is passed in, so the sleep check needs no running clock.
        Assert.True(vc.WheelMaySleep(wd, now: 10f));
    }
}
