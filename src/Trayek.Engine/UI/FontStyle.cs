namespace Trayek.Engine.UI;

/// <summary>The face of a <see cref="Text"/>.</summary>
public enum FontStyle
{
    /// <summary>Regular.</summary>
    Normal,
    /// <summary>Bold.</summary>
    Bold,
    /// <summary>Slanted.</summary>
    Italic,
    /// <summary>Bold and slanted.</summary>
    BoldAndItalic,
}
