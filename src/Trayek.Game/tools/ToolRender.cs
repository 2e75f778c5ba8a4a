using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

/// <summary>Gives generated objects their mesh, renderer and collider.</summary>
internal static class ToolRender
{
    /// <summary>Adds (or reuses) a mesh filter with the mesh, a renderer with the material and optionally a mesh collider.</summary>
    public static void Attach(GameObject go, Mesh? mesh, Material? material, bool castShadows, bool receiveShadows,
        bool collider, PhysicMaterial? physicMaterial)
    {
        var mf = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        mf.sharedMesh = mesh;
        var mr = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        if (material != null) mr.sharedMaterial = material;
        ApplyShadows(go, castShadows, receiveShadows);
        if (!collider) return;
        var mc = go.GetComponent<MeshCollider>() ?? go.AddComponent<MeshCollider>();
        mc.isTrigger = false;
        mc.sharedMaterial = physicMaterial;
        mc.sharedMesh = mesh;
    }

    /// <summary>Sets the collider mesh of an object that has one.</summary>
    public static void SetColliderMesh(GameObject go, Mesh? mesh)
    {
        var mc = go.GetComponent<MeshCollider>();
        if (mc != null) mc.sharedMesh = mesh;
    }

    /// <summary>Sets the materials of an object's renderer.</summary>
    public static void SetMaterials(GameObject go, Material[] materials)
    {
        var mr = go.GetComponent<MeshRenderer>();
        if (mr != null) mr.sharedMaterials = materials;
    }

    /// <summary>The shared materials of the object's renderer, or empty.</summary>
    public static Material[] GetMaterials(GameObject go)
    {
        var mr = go.GetComponent<MeshRenderer>();
        if (mr == null) return Array.Empty<Material>();
        var list = new List<Material>();
        foreach (var m in mr.sharedMaterials) if (m != null) list.Add(m);
        return list.ToArray();
    }

    /// <summary>Puts the object on the named layer, or layer 0 when no layer has that name.</summary>
    public static void SetLayerAuto(GameObject go, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        go.layer = layer < 0 ? 0 : layer;
    }

    /// <summary>Sets the shadow flags of the object's renderer.</summary>
    public static void ApplyShadows(GameObject go, bool cast, bool receive)
    {
        var mr = go.GetComponent<MeshRenderer>();
        if (mr == null) return;
        mr.shadowCastingMode = cast ? ShadowCastingMode.On : ShadowCastingMode.Off;
        mr.receiveShadows = receive;
    }
}
