using System.Reflection;
using Trayek.Engine.Core;
using Trayek.Engine.UI;

namespace Trayek.Testing;

/// <summary>
/// Looks over the loaded scene for wiring faults: a public scene reference (an object or a component, or an
/// entry of an array or list of them) of a game component that is unset and not marked
/// <see cref="MayBeEmptyAttribute"/>, and a button that
/// nothing listens to. Also lists the game component types the scene holds, for the check that every
/// type is placed somewhere or says why not.
/// </summary>
public static class SceneWiring
{
    /// <summary>The assembly whose components count as game components; set it before looking (no default, so a
    /// forgotten setting cannot pass by finding nothing).</summary>
    public static Assembly GameAssembly
    {
        get => gameAssembly ?? throw new InvalidOperationException("Set SceneWiring.GameAssembly before looking over a scene.");
        set => gameAssembly = value;
    }

    static Assembly? gameAssembly;

    /// <summary>One fault: the object's path and what is wrong with it.</summary>
    public readonly record struct Fault(string Path, string What)
    {
        /// <inheritdoc/>
        public override string ToString() => $"{Path}: {What}";
    }

    /// <summary>
    /// The unset unmarked references and unbound buttons of every live object, active or not, except
    /// under a root switched off for this mode (the online root in an offline game: the scene run in
    /// the mode that uses it checks that part) and inside a row template that a component copies (its
    /// copies are wired, the template never is). A button held (itself or a parent) by a component that
    /// has not started yet counts as bound: that component wires it when it starts, and the check sees it
    /// once it has. <paramref name="allowed"/> may let a field ("Type.field") stay unset for this check
    /// alone, and <paramref name="boundLater"/> a button (by its path) stay unbound.
    /// </summary>
    public static List<Fault> Faults(Func<string, bool>? allowed = null, Func<string, bool>? boundLater = null)
    {
        var faults = new List<Fault>();
        var all = EngineObject.FindObjectsOfType<Component>(true);
        var rowTemplates = Held(all, f => f.Name.EndsWith("Prefab", StringComparison.Ordinal) || f.Name.EndsWith("Template", StringComparison.Ordinal));
        var wiredAtStart = Held(all.Where(c => c is Behaviour { hasStarted: false }), static _ => true);
        foreach (var c in all)
        {
            if (!c.transform.root.gameObject.activeSelf || UnderAny(c.transform, rowTemplates)) continue;
            if (c is Button b && !IsBound(b) && !UnderAny(b.transform, wiredAtStart) && boundLater?.Invoke(PathOf(b.gameObject)) != true)
                faults.Add(new Fault(PathOf(c.gameObject), "button has no listener"));
            var t = c.GetType();
            if (t.Assembly != GameAssembly) continue;
            foreach (var f in ReferenceFields(t))
            {
                if (IsSet(f.GetValue(c))) continue;
                string name = f.DeclaringType!.Name + "." + f.Name;
                if (allowed != null && allowed(name)) continue;
                faults.Add(new Fault(PathOf(c.gameObject), $"{t.Name}.{f.Name} is unset"));
            }
            foreach (var f in ListFields(t))
            {
                if (f.GetValue(c) is not System.Collections.IList list) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    if (IsSet(list[i])) continue;
                    faults.Add(new Fault(PathOf(c.gameObject), $"{t.Name}.{f.Name}[{i}] is unset"));
                    break;
                }
            }
        }
        return faults;
    }

    /// <summary>Objects that game components hold in public fields that pass <paramref name="which"/>.</summary>
    static HashSet<Transform> Held(IEnumerable<Component> components, Func<FieldInfo, bool> which)
    {
        var set = new HashSet<Transform>();
        foreach (var c in components)
        {
            if (c.GetType().Assembly != GameAssembly) continue;
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!which(f)) continue;
                var v = f.GetValue(c);
                if (v is GameObject g && g.IsAlive()) set.Add(g.transform);
                else if (v is Component k && k.IsAlive()) set.Add(k.transform);
            }
        }
        return set;
    }

    static bool UnderAny(Transform t, HashSet<Transform> roots)
    {
        for (var p = t; p != null; p = p.parent) if (roots.Contains(p)) return true;
        return false;
    }

    /// <summary>The game component types on live objects, active or not.</summary>
    public static HashSet<Type> TypesPresent()
    {
        var set = new HashSet<Type>();
        foreach (var c in EngineObject.FindObjectsOfType<Component>(true))
            if (c.GetType().Assembly == GameAssembly) set.Add(c.GetType());
        return set;
    }

    /// <summary>Every concrete component type of the game assembly.</summary>
    public static IEnumerable<Type> GameComponentTypes() =>
        GameAssembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t));

    /// <summary>The public, serialised, unmarked object and component fields of a type and its bases.</summary>
    public static IEnumerable<FieldInfo> ReferenceFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f =>
            !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && f.GetCustomAttribute<MayBeEmptyAttribute>() == null &&
            IsReference(f.FieldType));

    /// <summary>
    /// The public, serialised, unmarked arrays and lists of objects or components: an entry that is unset or
    /// destroyed is a fault (an empty list is not).
    /// </summary>
    public static IEnumerable<FieldInfo> ListFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f =>
            !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && f.GetCustomAttribute<MayBeEmptyAttribute>() == null &&
            IsReference(f.FieldType.IsArray ? f.FieldType.GetElementType()!
                : f.FieldType.IsGenericType && typeof(System.Collections.IList).IsAssignableFrom(f.FieldType) ? f.FieldType.GetGenericArguments()[0] : typeof(object)));

    static bool IsReference(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    static bool IsSet(object? value) => value is EngineObject o && o.IsAlive();

    /// <summary>
    /// A button counts as bound when its click has a listener, or when another component on its object
    /// takes the pointer itself (a hold-to-drive pedal, a drag handle).
    /// </summary>
    public static bool IsBound(Button b)
    {
        if (b.onClick.GetPersistentEventCount() + b.onClick.runtimeListenerCount > 0) return true;
        foreach (var other in b.GetComponents<Component>())
            if (other != b && other is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler) return true;
        return false;
    }

    /// <summary>The object's path from its root, names joined by '/'.</summary>
    public static string PathOf(GameObject go) => ScreenPointer.PathOf(go);
}
