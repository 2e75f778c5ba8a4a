using Trayek.Engine.Physics;

namespace Trayek.Content.World;

/// <summary>
/// The physics materials of the generated ground. Each surface is its own object because the driving
/// code's ground-material table keys on identity.
/// </summary>
public static class GroundMaterials
{
    /// <summary>Road asphalt.</summary>
    public static readonly PhysicMaterial Asphalt = new("Asphalt");
    /// <summary>Dirt shoulders, the mud patch and unpaved ground.</summary>
    public static readonly PhysicMaterial Dirt = new("Dirt");
    /// <summary>Grass ground, hills and the beach.</summary>
    public static readonly PhysicMaterial Terrain = new("Terrain");
}
