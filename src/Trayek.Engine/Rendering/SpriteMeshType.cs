namespace Trayek.Engine.Rendering;

/// <summary>Sprite outline kind; sprites are always drawn as rectangles here.</summary>
public enum SpriteMeshType
{
    /// <summary>A rectangle.</summary>
    FullRect = 0,
    /// <summary>Drawn as a rectangle too.</summary>
    Tight = 1,
}
