using Trayek.Game.Tools;

namespace Trayek.Content.World;

/// <summary>
/// The physics materials of the generated ground. Each surface is its own object because the driving
/// code's ground-material table keys on identity.
/// </summary>
public static class GroundMaterials
{
    /// <summary>Road asphalt.</summary>
    public static readonly PhysicMaterial Asphalt = new() { name = "Asphalt" };
    /// <summary>Dirt shoulders, the mud patch and unpaved ground.</summary>
    public static readonly PhysicMaterial Dirt = new() { name = "Dirt" };
    /// <summary>Grass ground, hills and the beach.</summary>
    public static readonly PhysicMaterial Terrain = new() { name = "Terrain" };
}
