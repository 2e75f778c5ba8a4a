using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Spins a visual wheel about its own X axis from the vehicle body's speed: forwards or backwards by the travel.</summary>
[NotInScene("the wheel colliders already spin the visual wheels; this would spin them twice")]
public class WheelRotation : Behaviour
{
    /// <summary>The vehicle's rigid body.</summary>
    public Rigidbody? vehicleRigidbody;
    /// <summary>Wheel radius, m.</summary>
    public float wheelRadius = 0.5f;

    /// <summary>Degrees turned in <paramref name="dt"/> at <paramref name="velocity"/> for a body facing <paramref name="forward"/>.</summary>
    public static float Degrees(Vector3 velocity, Vector3 forward, float radius, float dt)
    {
        if (!(radius > 0f)) return 0f;
        float turns = velocity.Length() / (2f * MathF.PI * radius);
        float d = turns * 360f * dt;
        return Vector3.Dot(velocity, forward) >= 0f ? d : -d;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!vehicleRigidbody.IsAlive()) return;
        transform.Rotate(Degrees(vehicleRigidbody!.velocity, vehicleRigidbody.transform.forward, wheelRadius, Time.deltaTime), 0f, 0f);
    }
}
