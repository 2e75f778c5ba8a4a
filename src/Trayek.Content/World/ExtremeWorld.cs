namespace Trayek.Content.World;

/// <summary>Generates the extreme course.</summary>
public static class ExtremeWorld
{
    /// <summary>Builds the course into the scene being built.</summary>
    public static WorldInfo Build(Scene scene)
    {
        var root = new GameObject("World");
        var spawn = new GameObject("PlayerSpawn");
        spawn.transform.SetParent(root.transform, false);
        spawn.transform.position = new Vector3(0f, 1f, 0f);
        return new WorldInfo { Root = root, Spawn = spawn.transform };
    }
}
