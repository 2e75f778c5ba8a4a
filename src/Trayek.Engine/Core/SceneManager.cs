namespace Trayek.Engine.Core;

/// <summary>Scenes registered by name with a builder; loading, activation and objects kept across loads.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, (string canonical, Action<Scene> builder)> registry = new(StringComparer.OrdinalIgnoreCase);
    static Scene active = new("Untitled") { isLoaded = true };
    static readonly Scene persistent = new("DontDestroyOnLoad") { isLoaded = true };
    static Scene? building;
    static int templateDepth;
    static readonly List<AsyncOperation> pending = new();

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded;
    /// <summary>Raised before a scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Registers (or replaces) a scene builder under a name.</summary>
    public static void Register(string name, Action<Scene> builder) => registry[name] = (name, builder);

    /// <summary>True when a scene of that name (any case) is registered.</summary>
    public static bool IsRegistered(string name) => registry.ContainsKey(name);

    /// <summary>The canonical spelling of a registered scene name, or null.</summary>
    public static string? CanonicalName(string name) => registry.TryGetValue(name, out var e) ? e.canonical : null;

    /// <summary>The names of all registered scenes.</summary>
    public static IReadOnlyCollection<string> RegisteredNames => registry.Values.Select(v => v.canonical).ToArray();

    /// <summary>The active scene.</summary>
    public static Scene GetActiveScene() => active;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene PersistentScene => persistent;

    /// <summary>True while a scene builder runs.</summary>
    public static bool IsBuilding => building != null;

    internal static Scene? CreationScene => templateDepth > 0 ? null : building ?? active;

    /// <summary>
    /// Within the returned scope, new objects are templates: they belong to no scene and never run.
    /// </summary>
    public static IDisposable BuildTemplates() { templateDepth++; return new TemplateScope(); }

    sealed class TemplateScope : IDisposable
    {
        bool done;
        public void Dispose() { if (!done) { done = true; templateDepth--; } }
    }

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        if (op != null) op.progress = 0.9f;
    }

    /// <summary>Starts loading a scene; progress reaches 0.9 over a few frames, then the scene is activated.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var canonical = CanonicalName(name);
        var op = new AsyncOperation(canonical ?? name);
        if (canonical == null)
        {
            Debug.LogError($"[SceneManager] Scene '{name}' is not registered.");
            op.Complete();
            return op;
        }
        pending.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene at once. For hosts and tests, outside frame callbacks.</summary>
    public static Scene LoadSceneNow(string name)
    {
        var canonical = CanonicalName(name);
        if (canonical == null)
        {
            Debug.LogError($"[SceneManager] Scene '{name}' is not registered.");
            return active;
        }
        Activate(canonical);
        return active;
    }

    internal static void ProcessPending()
    {
        if (pending.Count == 0) return;
        var op = pending[0];
        if (op.progress < 0.9f)
        {
            op.progress = MathF.Min(0.9f, op.progress + 0.3f);
            return;
        }
        if (!op.allowSceneActivation) return;
        pending.RemoveAt(0);
        Activate(op.SceneName);
        op.Complete();
    }

    static void Activate(string canonical)
    {
        var old = active;
        try { sceneUnloaded?.Invoke(old); } catch (Exception e) { Debug.LogException(e); }
        foreach (var root in old.roots.ToArray()) World.DestroyNow(root);
        old.roots.Clear();
        old.isLoaded = false;
        World.ProcessDestroys();

        var scene = new Scene(canonical);
        active = scene;
        building = scene;
        World.BeginBatch();
        try { registry[canonical].builder(scene); }
        catch (Exception e) { Debug.LogError($"[SceneManager] Building scene '{canonical}' failed: {e}"); }
        finally
        {
            building = null;
            scene.isLoaded = true;
            World.EndBatch();
        }
        try { sceneLoaded?.Invoke(scene); } catch (Exception e) { Debug.LogException(e); }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == null || root.scene == persistent) return;
        root.scene.RemoveRoot(root);
        World.MoveToScene(root, persistent);
        persistent.AddRoot(root);
    }

    internal static void Reset()
    {
        foreach (var r in persistent.roots.ToArray()) World.DestroyNow(r);
        persistent.roots.Clear();
        foreach (var r in active.roots.ToArray()) World.DestroyNow(r);
        registry.Clear();
        pending.Clear();
        active = new Scene("Untitled") { isLoaded = true };
        building = null;
        templateDepth = 0;
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
