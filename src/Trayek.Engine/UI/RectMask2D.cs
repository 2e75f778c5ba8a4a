namespace Trayek.Engine.UI;

/// <summary>Clips drawing and hit-testing of everything below to this object's rectangle (a scroll list's viewport).</summary>
public sealed class RectMask2D : Behaviour
{
}
