namespace Trayek.Engine.Rendering;

/// <summary>Colour layout of a render texture; all are 8-bit RGBA here.</summary>
public enum RenderTextureFormat
{
    /// <summary>The default colour layout.</summary>
    Default = 0,
    /// <summary>8-bit RGBA.</summary>
    ARGB32 = 1,
}
