namespace Trayek.Engine.Rendering;

/// <summary>
/// A decal stand-in: an alpha-blended quad of <see cref="size"/> (x by y) drawn at the centre of the
/// projection box (<see cref="pivot"/> in the object's space), facing back along the object's forward
/// axis. Point the object down (forward = −y) and put the pivot on the ground to paint the ground.
/// </summary>
public sealed class DecalProjector : Behaviour
{
    internal override bool GatheredForDrawing => true;

    /// <summary>The material painted; its base colour and map are used.</summary>
    public Material? material;
    /// <summary>Width, height and projection depth of the box in metres.</summary>
    public Vector3 size = new(1f, 1f, 1f);
    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 pivot = new(0f, 0f, 0.5f);
    /// <summary>Overall opacity, 0..1.</summary>
    public float fadeFactor = 1f;
    /// <summary>Surface angle in degrees where angle fading starts (kept as a setting).</summary>
    public float startAngleFade = 180f;
    /// <summary>Surface angle in degrees where the decal is gone (kept as a setting).</summary>
    public float endAngleFade = 180f;
    /// <summary>Distance from the camera beyond which it is not drawn.</summary>
    public float drawDistance = 1000f;
}
