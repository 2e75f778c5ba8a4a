using Trayek.Engine.Physics;

namespace Trayek.Content.Templates;

/// <summary>Adds the physics parts of templates: bodies, box colliders and wheel colliders.</summary>
public static class ContentPhysics
{
    /// <summary>Share of its travel a wheel's suspension is compressed when the vehicle stands still.</summary>
    public const float RestCompression = 0.45f;

    /// <summary>A rigid body with a mass, a centre of mass (local) and its drags (the object's existing body is reused).</summary>
    public static Rigidbody Body(GameObject go, float mass, Vector3 centerOfMass, float drag, float angularDrag)
    {
        var rb = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.centerOfMass = centerOfMass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        return rb;
    }

    /// <summary>A box collider with a local centre and size (optionally a trigger).</summary>
    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// A wheel collider on its own object: radius, suspension travel and wheel mass, a spring that holds
    /// <paramref name="carriedMass"/> (the body's mass over its wheels) at <see cref="RestCompression"/> of the
    /// travel, a damper at <paramref name="dampingRatio"/> of critical, and the tyre's grip curves.
    /// </summary>
    public static WheelCollider Wheel(GameObject go, float radius, float suspension, float wheelMass, float carriedMass, float dampingRatio)
    {
        var wc = go.AddComponent<WheelCollider>();
        wc.radius = radius;
        wc.suspensionDistance = suspension;
        wc.mass = wheelMass;
        float spring = carriedMass * 9.81f / (RestCompression * suspension);
        wc.suspensionSpring = new JointSpring
        {
            spring = spring,
            damper = dampingRatio * 2f * MathF.Sqrt(spring * carriedMass),
            targetPosition = RestCompression,
        };
        wc.forwardFriction = new WheelFrictionCurve { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
        wc.sidewaysFriction = new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
        return wc;
    }
}
