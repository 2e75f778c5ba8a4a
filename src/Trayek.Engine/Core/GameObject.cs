using System.Numerics;

namespace Trayek.Engine.Core;

/// <summary>A named node of the scene: tag, layer, active flag, transform and components.</summary>
public sealed class GameObject : EngineObject
{
    string objName;
    string objTag = "Untagged";
    int objLayer;
    [NonSerialized] internal bool activeSelfFlag = true;
    [NonSerialized] internal bool activeInHierarchyFlag;
    [NonSerialized] internal readonly List<Component> components = new(4);
    /// <summary>How many of its components the renderer's gather pass looks at; objects with none are passed over.</summary>
    [NonSerialized] internal int gatheredParts;
    [NonSerialized] internal Scene? scene;

    /// <summary>The transform of this object.</summary>
    public Transform transform { get; }

    /// <summary>Creates an active object at the root of the scene being built or the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.CreationScene) { }

    /// <summary>Creates an object with components of the given types.</summary>
    public GameObject(string name, params Type[] components) : this(name, SceneManager.CreationScene)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene)
    {
        objName = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        this.scene = scene;
        if (scene != null)
        {
            scene.AddRoot(this);
            World.Register(this);
            activeInHierarchyFlag = true;
        }
    }

    /// <summary>Creates a template: an object that belongs to no scene and never runs until cloned.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    /// <inheritdoc/>
    public override string name { get => objName; set => objName = value ?? ""; }

    /// <summary>The tag, "Untagged" by default.</summary>
    public string tag
    {
        get => objTag;
        set
        {
            var t = string.IsNullOrEmpty(value) ? "Untagged" : value;
            if (t == objTag) return;
            objTag = t;
            World.TagChanged();
        }
    }

    /// <summary>The layer, 0..31.</summary>
    public int layer
    {
        get => objLayer;
        set
        {
            int l = Math.Clamp(value, 0, 31);
            if (l == objLayer) return;
            objLayer = l;
            World.LayerChanged();
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>True when the object and all its parents are active and it lives in a scene.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene => scene;

    /// <summary>True for objects outside any scene (templates and their children).</summary>
    public bool IsTemplate => scene == null;

    /// <summary>Sets the active flag; enables or disables components accordingly.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        World.RefreshActive(this);
    }

    /// <summary>Compares the tag.</summary>
    public bool CompareTag(string t) => string.Equals(objTag, t, StringComparison.Ordinal);

    /// <summary>Adds a component of a type; wakes it when the object is live and active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (c.GatheredForDrawing) gatheredParts++;
        World.OnComponentAdded(c);
    }

    /// <summary>The first live component of a type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    /// <summary>The first live component assignable to a type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Tries to get a component.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All live components of a type on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of a type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive, true);

    static T? FindInChildren<T>(GameObject go, bool includeInactive, bool isRoot) where T : class
    {
        if (!includeInactive && !(go.activeSelfFlag && (isRoot ? go.activeInHierarchyFlag || go.scene == null : true))) return null;
        foreach (var c in go.components) if (!c.destroyed && c is T t) return t;
        foreach (var child in go.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            var r = FindInChildren<T>(child.gameObject, includeInactive, false);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>All components of a type on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list, true);
        return list.ToArray();
    }

    /// <summary>Fills a list with the components of a type on this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results, true);
    }

    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list, bool isRoot) where T : class
    {
        if (!includeInactive && !(go.activeSelfFlag && (isRoot ? go.activeInHierarchyFlag || go.scene == null : true))) return;
        foreach (var c in go.components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in go.transform.children)
            if (!child.gameObject.destroyed) CollectInChildren(child.gameObject, includeInactive, list, false);
    }

    /// <summary>The first component of a type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.destroyed) continue;
            if (!includeInactive && !go.activeInHierarchyFlag && go.scene != null) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>All components of a type on this object and its ancestors.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.destroyed) continue;
            if (!includeInactive && !go.activeInHierarchyFlag && go.scene != null) continue;
            foreach (var c in go.components) if (!c.destroyed && c is T x) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>Sends a message to every behaviour on this object that has a method of that name.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) b.InvokeByName(methodName, arg);
    }

    /// <summary>Finds an active live object by name, or by a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    /// <summary>The first active live object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>The first active live object with the tag.</summary>
    public static GameObject? FindGameObjectWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>All active live objects with the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>Creates a primitive-named empty object at a position (helper for builders and tests).</summary>
    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go;
    }
}
