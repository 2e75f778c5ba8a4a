namespace Trayek.Engine.Rendering;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch = 0,
    /// <summary>Repeated every metre (times the material tiling).</summary>
    Tile = 1,
}
