using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

/// <summary>
/// Turns a built vehicle model into a vehicle template: moves the model's "Mods" folder out to this object with
/// every variant hidden, fits this object's box collider to the "Body" renderers, makes the brake callipers
/// direct children of the model, sets shadow modes by mesh name, puts wheel colliders on the "WheelCollider"
/// layer, and can reset nested transforms or change a hierarchy's layer. Content runs these steps while it
/// builds a template; in a running game the menu command <see cref="UnPrefab"/> only reports that it is an
/// authoring command.
/// </summary>
public sealed class VehicleGenerator : Behaviour
{
    /// <summary>The vehicle model to set up.</summary>
    public GameObject? PlayerModel;

    static readonly string[] CalliperNames = { "CalliperFL", "CalliperFR", "CalliperRL", "CalliperRR" };

    /// <summary>The authoring command; in a running game it only logs that it belongs to the editor.</summary>
    public void UnPrefab() => Debug.LogError("UnPrefab hanya bisa dijalankan di Editor.");

    /// <summary>The first descendant with exactly that name, depth first in child order, or null.</summary>
    public static Transform? FindChildByName(Transform? parent, string name)
    {
        if (parent == null) return null;
        foreach (var child in parent.Children)
        {
            if (child.name == name) return child;
            var found = FindChildByName(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Moves the model's "Mods" folder under this object and hides every variant.</summary>
    public void HandleMods(GameObject? model)
    {
        var mods = model == null ? null : FindChildByName(model.transform, "Mods");
        if (mods == null) { Debug.LogWarning("⚠️ Object 'Mods' tidak ditemukan di dalam PlayerModel."); return; }
        mods.SetParent(transform, true);
        Debug.Log("📦 Mods berhasil di-unparent dan dijadikan child dari VehicleGenerator.");
        foreach (var variant in mods.Children) variant.gameObject.SetActive(false);
    }

    /// <summary>Fits this object's box collider to the world bounds of the renderers below the model's "Body".</summary>
    public void CreateBodyBoxCollider(GameObject? model)
    {
        if (model == null) { Debug.LogWarning("[VehicleGenerator] CreateBodyBoxCollider: instance null."); return; }
        var body = FindChildByName(model.transform, "Body");
        if (body == null) { Debug.LogWarning("[VehicleGenerator] CreateBodyBoxCollider: 'Body' tidak ditemukan di bawah PlayerModel."); return; }
        var renderers = body.gameObject.GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0) { Debug.LogWarning("[VehicleGenerator] CreateBodyBoxCollider: 'Body' tidak punya Renderer untuk dihitung bounds-nya."); return; }
        var world = renderers[0].bounds;
        for (int i = 1; i < renderers.Length; i++) world.Encapsulate(renderers[i].bounds);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        Vector3 mn = world.min, mx = world.max;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? mn.X : mx.X, (c & 2) == 0 ? mn.Y : mx.Y, (c & 4) == 0 ? mn.Z : mx.Z);
            var local = transform.InverseTransformPoint(corner);
            lo = Vector3.Min(lo, local); hi = Vector3.Max(hi, local);
        }
        foreach (var old in GetComponents<BoxCollider>()) DestroyImmediate(old);
        var box = gameObject.AddComponent<BoxCollider>();
        box.center = (lo + hi) * 0.5f;
        box.size = hi - lo;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[VehicleGenerator] BoxCollider dibuat/diupdate di '{0}' dari Body. Size: {1}, Center (local): {2}", name, box.size, box.center));
    }

    /// <summary>Makes each of the four callipers found below the model a direct child of the model.</summary>
    public void ReparentCallipers(GameObject? model)
    {
        if (model == null) return;
        foreach (var c in CalliperNames)
        {
            var calliper = FindChildByName(model.transform, c);
            if (calliper == null) continue;
            calliper.SetParent(model.transform, true);
            Debug.Log("Calliper " + c + " berhasil dipindahkan ke " + model.name);
        }
    }

    /// <summary>Sets the shadow modes of every mesh renderer below the root by its object's name.</summary>
    public void UpdateShadowSettings(GameObject? root)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            (r.shadowCastingMode, r.receiveShadows) = r.gameObject.name switch
            {
                "Body" => (ShadowCastingMode.On, true),
                "Dashboard" => (ShadowCastingMode.Off, true),
                "Glass" => (ShadowCastingMode.On, false),
                "Shadow" => (ShadowCastingMode.ShadowsOnly, false),
                _ => (ShadowCastingMode.Off, false),
            };
        }
        Debug.Log("✨ Shadow settings updated: Body (Both), Dashboard (Receive Only), Glass (Cast Only).");
    }

    /// <summary>Puts the object of every wheel collider below the root on the "WheelCollider" layer.</summary>
    public void SetWheelColliderLayer(GameObject? root)
    {
        if (root == null) return;
        int layer = LayerMask.NameToLayer("WheelCollider");
        if (layer < 0)
        {
            Debug.LogWarning("[VehicleGenerator] Layer 'WheelCollider' belum ada. Buat dulu di Project Settings > Tags and Layers.");
            return;
        }
        var wheels = root.GetComponentsInChildren<WheelCollider>(true);
        foreach (var w in wheels) w.gameObject.layer = layer;
        Debug.Log(string.Format("[VehicleGenerator] SetWheelColliderLayer: {0} WheelCollider di-set ke layer 'WheelCollider' di bawah '{1}'.", wheels.Length, root.name));
    }

    /// <summary>Resets scale and rotation of every node two or more levels below the root (positions kept).</summary>
    public void ResetTransformFromGrandchild(GameObject? root)
    {
        if (root == null) return;
        int count = 0;
        foreach (var child in root.transform.Children) count += ResetBelow(child);
        Debug.Log(string.Format("[VehicleGenerator] ResetTransformFromGrandchild: {0} node grandchild+ direset di bawah {1}", count, root.name));
    }

    static int ResetBelow(Transform t)
    {
        int n = 0;
        foreach (var c in t.Children)
        {
            c.localScale = Vector3.One;
            c.localRotation = Quaternion.identity;
            n += 1 + ResetBelow(c);
        }
        return n;
    }

    /// <summary>The object and all its descendants take the layer.</summary>
    public static void ChangeLayerRecursive(GameObject? obj, int layer)
    {
        if (obj == null) return;
        obj.layer = layer;
        foreach (var c in obj.transform.Children) ChangeLayerRecursive(c.gameObject, layer);
    }
}
