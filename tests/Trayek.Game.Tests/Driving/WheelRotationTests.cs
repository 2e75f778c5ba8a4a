using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class WheelRotationTests
{
    [Theory]
    // body speed along its forward axis (m/s), degrees the wheel turns in one second
    [InlineData(3.1415927f, 360f)]
    [InlineData(-3.1415927f, -360f)]
    [InlineData(0f, 0f)]
    public void A_wheel_turns_once_per_circumference_travelled_and_backwards_in_reverse(float speed, float degrees)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var body = new GameObject("Bus");
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        body.AddComponent<BoxCollider>();
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(body.transform, false);
        var spin = wheel.AddComponent<WheelRotation>();
        spin.vehicleRigidbody = rb;
        e.Frames(1);
        for (int i = 0; i < 10; i++)
        {
            rb.velocity = body.transform.forward * speed;
            e.Frames(1);
        }
        // Ten frames of a sixtieth of a second: a sixth of the second's turn about the wheel's own X axis.
        var turned = wheel.transform.localRotation;
        var expected = Quaternion.AngleAxis(degrees / 6f, Vector3.UnitX);
        Assert.True(Quaternion.Angle(expected, turned) < 1f, $"turned {turned}, expected {degrees / 6f} degrees");
    }
}
