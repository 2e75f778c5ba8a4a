using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Tools;

namespace Trayek.Content.World;

/// <summary>Gives generated map objects their mesh, renderer and collider.</summary>
public static class WorldObjects
{
    /// <summary>Mesh filter and renderer with the material; a mesh collider with the physics material when asked.</summary>
    public static void Attach(GameObject go, Mesh mesh, Material material, bool collider, PhysicMaterial? physic)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = material;
        mr.shadowCastingMode = ShadowCastingMode.Off;
        if (!collider) return;
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMaterial = physic;
        mc.sharedMesh = mesh;
    }

    /// <summary>A trigger box of the given size centred on the object.</summary>
    public static void AddTriggerBox(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
    }
}
