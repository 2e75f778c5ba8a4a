using System.Numerics;
using Trayek.Engine.Core;

namespace Trayek.Engine.Physics;

/// <summary>A collision between two bodies, as seen from one of them.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other transform.</summary>
    public Transform transform => collider.transform;
    /// <summary>Relative velocity of the two bodies at the contact.</summary>
    public Vector3 relativeVelocity;
}
