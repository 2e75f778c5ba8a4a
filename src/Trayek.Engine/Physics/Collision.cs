namespace Trayek.Engine.Physics;

/// <summary>
/// A collision between two colliders, as seen from one of them. The engine reuses one object per
/// touching pair and side, so copy what you need to keep past the callback.
/// </summary>
public sealed class Collision
{
    [NonSerialized] internal ContactPair? pair;
    [NonSerialized] internal bool sideB;

    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other transform (its rigid body's when it has one).</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;
    /// <summary>The other rigid body, or null for static geometry.</summary>
    public Rigidbody? rigidbody;
    /// <summary>Velocity of this body relative to the other at the first contact (this minus other), m/s.</summary>
    public Vector3 relativeVelocity;
    /// <summary>The total contact impulse on this body in the last step, N·s.</summary>
    public Vector3 impulse;

    /// <summary>Number of contact points (0 on exit).</summary>
    public int contactCount { get; internal set; }

    /// <summary>A contact point, with the normal pointing toward this body.</summary>
    public ContactPoint GetContact(int index)
    {
        if (pair == null || (uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        var c = pair.points[index];
        if (!sideB) return c;
        return new ContactPoint { point = c.point, normal = -c.normal, thisCollider = c.otherCollider, otherCollider = c.thisCollider, separation = c.separation, impulse = c.impulse };
    }

    /// <summary>Fills a list with the contact points; returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (int i = 0; i < contactCount; i++) into.Add(GetContact(i));
        return contactCount;
    }
}
