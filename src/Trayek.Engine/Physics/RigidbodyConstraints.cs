namespace Trayek.Engine.Physics;

/// <summary>Axes along or about which a rigid body may not move, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free motion.</summary>
    None = 0,
    /// <summary>No motion along x.</summary>
    FreezePositionX = 2,
    /// <summary>No motion along y.</summary>
    FreezePositionY = 4,
    /// <summary>No motion along z.</summary>
    FreezePositionZ = 8,
    /// <summary>No rotation about x.</summary>
    FreezeRotationX = 16,
    /// <summary>No rotation about y.</summary>
    FreezeRotationY = 32,
    /// <summary>No rotation about z.</summary>
    FreezeRotationZ = 64,
    /// <summary>No translation at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No rotation at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>No motion at all.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
