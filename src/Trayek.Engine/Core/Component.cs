namespace Trayek.Engine.Core;

/// <summary>
/// Base of everything attached to a game object. When an object is cloned, every field of its
/// components is copied except those marked <see cref="NonSerializedAttribute"/> and delegates;
/// references into the cloned hierarchy are remapped to the copies.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>Whether the renderer's gather pass looks at this kind of component (renderers, cameras, lights and the like).</summary>
    internal virtual bool GatheredForDrawing => false;

    [NonSerialized] GameObject? owner;
    [NonSerialized] internal int creationIndex;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool enabledCalled;
    [NonSerialized] internal bool wakeQueued;

    internal void Attach(GameObject go) { owner = go; creationIndex = World.NextCreationIndex(); }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to an object.");

    /// <summary>The object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <inheritdoc/>
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }

    /// <summary>The object's tag.</summary>
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Compares the object's tag.</summary>
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>See <see cref="GameObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>See <see cref="GameObject.TryGetComponent{T}"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    /// <summary>See <see cref="GameObject.GetComponents{T}"/>.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    /// <summary>See <see cref="GameObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>See <see cref="GameObject.GetComponentsInChildren{T}(bool)"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>See <see cref="GameObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    /// <summary>See <see cref="GameObject.GetComponentsInParent{T}"/>.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called by the engine once the component is live (object active in a scene), before Awake of behaviours returns.</summary>
    internal virtual void EngineAwake() { }
    /// <summary>Called by the engine when the component becomes enabled and its object active.</summary>
    internal virtual void EngineEnable() { }
    /// <summary>Called by the engine when the component stops being enabled and active.</summary>
    internal virtual void EngineDisable() { }
    /// <summary>Called by the engine when the component is destroyed.</summary>
    internal virtual void EngineDestroy() { }
    /// <summary>True for components that have an enabled flag and lifecycle callbacks.</summary>
    internal virtual bool IsEnabledFlag => true;
}
