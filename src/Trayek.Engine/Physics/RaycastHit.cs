namespace Trayek.Engine.Physics;

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point;
    /// <summary>The surface normal at the hit, facing the cast.</summary>
    public Vector3 normal;
    /// <summary>Distance from the cast's origin along its direction.</summary>
    public float distance;
    /// <summary>The collider hit.</summary>
    public Collider? collider;

    /// <summary>The rigid body of the collider hit, or null for static geometry.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the rigid body hit, or of the collider when it is static.</summary>
    public readonly Transform? transform => collider == null ? null : (collider.attachedRigidbody?.transform ?? collider.transform);
}
