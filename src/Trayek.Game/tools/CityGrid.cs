namespace Trayek.Game.Tools;

/// <summary>Carries the grid step that road points snap to while they are placed.</summary>
[NotInScene("authoring tool: the grid step road points snap to while the editor places them")]
public sealed class CityGrid : Component
{
    /// <summary>Grid snap step, m.</summary>
    public const float SnapStep = 125f;
}
