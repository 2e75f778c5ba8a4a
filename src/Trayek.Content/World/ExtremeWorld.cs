namespace Trayek.Content.World;

/// <summary>Generates the extreme course.</summary>
public static class ExtremeWorld
{
    /// <summary>Builds the course into the scene being built.</summary>
    public static WorldInfo Build(Scene scene)
    {
        Layers.Register();
        return WorldCache.Instantiate("Extreme", ExtremeMap.Create);
    }
}
