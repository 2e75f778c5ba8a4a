namespace Trayek.Engine.UI;

/// <summary>An event of the UI with a value (a slider's value, a toggle's state, a field's text); see <see cref="UIEvent"/>.</summary>
[Serializable]
public class UIEvent<T>
{
    [NonSerialized] readonly List<Action<T>> runtime = new();
    [NonSerialized] readonly List<Action<T>> persistent = new();
    readonly List<PersistentCall> calls = new();
    [NonSerialized] Action<T>[] snapshot = Array.Empty<Action<T>>();
    [NonSerialized] bool dirty;

    /// <summary>Adds a listener that code can remove again.</summary>
    public void AddListener(Action<T> call) { if (call != null) { runtime.Add(call); dirty = true; } }
    /// <summary>Removes one listener added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action<T> call) { if (runtime.Remove(call)) dirty = true; }
    /// <summary>Removes every listener added from code; persistent listeners stay.</summary>
    public void RemoveAllListeners() { runtime.Clear(); dirty = true; }
    /// <summary>Binds a listener as a scene builder does; <see cref="RemoveAllListeners"/> leaves it.</summary>
    public void AddPersistentListener(Action<T> call) { if (call != null) { persistent.Add(call); dirty = true; } }
    /// <summary>Binds a method by name on a target, carried into copies; it receives the event's value unless a fixed argument is given.</summary>
    public void AddPersistentListener(EngineObject target, string methodName, object? argument = null)
        => calls.Add(new PersistentCall { target = target, methodName = methodName, argument = argument, hasArgument = argument != null });
    /// <summary>Persistent listeners (delegates and bound methods).</summary>
    public int GetPersistentEventCount() => persistent.Count + calls.Count;
    /// <summary>Listeners added from code.</summary>
    public int runtimeListenerCount => runtime.Count;

    /// <summary>Calls every listener with the value: persistent ones first. A failing listener is logged.</summary>
    public void Invoke(T value)
    {
        foreach (var c in calls) c.Invoke(value, true);
        if (dirty) { snapshot = [.. persistent, .. runtime]; dirty = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
