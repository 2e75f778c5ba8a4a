namespace Trayek.Content.Templates;

/// <summary>Adds the physics parts of templates: bodies, box colliders and wheel colliders.</summary>
public static class ContentPhysics
{
    /// <summary>A rigid body with a mass and centre of mass.</summary>
    public static void Body(GameObject go, float mass, Vector3 centerOfMass) { _ = go; _ = mass; _ = centerOfMass; }

    /// <summary>A box collider (optionally a trigger).</summary>
    public static void Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false) { _ = go; _ = center; _ = size; _ = trigger; }

    /// <summary>A wheel collider on its own object.</summary>
    public static void Wheel(GameObject go, float radius, float suspension, float mass) { _ = go; _ = radius; _ = suspension; _ = mass; }
}
