namespace Trayek.Engine.Rendering;

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    /// <summary>Tiles the texture.</summary>
    Repeat = 0,
    /// <summary>Clamps to the edge texels.</summary>
    Clamp = 1,
    /// <summary>Tiles with every other copy mirrored.</summary>
    Mirror = 2,
    /// <summary>Mirrors once, then clamps.</summary>
    MirrorOnce = 3,
}
