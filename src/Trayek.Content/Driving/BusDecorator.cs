using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Content.Driving;

/// <summary>
/// Adds the driving components to every bus template: vehicle set-up by scene and mode, physics with the
/// bus's wheels, player input, the camera view and the sensor. Physics parts the template already has
/// (body, body collider, wheel colliders) are used as they are; missing ones are added here.
/// </summary>
public static class BusDecorator
{
    /// <summary>Suspension travel of a bus wheel, m.</summary>
    public const float SuspensionDistance = 0.3f;
    /// <summary>Share of the travel the suspension is compressed at rest.</summary>
    public const float RestCompression = 0.45f;

    static readonly Action<GameObject, int> decorate = Decorate;

    /// <summary>Adds the decorator to the bus templates (once).</summary>
    public static void Register()
    {
        if (!BusTemplates.Decorators.Contains(decorate)) BusTemplates.Decorators.Add(decorate);
    }

    /// <summary>The bus templates in vehicle-id order.</summary>
    public static GameObject[] Templates()
    {
        Register();
        var all = BusTemplates.All;
        var list = new GameObject[all.Count];
        for (int i = 0; i < list.Length; i++) list[i] = all[i];
        return list;
    }

    /// <summary>Adds the game components to one bus template.</summary>
    public static void Decorate(GameObject bus, int id)
    {
        var spec = id >= 0 && id < BusSpec.All.Length ? BusSpec.All[id] : null;
        bus.tag = Tags.Player;
        var t = bus.transform;

        var rb = bus.GetComponent<Rigidbody>() ?? bus.AddComponent<Rigidbody>();
        if (spec != null) rb.mass = spec.Mass;
        rb.drag = 0.02f;
        rb.angularDrag = 0.5f;

        bool hasBody = false;
        foreach (var c in bus.GetComponentsInChildren<Collider>(true))
            if (c is not WheelCollider && !c.isTrigger) { hasBody = true; break; }
        if (!hasBody && spec != null)
        {
            var box = bus.AddComponent<BoxCollider>();
            float bottom = spec.Bottom + 0.1f;
            box.center = new Vector3(0f, (bottom + spec.Top) * 0.5f, 0f);
            box.size = new Vector3(spec.Width - 0.1f, spec.Top - bottom, spec.Length - 0.1f);
        }

        var colliders = bus.GetComponentsInChildren<WheelCollider>(true);
        if (colliders.Length == 0) colliders = AddWheelColliders(bus, spec);

        var vc = bus.AddComponent<VehicleController>();
        var wheels = new Wheel[colliders.Length];
        float frontZ = float.NegativeInfinity;
        foreach (var wc in colliders) frontZ = MathF.Max(frontZ, t.InverseTransformPoint(wc.transform.position).Z);
        for (int i = 0; i < colliders.Length; i++)
        {
            var wc = colliders[i];
            bool front = t.InverseTransformPoint(wc.transform.position).Z >= frontZ - 0.01f;
            string visual = wc.name.EndsWith("_Collider", StringComparison.Ordinal) ? wc.name[..^"_Collider".Length] : wc.name;
            wheels[i] = new Wheel
            {
                wheelCollider = wc,
                wheelTransform = t.FindDeep(visual),
                steer = front,
                drive = !front,
                brake = true,
                handbrake = true,
            };
        }
        vc.wheels = wheels;
        float mass = rb.mass;
        int driven = 0;
        foreach (var w in wheels) if (w.drive) driven++;
        // A loaded city bus: about 1.6 m/s² from rest, 5 m/s² braking, 80 km/h top speed.
        vc.maxDriveForce = mass * 1.6f / Math.Max(1, driven);
        vc.maxBrakeForce = mass * 5f / Math.Max(1, wheels.Length);
        vc.maxSpeedForward = 22.2f;
        vc.maxSpeedReverse = 6f;
        vc.maxSteerAngle = 38f;
        vc.tireFriction = 1.1f;
        vc.centerOfMassHeightOffset = 0.35f;
        vc.antiRoll = 0.35f;
        vc.aeroDrag = 2.5f;
        vc.aeroDownforce = 0f;
        vc.driveForceToMaxSlip = mass * 0.5f;
        vc.brakeForceToMaxSlip = mass * 0.5f;
        vc.maxHandbrakeSlip = 6f;
        vc.sleepVelocity = 0.3f;

        bus.AddComponent<VehicleInput>();

        var manager = bus.AddComponent<VehicleManager>();
        manager.Audio = t.FindDeep("Audio")?.gameObject;
        manager.Exhaust = t.FindDeep("Exhaust")?.gameObject;
        manager.Online = t.FindDeep("Online")?.gameObject;

        var view = bus.AddComponent<VehicleView>();
        view.Generate();
        var center = t.FindDeep("CenterView");
        if (center == null && spec != null)
        {
            var go = new GameObject("CenterView");
            go.transform.SetParent(t, false);
            go.transform.localPosition = new Vector3(0f, spec.Top * 0.55f, 0f);
            center = go.transform;
        }
        view.centerView = center;
        view.Driver = t.FindDeep("Driver")?.gameObject;
        if (spec != null)
        {
            view.viewDistance = spec.Length + 4f;
            view.viewHeight = spec.Top + 1.2f;
        }

        bus.AddComponent<VehicleSensor>();

        VehicleSoundRig.Attach(bus);
    }

    // The template came without wheel colliders: one per visual wheel, placed as the set-up tool would.
    static WheelCollider[] AddWheelColliders(GameObject bus, BusSpec? spec)
    {
        if (spec == null) return Array.Empty<WheelCollider>();
        var names = BusModel.WheelNames(spec);
        var list = new WheelCollider[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var go = new GameObject(names[i] + "_Collider") { layer = ContentLayers.WheelCollider };
            go.transform.SetParent(bus.transform, false);
            go.transform.localPosition = BusModel.WheelPosition(spec, i) + new Vector3(0f, SuspensionDistance * 0.5f, 0f);
            var wc = go.AddComponent<WheelCollider>();
            wc.radius = spec.WheelRadius;
            wc.suspensionDistance = SuspensionDistance;
            wc.mass = 60f;
            // Stiff enough that the bus rests a little under half-way down its travel.
            float load = spec.Mass / names.Length * 9.81f;
            var s = wc.suspensionSpring;
            s.spring = load / (RestCompression * SuspensionDistance);
            s.damper = spec.Mass * 1.5f;
            s.targetPosition = RestCompression;
            wc.suspensionSpring = s;
            list[i] = wc;
        }
        return list;
    }
}
