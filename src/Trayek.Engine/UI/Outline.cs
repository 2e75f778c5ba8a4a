namespace Trayek.Engine.UI;

/// <summary>Draws the graphic on the same object four more times, offset diagonally, as an outline.</summary>
public sealed class Outline : Behaviour
{
    /// <summary>The outline colour.</summary>
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset of the copies in canvas units.</summary>
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>Multiply the outline's alpha by the graphic's.</summary>
    public bool useGraphicAlpha = true;
}
