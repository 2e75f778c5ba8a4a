using Trayek.Content.Templates;
using Trayek.Engine.Physics;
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
