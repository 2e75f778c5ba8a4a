using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.World.Signals;
using Trayek.Game.World.Traffic;

namespace Trayek.Content.Driving;

/// <summary>Adds the traffic car body and driver to a traffic template (and its physics parts where they are still missing).</summary>
public static class TrafficDecorator
{
    /// <summary>Decorates one traffic template built from <paramref name="s"/>.</summary>
    public static void Decorate(GameObject root, TrafficTemplates.Shape s)
    {
        EnsurePhysics(root, s);
        var body = root.GetComponent<CarController>() ?? root.AddComponent<CarController>();
        body.m_CarType = s.Kind switch { "bus" => CarType.Bus, "truck" => CarType.Truck, "trailer" => CarType.Trailer, _ => CarType.Car };
        body.centerOfMassOffset = new Vector3(0f, 0.4f, 0f);
        body.FindParts();
        var ai = root.GetComponent<CarAIController>() ?? root.AddComponent<CarAIController>();
        ai.isBigVehicle = s.Kind is "bus" or "truck" or "trailer";
        // A car that falls through the ground stops at this floor until its driver hands it back.
        if (root.GetComponent<LockYPosition>() == null) root.AddComponent<LockYPosition>().minY = FloorY;
        if (s.Kind != "trailer") AddHorn(root, s);
        // Each traffic bus wears one of the preset liveries.
        var paint = root.transform.Find("Body");
        if (s.Kind == "bus" && paint != null && paint.GetComponent<LiveryRandom>() == null) paint.gameObject.AddComponent<LiveryRandom>();
    }

    /// <summary>The lowest height a traffic car may sink to, m.</summary>
    public const float FloorY = -20f;

    // The driver honks at the player or a bus close in front of the bumper.
    static void AddHorn(GameObject root, TrafficTemplates.Shape s)
    {
        if (root.GetComponent<hornSensor>() != null) return;
        var point = new GameObject("HornSensor") { layer = root.layer };
        point.transform.SetParent(root.transform, false);
        point.transform.localPosition = new Vector3(0f, MathF.Max(0.8f, s.Belt - 0.2f), s.Length * 0.5f + 0.1f);
        var source = point.AddComponent<AudioSource>();
        source.clip = Resources.Load<AudioClip>("Sounds/Horn");
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        var horn = root.AddComponent<hornSensor>();
        horn.raycastPoint = point.transform;
        horn.horn = source;
        horn.layerMask = LayerMask.GetMask(LayerNames.Player, LayerNames.VehicleBody);
    }

    static void EnsurePhysics(GameObject root, TrafficTemplates.Shape s)
    {
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.mass = s.Mass;
        foreach (var name in CarController.ColliderNames)
        {
            var node = root.transform.Find(name);
            if (node == null || node.GetComponent<WheelCollider>() != null) continue;
            var wc = node.gameObject.AddComponent<WheelCollider>();
            wc.radius = s.WheelRadius;
            wc.suspensionDistance = 0.28f;
            wc.mass = 100f;
        }
        var bodyObj = root.transform.Find("Body");
        if (bodyObj != null && bodyObj.GetComponent<BoxCollider>() == null)
        {
            var box = bodyObj.gameObject.AddComponent<BoxCollider>();
            box.center = new Vector3(0, (s.Bottom + s.Roof) * 0.5f, 0);
            box.size = new Vector3(s.Width - 0.2f, s.Roof - s.Bottom - 0.4f, s.Length);
        }
    }
}
