using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

/// <summary>Folder and object helpers shared by the level tools.</summary>
internal static class ToolFolders
{
    /// <summary>The first living direct child with the name, or null.</summary>
    public static Transform? FindChild(Transform parent, string name)
    {
        foreach (var c in parent.Children)
            if (c.gameObject.IsAlive() && string.Equals(c.gameObject.name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The direct child with the name, created at the parent's local origin when missing.</summary>
    public static Transform GetOrCreateChild(Transform parent, string name)
    {
        var found = FindChild(parent, name);
        if (found != null) return found;
        return NewChild(parent, name);
    }

    /// <summary>A new child at the parent's local origin.</summary>
    public static Transform NewChild(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.identity;
        go.transform.localScale = Vector3.One;
        return go.transform;
    }

    /// <summary>The child folder that belongs to <paramref name="owner"/>, created (named <paramref name="name"/>) when missing.</summary>
    public static Transform GetOrCreateOwnedChild(Transform parent, string name, Component owner)
    {
        var found = FindOwnedChild(parent, owner);
        if (found != null) return found;
        var t = NewChild(parent, name);
        t.gameObject.AddComponent<ToolOutput>().owner = owner;
        return t;
    }

    /// <summary>The child folder that belongs to <paramref name="owner"/>, or null.</summary>
    public static Transform? FindOwnedChild(Transform parent, Component owner)
    {
        foreach (var c in parent.Children)
        {
            var mark = c.gameObject.GetComponent<ToolOutput>();
            if (mark != null && ReferenceEquals(mark.owner, owner) && c.gameObject.IsAlive()) return c;
        }
        return null;
    }

    /// <summary>True when the folder was made by another tool that still exists.</summary>
    public static bool OwnedByOther(Transform folder, Component me)
    {
        var mark = folder.gameObject.GetComponent<ToolOutput>();
        return mark != null && mark.owner.IsAlive() && !ReferenceEquals(mark.owner, me);
    }

    /// <summary>Destroys every child at once, last first.</summary>
    public static void ClearChildren(Transform folder)
    {
        for (int i = folder.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(folder.GetChild(i).gameObject);
    }

    /// <summary>A mesh with the given data; normals (and tangents when asked) recalculated.</summary>
    public static Mesh MakeMesh(string name, Vector3[] vertices, Vector2[] uv, int[] triangles, bool tangents)
    {
        var m = new Mesh { name = name };
        m.vertices = vertices;
        m.uv = uv;
        m.triangles = triangles;
        m.RecalculateNormals();
        if (tangents) m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}
