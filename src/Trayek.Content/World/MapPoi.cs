namespace Trayek.Content.World;

/// <summary>One point-of-interest area: a floor polygon with a fence and its gate edges.</summary>
public sealed class MapPoi
{
    /// <summary>What the area is ("BusTerminal", "FuelStation", "MudPatch", "CraneYard").</summary>
    public string Kind = "";
    /// <summary>Container position (world).</summary>
    public Vector3 Origin;
    /// <summary>Polygon corners in the container's space (x, z).</summary>
    public Vector2[] Polygon = Array.Empty<Vector2>();
    /// <summary>Edges without fence.</summary>
    public (int a, int b)[] Gates = Array.Empty<(int, int)>();
    /// <summary>Tag of the floor object ("Mud" for the mud patch), or null.</summary>
    public string? FloorTag;
    /// <summary>Fence around the area.</summary>
    public bool Fence = true;
}
