/*
 * Caches what reflection finds out about a behaviour type, so later lookups are dictionary reads.
 * Get keeps one instance per type, whose constructor fills the order and callback flags;
 * FindMethod then fills that instance's name table as names are asked for.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trayek.Engine.Core;

/// <summary>Per-type facts the engine caches: execution order and which callbacks are overridden.</summary>
internal sealed class BehaviourTraits
{
    static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();
    readonly Type type;
    readonly ConcurrentDictionary<string, MethodInfo?> methods = new();

    public readonly int Order;
    public readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate, HasStart;

    BehaviourTraits(Type t)
    {
        type = t;
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        HasUpdate = Overrides(t, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        HasStart = Overrides(t, nameof(Behaviour.Start));
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override's base definition belongs to the class that first declared it, so the two
        // types differ. A method that hides the callback with new is its own base definition and
        // gives false.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    public static BehaviourTraits Get(Type t) => Cache.GetOrAdd(t, static x => new BehaviourTraits(x));

    // The factory takes the type as an argument, so a call that finds the method cached builds no closure.
    public MethodInfo? FindMethod(string name) => methods.GetOrAdd(name, static (n, type) =>
    {
        // Walks up from the most derived type because reflection on a derived type omits its
        // bases' private methods. A miss is cached as null.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == n && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }, type);
}
