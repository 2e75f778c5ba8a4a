using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>Small helpers that put template parts together: empty nodes and meshes with their material.</summary>
public static class Parts
{
    /// <summary>An empty child at a local position.</summary>
    public static GameObject Node(Transform parent, string name, Vector3 localPos, Quaternion? localRot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.transform.localRotation = localRot ?? Quaternion.identity;
        go.layer = parent.gameObject.layer;
        return go;
    }

    /// <summary>A child that draws a mesh with a named material from <see cref="ContentMaterials"/>.</summary>
    public static GameObject Visual(Transform parent, string name, Mesh mesh, string material, Vector3 localPos, Quaternion? localRot = null)
    {
        var go = Node(parent, name, localPos, localRot);
        AddMesh(go, mesh, material);
        return go;
    }

    /// <summary>Adds the mesh filter and renderer to an existing object.</summary>
    public static void AddMesh(GameObject go, Mesh mesh, string material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        ContentMaterials.AttachRenderer(go, material);
    }
}
