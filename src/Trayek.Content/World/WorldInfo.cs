namespace Trayek.Content.World;

/// <summary>What a generated world hands to the scene rig: where the player starts, and the world's root.</summary>
public sealed class WorldInfo
{
    /// <summary>The root object of the generated world.</summary>
    public GameObject? Root;
    /// <summary>The player's spawn point.</summary>
    public Transform? Spawn;
}
