namespace Trayek.Engine.Rendering;

/// <summary>
/// A reflection stand-in: objects inside its box (<see cref="center"/> and <see cref="size"/> around
/// the object) take its <see cref="intensity"/> as the strength of their sky reflection.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    internal override bool GatheredForDrawing => true;

    int renders;

    /// <summary>Strength of the reflection, 0 and up.</summary>
    public float intensity = 1f;
    /// <summary>Size of the box of influence.</summary>
    public Vector3 size = new(10f, 10f, 10f);
    /// <summary>Centre of the box relative to the object.</summary>
    public Vector3 center;
    /// <summary>Higher importance wins where boxes overlap.</summary>
    public int importance = 1;

    /// <summary>The box of influence in world space.</summary>
    public Bounds bounds => new(transform.position + center, size);

    /// <summary>Asks for a re-render (instant here); returns an id for <see cref="IsFinishedRendering"/>.</summary>
    public int RenderProbe() => ++renders;

    /// <summary>True once the render with that id is done (always, here).</summary>
    public bool IsFinishedRendering(int renderId) => true;
}
