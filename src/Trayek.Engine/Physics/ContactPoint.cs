namespace Trayek.Engine.Physics;

/// <summary>One contact point of a collision, seen from the body that receives it.</summary>
public struct ContactPoint
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 point;
    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 normal;
    /// <summary>The receiving collider.</summary>
    public Collider thisCollider;
    /// <summary>The other collider.</summary>
    public Collider otherCollider;
    /// <summary>Negative when the shapes overlap, m.</summary>
    public float separation;
    /// <summary>The normal impulse of the last step at this point, N·s.</summary>
    public float impulse;
}
