namespace Trayek.Engine.Rendering;

/// <summary>The built-in mesh shapes.</summary>
public enum PrimitiveType
{
    /// <summary>A unit sphere (radius 0.5).</summary>
    Sphere = 0,
    /// <summary>A cylinder 2 high with radius 0.5.</summary>
    Cylinder = 2,
    /// <summary>A unit cube.</summary>
    Cube = 3,
    /// <summary>A 10 × 10 ground plane facing up.</summary>
    Plane = 4,
    /// <summary>A unit quad facing −z.</summary>
    Quad = 5,
}
