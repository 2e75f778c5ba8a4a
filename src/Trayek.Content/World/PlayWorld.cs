namespace Trayek.Content.World;

/// <summary>Generates the town of the "Play" scene.</summary>
public static class PlayWorld
{
    /// <summary>Builds the world into the scene being built.</summary>
    public static WorldInfo Build(Scene scene)
    {
        Layers.Register();
        return WorldCache.Instantiate("Play", PlayMap.Create);
    }
}
