using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>The scene's table from physics materials to ground materials.</summary>
public class GroundMaterialManager : Behaviour
{
    /// <summary>The ground materials, first match wins.</summary>
    public GroundMaterial[] groundMaterials = Array.Empty<GroundMaterial>();

    /// <summary>The first entry whose physics material is <paramref name="material"/> (a missing material matches an entry without one), else null.</summary>
    public GroundMaterial? GetGroundMaterial(PhysicMaterial? material)
    {
        foreach (var g in groundMaterials)
            if (g != null && g.physicMaterial == material) return g;
        return null;
    }
}
