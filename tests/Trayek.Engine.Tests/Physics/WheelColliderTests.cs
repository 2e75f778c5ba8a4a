/*
 * Checks how wheels carry, drive and brake a body, and what they report about the ground under
 * them. PhysicsFixture.Car supplies the Rigidbody together with its wheels; a test changes fields
 * on either, steps the engine at 0.02 s a frame and reads poses, hits and speeds. Ground contact
 * needs frames to have run, while the sprung mass is read straight after a change, without a step.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

public class WheelColliderTests
{
    [Theory]
    [InlineData(0.5f, 35000f)]
    [InlineData(0.2f, 60000f)]
    [InlineData(0.8f, 20000f)]
    public void BodyOnFourWheelsSettlesAtTheHeightTheSpringMathsPredicts(float target, float spring)
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        const float radius = 0.35f, travel = 0.3f;
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0.3f, 1.2f, 0.1f), radius: radius, suspension: travel, spring: spring, target: target);
        e.Frames(250, 0.02f);
        // At rest each wheel carries its sprung weight, so the spring sits at its target:
        // the wheel centre is radius + travel·(1 − target) above the ground.
        float expectedWheelY = radius + travel * (1f - target);
        // expectedWheelY is the height of the wheel's mount, with the body's origin 0.2 above it.
        // For target 0.5 that is 0.35 + 0.3 · 0.5 = 0.5, and a body at 0.7. The spring rate does
        // not enter the sum, so the rows can vary it without moving the result.
        float expectedBodyY = expectedWheelY + 0.2f;
        Assert.InRange(rb.transform.position.Y, expectedBodyY - 0.003f, expectedBodyY + 0.003f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(w.sprungMass * 9.81f, hit.force, 0);
            w.GetWorldPose(out var pos, out _);
            // The posed wheel centre hangs below the mount, one radius above the ground at y = 0.
            Assert.InRange(pos.Y, radius - 0.01f, radius + 0.01f);
        }
        Assert.True(Quaternion.Angle(rb.rotation, Quaternion.identity) < 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.6f)]
    [InlineData(0.3f, -0.9f)]
    [InlineData(0f, 2f)]      // outside the wheelbase: the front axle takes all
    public void SprungMassSumsToTheBodyMassAndBalancesAboutTheCentreOfMass(float comX, float comZ)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0, 5, 0), mass: 1500f);
        rb.centerOfMass = new Vector3(comX, 0.1f, comZ);
        // Sum and moments of the loads: mx and mz divided by the sum give the point the loads
        // balance about, which must be the centre of mass.
        float sum = 0f, mx = 0f, mz = 0f;
        foreach (var w in wheels)
        {
            float m = w.sprungMass;
            Assert.True(m >= 0f);
            sum += m;
            mx += m * w.transform.localPosition.X;
            mz += m * w.transform.localPosition.Z;
        }
        Assert.Equal(1500f, sum, 1);
        // Half the wheelbase is 1.3. With comZ = 0.6 the front pair takes (1.3 + 0.6) / 2.6, about
        // 73 % of the mass; comZ = 2 would need a negative rear share, so the rear wheels, 2 and
        // 3, must carry nothing instead.
        if (MathF.Abs(comZ) <= 1.3f)
        {
            Assert.Equal(comX, mx / sum, 3);
            Assert.Equal(comZ, mz / sum, 3);
        }
        else Assert.Equal(0f, wheels[2].sprungMass + wheels[3].sprungMass, 3);
    }

    [Fact]
    public void SprungMassFollowsWheelsAddedAndMassChanged()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0, 5, 0), mass: 1000f);
        Assert.Equal(250f, wheels[0].sprungMass, 2);
        rb.mass = 2000f;
        Assert.Equal(500f, wheels[0].sprungMass, 2);
        // No frame runs in this test, so a change must show at the next read. The three wheels
        // left take over the whole 2000; their single shares are not checked.
        wheels[3].enabled = false;
        Assert.Equal(0f, wheels[3].sprungMass);
        Assert.Equal(2000f, wheels[0].sprungMass + wheels[1].sprungMass + wheels[2].sprungMass, 1);
    }

    [Fact]
    public void ThrottleTorqueOnTheBuiltInFrictionDrivesTheCarForward()
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground(cells: 40);
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0, 0.9f, -20f));
        e.Frames(60, 0.02f);
        // Taken after 1.2 s of settling, so the distance counts the drive alone.
        float z0 = rb.transform.position.Z;
        foreach (var w in wheels) w.motorTorque = 400f;
        e.Frames(100, 0.02f);
        Assert.True(rb.velocity.Z > 2f, $"speed {rb.velocity.Z}");
        Assert.True(rb.transform.position.Z - z0 > 2f);
        Assert.InRange(MathF.Abs(rb.velocity.X), 0f, 0.05f);
        Assert.True(wheels[0].rpm > 0f);
        // Braking stops it again.
        foreach (var w in wheels) { w.motorTorque = 0f; w.brakeTorque = 3000f; }
        e.Frames(150, 0.02f);
        Assert.InRange(rb.velocity.Length(), 0f, 0.1f);
    }

    [Fact]
    public void ZeroStiffnessSwitchesTheBuiltInFrictionOff()
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0, 0.9f, 0));
        // The other values stay non-zero, so the zero stiffness alone has to cancel the grip, even
        // against a torque of 1000, well above the 400 that drives the car off in the throttle
        // test.
        var off = new WheelFrictionCurve { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 0f };
        foreach (var w in wheels) { w.forwardFriction = off; w.sidewaysFriction = off; w.motorTorque = 1000f; }
        e.Frames(100, 0.02f);
        Assert.InRange(rb.velocity.Length(), 0f, 0.01f);
        // Without friction a sideways push is not resisted.
        rb.velocity = new Vector3(2f, 0, 0);
        e.Frames(10, 0.02f);
        Assert.InRange(rb.velocity.X, 1.9f, 2.01f);
    }

    [Fact]
    public void GroundHitGivesSteeredDirectionsInTheContactPlane()
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0, 0.9f, 0));
        // Positive angles turn forward from +z toward +x: 30 degrees gives (0.5, 0, 0.866).
        wheels[0].steerAngle = 30f;
        e.Frames(30, 0.02f);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Equal(MathF.Sin(MathF.PI / 6f), hit.forwardDir.X, 2); // right of +z for a positive angle
        Assert.Equal(MathF.Cos(MathF.PI / 6f), hit.forwardDir.Z, 2);
        Assert.Equal(0f, Vector3.Dot(hit.forwardDir, hit.normal), 4);
        // The order of the cross product sets the sign: for normal +y and forward +z it gives +x,
        // the wheel's right.
        Assert.Equal(Vector3.Cross(hit.normal, hit.forwardDir), hit.sidewaysDir);
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Same(EngineObject.FindObjectOfType<MeshCollider>(), hit.collider);
    }

    [Theory]
    [InlineData(0f, 35000f, 0.35f)]
    [InlineData(0.3f, 0f, 0.35f)]
    [InlineData(0.3f, 35000f, 0f)]
    [InlineData(0.3f, 35000f, -1f)]
    public void DegenerateSuspensionStaysFinite(float travel, float spring, float radius)
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        var (rb, wheels) = PhysicsFixture.Car(new Vector3(0, 0.8f, 0), radius: radius, suspension: travel, spring: spring);
        e.Frames(100, 0.02f);
        var p = rb.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        foreach (var w in wheels)
        {
            // The hit is checked whether or not the wheel touches, so its force must be finite
            // even when the call returns false.
            w.GetGroundHit(out var hit);
            Assert.True(float.IsFinite(hit.force));
            w.GetWorldPose(out var pos, out _);
            Assert.True(float.IsFinite(pos.Y));
        }
        if (radius <= 0f) Assert.False(wheels[0].isGrounded);
    }

    [Fact]
    public void WheelWithoutRigidbodyStaysIdleWithAWarning()
    {
        using var e = new TestEngine(new PhysicsSystem());
        // Opened before the wheel is made, so a warning given while it is added is caught as well.
        using var cap = Debug.Capture();
        var w = new GameObject("Loose").AddComponent<WheelCollider>();
        e.Frames(3, 0.02f);
        Assert.False(w.isGrounded);
        Assert.Equal(0f, w.sprungMass);
        Assert.True(cap.Contains(LogLevel.Warning, "no Rigidbody"));
    }

    /// <summary>
    /// A car that goes as a whole (itself or the stand it sits on) takes its wheels with it quietly; a car that
    /// only loses its body leaves its wheels without one, and says so.
    /// </summary>
    [Theory]
    [InlineData("car", false)]
    [InlineData("stand", false)]
    [InlineData("body only", true)]
    public void Destroying_a_car_warns_only_when_its_wheels_stay_without_a_body(string destroyed, bool warns)
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        var stand = new GameObject("Stand");
        var (body, wheels) = PhysicsFixture.Car(new Vector3(0f, 0.6f, 0f));
        body.transform.SetParent(stand.transform, true);
        e.Frames(5, 0.02f);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        using var cap = Debug.Capture();
        // body is the Rigidbody component, so the default case leaves the car's object and its
        // wheels alive, now without a body.
        EngineObject target = destroyed switch { "car" => body.gameObject, "stand" => stand, _ => body };
        EngineObject.Destroy(target);
        // Lets the destruction take effect and gives surviving wheels a step in which to notice
        // the loss.
        e.Frames(3, 0.02f);
        Assert.Equal(warns, cap.Contains(LogLevel.Warning, "no Rigidbody"));
    }
}
