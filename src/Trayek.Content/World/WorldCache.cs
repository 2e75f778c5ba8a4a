namespace Trayek.Content.World;

/// <summary>
/// Keeps each generated world as a template for the rest of the run, so that loading a scene again only
/// copies it instead of generating it anew.
/// </summary>
public static class WorldCache
{
    static readonly Dictionary<string, WorldInfo> Templates = new(StringComparer.Ordinal);

    /// <summary>A copy of the named world in the scene being built, generating the template on first use.</summary>
    public static WorldInfo Instantiate(string name, Func<MapDescription> map)
    {
        var template = GetTemplate(name, map);
        var root = EngineObject.Instantiate(template.Root!);
        root.name = template.Root!.name;
        var info = new WorldInfo { Root = root, Map = template.Map, Spawn = root.transform.Find("PlayerSpawn") };
        foreach (var kv in template.Areas)
        {
            var copy = root.transform.Find(PathFromRoot(template.Root.transform, kv.Value));
            if (copy != null) info.Areas[kv.Key] = copy;
        }
        return info;
    }

    /// <summary>The template of the named world, generated on first use.</summary>
    public static WorldInfo GetTemplate(string name, Func<MapDescription> map)
    {
        if (Templates.TryGetValue(name, out var t) && t.Root.IsAlive()) return t;
        using (SceneManager.BuildTemplates()) t = WorldBuilder.Build(map());
        Templates[name] = t;
        return t;
    }

    /// <summary>Forgets every cached world.</summary>
    public static void Clear()
    {
        foreach (var t in Templates.Values) EngineObject.DestroyImmediate(t.Root);
        Templates.Clear();
    }

    static string PathFromRoot(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var c = t; c != null && c != root; c = c.parent) parts.Add(c.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
