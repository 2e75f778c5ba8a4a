namespace Trayek.Content.World;

/// <summary>What a generated world hands to the scene rig: where the player starts, and the world's root.</summary>
public sealed class WorldInfo
{
    /// <summary>The root object of the generated world.</summary>
    public GameObject? Root;
    /// <summary>The player's spawn point.</summary>
    public Transform? Spawn;
    /// <summary>The map the world was built from.</summary>
    public MapDescription? Map;
    /// <summary>Point-of-interest containers by kind ("BusTerminal", "FuelStation", "MudPatch", "CraneYard").</summary>
    public Dictionary<string, Transform> Areas = new();
}
