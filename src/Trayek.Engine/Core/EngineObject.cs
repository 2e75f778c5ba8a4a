using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Trayek.Engine.Maths;

namespace Trayek.Engine.Core;

/// <summary>Base of game objects and components: naming, destruction, cloning and global lookups.</summary>
public abstract class EngineObject
{
    static int nextId;

    [NonSerialized] internal readonly int instanceId = Interlocked.Increment(ref nextId);
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyQueued;

    /// <summary>The object's name.</summary>
    public abstract string name { get; set; }

    /// <summary>A unique id for this object in this run.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>True until the object has been destroyed.</summary>
    internal bool Alive => !destroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once. Use only outside frame callbacks (builders, tests).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root of a component's object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Clones an object or a component's object with its whole hierarchy into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    /// <summary>Clones under a parent, keeping the original's local pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, false);

    /// <summary>Clones under a parent, optionally keeping the original's world pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, instantiateInWorldSpace);

    /// <summary>Clones at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, null, position, rotation, false);

    /// <summary>Clones at a world position and rotation under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation, false);

    /// <summary>The first live component of a type, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.FindFirstComponent<T>(includeInactive);

    /// <summary>All live components of a type, in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.FindAllComponents<T>(includeInactive);

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Null-safe liveness checks.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is not null and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}
