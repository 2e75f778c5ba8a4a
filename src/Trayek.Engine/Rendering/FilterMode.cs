namespace Trayek.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel, blocky.</summary>
    Point = 0,
    /// <summary>Linear between texels.</summary>
    Bilinear = 1,
    /// <summary>Linear between texels and between mip levels.</summary>
    Trilinear = 2,
}
