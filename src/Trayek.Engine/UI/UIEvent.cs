namespace Trayek.Engine.UI;

/// <summary>
/// An event of the UI (a click, a change). Listeners added from code with <see cref="AddListener"/> are
/// removable and <see cref="RemoveAllListeners"/> clears them; persistent listeners bound by a scene
/// builder stay. Listeners bound by target and method name are carried into copies of a template.
/// </summary>
[Serializable]
public class UIEvent
{
    [NonSerialized] readonly List<Action> runtime = new();
    [NonSerialized] readonly List<Action> persistent = new();
    readonly List<PersistentCall> calls = new();
    [NonSerialized] Action[] snapshot = Array.Empty<Action>();
    [NonSerialized] bool dirty;

    /// <summary>Adds a listener that code can remove again.</summary>
    public void AddListener(Action call) { if (call != null) { runtime.Add(call); dirty = true; } }
    /// <summary>Removes one listener added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action call) { if (runtime.Remove(call)) dirty = true; }
    /// <summary>Removes every listener added from code; persistent listeners stay.</summary>
    public void RemoveAllListeners() { runtime.Clear(); dirty = true; }
    /// <summary>Binds a listener as a scene builder does; <see cref="RemoveAllListeners"/> leaves it.</summary>
    public void AddPersistentListener(Action call) { if (call != null) { persistent.Add(call); dirty = true; } }
    /// <summary>Binds a method by name on a target, carried into copies; an optional fixed argument is passed.</summary>
    public void AddPersistentListener(EngineObject target, string methodName, object? argument = null, bool passArgument = false)
        => calls.Add(new PersistentCall { target = target, methodName = methodName, argument = argument, hasArgument = passArgument || argument != null });
    /// <summary>Persistent listeners (delegates and bound methods).</summary>
    public int GetPersistentEventCount() => persistent.Count + calls.Count;
    /// <summary>Listeners added from code.</summary>
    public int runtimeListenerCount => runtime.Count;

    /// <summary>Calls every listener: persistent ones first, then those added from code. A failing listener is logged.</summary>
    public void Invoke()
    {
        foreach (var c in calls) c.Invoke(null, false);
        if (dirty) { snapshot = [.. persistent, .. runtime]; dirty = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
