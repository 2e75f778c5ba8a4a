using Trayek.Content.Templates;
using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Content.Driving;

/// <summary>
/// Puts the scrolling destination sign on a bus template: an <see cref="LEDManager"/> grid sized to the
/// dark panel above the windscreen, with a small unlit lamp template whose colour the sign sets.
/// </summary>
public static class LedSignRig
{
    /// <summary>The text the buses show.</summary>
    public const string Message = "TERMINAL KOTA - VIA PASAR BARU";

    /// <summary>Adds the sign to one bus template (inside the template scope); idle when the bus has no sign node.</summary>
    public static void Decorate(GameObject bus)
    {
        var t = bus.transform;
        var node = t.FindDeep("LEDSign");
        var panel = t.FindDeep("Destination")?.GetComponent<MeshFilter>()?.sharedMesh;
        if (node == null || panel == null)
        {
            Debug.LogWarning($"[LedSignRig] {bus.name} has no destination sign panel; it gets no LED sign.");
            return;
        }

        var lamp = new GameObject("LEDLamp") { layer = bus.layer };
        lamp.AddComponent<MeshFilter>().sharedMesh = Primitives.SharedMesh(PrimitiveType.Quad);
        var r = lamp.AddComponent<MeshRenderer>();
        r.sharedMaterial = ContentMaterials.Get("LEDLamp");
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;

        var grid = Parts.Node(node, "LEDGrid", Vector3.Zero);
        var sign = grid.AddComponent<LEDManager>();
        sign.rows = 7;
        sign.cols = 64;
        sign.ledPrefab = lamp;
        sign.message = Message;

        // Scale the grid to the panel, less a margin, and centre it (the node faces forward, so its +x is the bus's -x).
        var size = panel.bounds.size;
        float width = sign.spacing * (sign.cols - 1), height = sign.spacing * (sign.rows - 1);
        float scale = MathF.Min((size.X - 0.08f) / width, (size.Y - 0.04f) / height);
        grid.transform.localScale = new Vector3(scale, scale, scale);
        grid.transform.localPosition = new Vector3(-width * scale * 0.5f, height * scale * 0.5f, 0f);
    }
}
