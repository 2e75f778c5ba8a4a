namespace Trayek.Engine.Physics;

/// <summary>
/// Surface properties of a collider. Materials are compared by identity: two materials with the
/// same values are still different materials.
/// </summary>
public sealed class PhysicMaterial
{
    /// <summary>A name for debugging and lookups.</summary>
    public string name;
    /// <summary>Friction while sliding, 0 and up.</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Friction at rest, 0 and up.</summary>
    public float staticFriction = 0.6f;
    /// <summary>Bounciness, 0 (none) .. 1 (elastic).</summary>
    public float bounciness;

    /// <summary>Creates a material with the default values.</summary>
    public PhysicMaterial() : this("PhysicMaterial") { }

    /// <summary>Creates a named material with the default values.</summary>
    public PhysicMaterial(string name) { this.name = name ?? ""; }

    /// <inheritdoc/>
    public override string ToString() => name;
}
