/*
 * Copies an object tree in two passes. CloneTree first builds the new objects and components,
 * recording each original and its copy in a map; CopyFields then fills the components, with Remap
 * using that map to redirect references. The second pass must wait for the whole tree, since a
 * field may point to an object that is cloned later. Instantiate runs both passes inside a World
 * batch, then places the root, and refreshes its active state last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Trayek.Engine.Maths;

namespace Trayek.Engine.Core;

/// <summary>
/// Deep-clones object hierarchies. Component fields are copied; references to objects and
/// components inside the cloned hierarchy are remapped to the copies (also inside arrays, lists,
/// dictionaries and [Serializable] plain classes). Other references, such as materials and meshes,
/// are shared. Fields marked [NonSerialized] and delegates are left at their constructed defaults.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        GameObject src = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("Only objects and components can be cloned.", nameof(original));
        if (src.destroyed) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));

        // Keyed by reference, so an Equals override on an engine type cannot merge two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        World.BeginBatch();
        try
        {
            var root = CloneTree(src, map, pairs);
            root.name = src.name + "(Clone)";
            foreach (var (s, d) in pairs) CopyFields(s, d, map);

            Scene? scene = parent != null ? parent.gameObject.scene : SceneManager.CreationScene;
            if (parent != null)
            {
                // An explicit position takes precedence over keeping the source's world pose. The
                // pose is set after parenting, so it holds whatever the parent's own transform is.
                if (worldSpace && !position.HasValue)
                {
                    root.transform.SetParent(parent, false);
                    root.transform.SetPositionAndRotation(src.transform.position, src.transform.rotation);
                }
                else root.transform.SetParent(parent, false);
            }
            else if (scene != null)
            {
                World.MoveToScene(root, scene);
                scene.AddRoot(root);
            }
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            // Runs once fields, parent and pose are in place, so the refresh sees the finished
            // clone.
            World.RefreshActive(root);

            if (original is GameObject) return (T)(EngineObject)root;
            return (T)map[original];
        }
        finally
        {
            // Closes the batch even when a constructor or field copy throws.
            World.EndBatch();
        }
    }

    static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, (Scene?)null) { tag = src.tag, layer = src.layer };
        // Sets the flag directly; Instantiate refreshes the whole tree from the root later.
        dst.activeSelfFlag = src.activeSelfFlag;
        map[src] = dst;
        // The new object already has its own transform, so it is mapped here and skipped in the
        // component loop below. This entry also lets Instantiate return the copy when the original
        // is a Transform.
        map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // Running the constructor, even a non-public one, gives the fields that CopyFields
            // skips their initial values.
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? RuntimeHelpers.GetUninitializedObject(c.GetType()));
            dst.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            var cc = CloneTree(child.gameObject, map, pairs);
            dst.transform.AttachChildRaw(cc.transform);
        }
        return dst;
    }

    static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Goes up level by level to reach private base fields, and stops before EngineObject so
        // that a copy keeps its own identity and destruction state.
        for (var cur = type; cur != null && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            object? v = f.GetValue(src);
            f.SetValue(dst, Remap(v, map, 0));
        }
    }

    /// <summary>
    /// Returns the value a copy should hold: a mapped counterpart, a new container, or the same
    /// reference when it is to be shared. Plain objects and containers are not tracked in the map,
    /// so two fields sharing one list get two separate lists.
    /// </summary>
    static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // An engine object outside the cloned tree has no entry and stays shared.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) return v;
        // Ends the recursion on cyclic data. A field's value is at depth 0 and each nesting adds
        // one, so a reference reached at depth 9 is shared instead of copied.
        if (depth > 8) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // Elements without references need no remapping and are copied in bulk; a Vector3
            // array takes this path because its fields are all floats.
            if (et.IsPrimitive || et.IsEnum || (et.IsValueType && !ContainsReferences(et))) Array.Copy(arr, copy, arr.Length);
            else for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in (IList)v) list.Add(Remap(item, map, depth + 1));
                return list;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                // Keys are remapped too, so a dictionary keyed by cloned components finds the
                // copies.
                foreach (DictionaryEntry e in (IDictionary)v) dict[Remap(e.Key, map, depth + 1)!] = Remap(e.Value, map, depth + 1);
                return dict;
            }
        }
        // Only classes marked as serializable are copied; types from the core library's assembly
        // stay shared even if they carry the mark.
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.Assembly != typeof(object).Assembly)
        {
            object copy;
            try { copy = Activator.CreateInstance(t, nonPublic: true) ?? RuntimeHelpers.GetUninitializedObject(t); }
            catch (MissingMethodException) { copy = RuntimeHelpers.GetUninitializedObject(t); }
            // Without a parameterless constructor no initializer has run, so fields left out here
            // keep zero or null.
            foreach (var f in FieldsOf(t)) f.SetValue(copy, Remap(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v;
    }

    static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    /// <summary>
    /// True when a struct holds a reference at any nesting level; the answer is cached per type.
    /// </summary>
    static bool ContainsReferences(Type t) => RefCache.GetOrAdd(t, static x =>
        !x.IsPrimitive && !x.IsEnum && x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (f.FieldType != x && ContainsReferences(f.FieldType))));
}
