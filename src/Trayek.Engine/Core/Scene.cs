namespace Trayek.Engine.Core;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    /// <summary>The scene's canonical name.</summary>
    public string name { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool isLoaded { get; internal set; }

    internal Scene(string name) { this.name = name; }

    /// <summary>The live root objects, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <inheritdoc/>
    public override string ToString() => name;
}
