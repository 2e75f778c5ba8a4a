namespace Trayek.Game.Tools;

/// <summary>Carries the grid step that road points snap to while they are placed.</summary>
public sealed class CityGrid : Component
{
    /// <summary>Grid snap step, m.</summary>
    public const float SnapStep = 125f;
}
