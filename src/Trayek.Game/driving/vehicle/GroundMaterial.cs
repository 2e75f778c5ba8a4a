namespace Trayek.Game.Driving.Vehicle;

/// <summary>How a ground surface behaves under the tires.</summary>
[Serializable]
public sealed class GroundMaterial
{
    /// <summary>Hard (asphalt, concrete) or soft (grass, dirt, sand) ground.</summary>
    public enum SurfaceType { Hard = 0, Soft = 1 }

    /// <summary>The physics material this entry matches (none matches a collider without a material).</summary>
    public Trayek.Engine.Physics.PhysicMaterial? physicMaterial;
    /// <summary>Multiplier of the tire friction budget.</summary>
    public float grip = 1f;
    /// <summary>Rolling drag of the surface.</summary>
    public float drag = 0.1f;
    /// <summary>Hard or soft surface.</summary>
    public SurfaceType surfaceType = SurfaceType.Hard;
    /// <summary>The scene's tire marks for this surface (none leaves no marks).</summary>
    public TireMarksRenderer? marksRenderer;
    /// <summary>The scene's tire smoke or dust for this surface (none emits nothing).</summary>
    public TireParticleEmitter? particleEmitter;
}
