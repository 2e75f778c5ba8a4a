using System.Collections.Concurrent;
using System.Reflection;

namespace Trayek.Engine.UI;

/// <summary>
/// A listener bound by a scene builder as a target object and a method name; copies of a template
/// call the method on their own copy of the target.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Methods = new();

    /// <summary>The object whose method is called.</summary>
    public EngineObject? target;
    /// <summary>The method's name.</summary>
    public string methodName = "";
    /// <summary>True when <see cref="argument"/> is passed instead of the event's value.</summary>
    public bool hasArgument;
    /// <summary>A fixed argument (number, bool, string or object).</summary>
    public object? argument;

    internal void Invoke(object? eventValue, bool eventHasValue)
    {
        if (!target.IsAlive()) return;
        var type = target.GetType();
        object? arg = hasArgument ? argument : eventValue;
        bool withArg = hasArgument || eventHasValue;
        var m = Find(type, methodName, withArg ? 1 : 0) ?? (withArg && !hasArgument ? Find(type, methodName, 0) : null);
        if (m == null) { Debug.LogWarning($"[UI] {type.Name} has no method {methodName} for a bound listener."); return; }
        try { m.Invoke(target, m.GetParameters().Length == 1 ? new[] { arg } : null); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        catch (ArgumentException e) { Debug.LogWarning($"[UI] {type.Name}.{methodName}: {e.Message}"); }
    }

    static MethodInfo? Find(Type t, string name, int args) => Methods.GetOrAdd((t, name, args), static k =>
    {
        for (var c = k.Item1; c != null; c = c.BaseType)
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length == k.Item3) return m;
        return null;
    });
}
