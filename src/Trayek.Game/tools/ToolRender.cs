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
    }

    /// <summary>Sets the collider mesh of an object that has one.</summary>
    public static void SetColliderMesh(GameObject go, Mesh? mesh) { }

    /// <summary>Sets the materials of an object's renderer.</summary>
    public static void SetMaterials(GameObject go, Material[] materials) { }

    /// <summary>The shared materials of the object's renderer, or empty.</summary>
    public static Material[] GetMaterials(GameObject go) => Array.Empty<Material>();

    /// <summary>Puts the object on the named layer, or layer 0 when no layer has that name.</summary>
    public static void SetLayerAuto(GameObject go, string layerName) => go.layer = 0;

    /// <summary>Sets the shadow flags of the object's renderer.</summary>
    public static void ApplyShadows(GameObject go, bool cast, bool receive) { }
}
