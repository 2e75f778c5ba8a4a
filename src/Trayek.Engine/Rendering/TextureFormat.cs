namespace Trayek.Engine.Rendering;

/// <summary>Pixel layouts accepted when creating a texture; all are stored as RGBA bytes.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    RGBA32 = 4,
    /// <summary>8-bit red, green and blue.</summary>
    RGB24 = 3,
    /// <summary>8-bit alpha, red, green and blue.</summary>
    ARGB32 = 5,
}
