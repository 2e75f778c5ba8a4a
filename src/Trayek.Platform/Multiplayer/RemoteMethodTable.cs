/*
 * Finds the methods a remote call may run on a component and turns each into a delegate that takes
 * a boxed argument array. Find looks up the type's table, and on a miss has Build walk the class
 * hierarchy and Compile check and wrap each marked method. A caller picks from the returned
 * methods with Accepts and then runs Invoke, which does no checking of its own. Methods with
 * unsupported signatures are logged and left out, so they look the same as unknown names.
 */
using System.Linq.Expressions;
using System.Reflection;
using Trayek.Engine.Core;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// The <see cref="RemoteCallAttribute"/> methods of each component type, by name, with a compiled
/// invoker each. Built once per type on first use; a call then costs two dictionary lookups.
/// </summary>
internal static class RemoteMethodTable
{
    internal sealed class Method(string name, Type[] parameters, bool wantsCall, Action<object, object?[], RemoteCall> invoke)
    {
        public string Name { get; } = name;
        public Type[] Parameters { get; } = parameters;
        public bool WantsCall { get; } = wantsCall;
        public Action<object, object?[], RemoteCall> Invoke { get; } = invoke;

        /// <summary>Whether <paramref name="args"/> fit the parameters in count and type.</summary>
        public bool Accepts(object?[] args)
        {
            if (args.Length != Parameters.Length)
            {
                return false;
            }
            for (int i = 0; i < args.Length; i++)
            {
                object? a = args[i];
                Type p = Parameters[i];
                // Types must match exactly because the invoker unboxes without converting: an int
                // 5 for a float parameter is refused here, where Invoke would throw. Null fits
                // string and byte[] but not bool, int or float.
                if (a is null ? p.IsValueType : a.GetType() != p)
                {
                    return false;
                }
            }
            return true;
        }
    }

    private static readonly Type[] AllowedTypes = [typeof(bool), typeof(int), typeof(float), typeof(string), typeof(byte[])];
    private static readonly Dictionary<Type, Dictionary<string, Method[]>> ByType = new();
    private static readonly Method[] None = [];

    /// <summary>The marked methods named <paramref name="name"/> on <paramref name="type"/> (empty when none).</summary>
    public static Method[] Find(Type type, string name)
    {
        if (!ByType.TryGetValue(type, out Dictionary<string, Method[]>? byName))
        {
            byName = Build(type);
            // A type without marked methods is stored too, with an empty table, so reflection and
            // any error logging for it are not repeated on the next call.
            ByType[type] = byName;
        }
        return byName.TryGetValue(name, out Method[]? methods) ? methods : None;
    }

    private static Dictionary<string, Method[]> Build(Type type)
    {
        var found = new Dictionary<string, List<Method>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Each level is read on its own because reflection on a derived type does not return the
        // private methods of its base classes. Going from derived to base also makes the first
        // method seen the most derived one.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                // An override and the method it overrides are one method: keep the most derived.
                if (!seen.Add(m.GetBaseDefinition()) || !m.GetBaseDefinition().IsDefined(typeof(RemoteCallAttribute), false)
                    && !m.IsDefined(typeof(RemoteCallAttribute), false))
                {
                    continue;
                }
                Method? method = Compile(type, m);
                if (method is null)
                {
                    continue;
                }
                if (!found.TryGetValue(m.Name, out List<Method>? list))
                {
                    found[m.Name] = list = new List<Method>(1);
                }
                // Overloads share one name, so a name maps to a list, with those of derived
                // classes before those of base classes.
                list.Add(method);
            }
        }
        var table = new Dictionary<string, Method[]>(found.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, List<Method>> pair in found)
        {
            table[pair.Key] = [.. pair.Value];
        }
        return table;
    }

    private static Method? Compile(Type type, MethodInfo m)
    {
        ParameterInfo[] ps = m.GetParameters();
        // A trailing RemoteCall is filled in by the invoker and is not counted as an argument. For
        // (int a, RemoteCall c), count is 1, Parameters holds only int, and Accepts expects an
        // array of one value. In any other position RemoteCall fails the type check below.
        bool wantsCall = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCall);
        int count = wantsCall ? ps.Length - 1 : ps.Length;
        var types = new Type[count];
        for (int i = 0; i < count; i++)
        {
            types[i] = ps[i].ParameterType;
            if (Array.IndexOf(AllowedTypes, types[i]) < 0)
            {
                Debug.LogError($"remote call {type.Name}.{m.Name}: parameter {ps[i].Name} has type {types[i].Name}; "
                    + "only bool, int, float, string and byte[] travel");
                return null;
            }
        }
        if (m.IsGenericMethodDefinition || m.ReturnType.IsByRef)
        {
            Debug.LogError($"remote call {type.Name}.{m.Name} cannot be generic");
            return null;
        }
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression args = Expression.Parameter(typeof(object?[]), "args");
        ParameterExpression call = Expression.Parameter(typeof(RemoteCall), "call");
        var values = new Expression[ps.Length];
        for (int i = 0; i < count; i++)
        {
            // Becomes an unboxing for bool, int and float and a reference cast for string and
            // byte[].
            values[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), types[i]);
        }
        if (wantsCall)
        {
            // The loop above stopped one short of the end, leaving this slot for the call.
            values[^1] = call;
        }
        // The cast goes to the declaring type, which may be a base class of the component. Any
        // return value is dropped, since the lambda is an Action.
        Expression body = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, values);
        var invoke = Expression.Lambda<Action<object, object?[], RemoteCall>>(body, target, args, call).Compile();
        return new Method(m.Name, types, wantsCall, invoke);
    }
}
