namespace Trayek.Game.Modes.LiveryStream;

/// <summary>How the livery JPEG samples colour against brightness.</summary>
public enum ChromaSubsampling
{
    /// <summary>Colour at half the resolution both ways (the default: smallest pictures).</summary>
    Subsampling420,
    /// <summary>Colour at full resolution.</summary>
    Subsampling444,
}
