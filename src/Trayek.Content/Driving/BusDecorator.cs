using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Content.Driving;

/// <summary>
/// Adds the driving components to every bus template: vehicle set-up by scene and mode, the vehicle
/// physics with its tuning over the bus's wheels, player input, the camera view and the sensor. The
/// template brings the physics parts themselves (body, body box, wheel colliders).
/// </summary>
public static class BusDecorator
{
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

    /// <summary>
    /// The bus templates in vehicle-id order with only the one a scene spawns built: the saved id, or
    /// bus 0 when the id is not a bus. The other slots stay null, so starting a scene builds one bus.
    /// </summary>
    public static GameObject?[] TemplatesToSpawn(int savedId)
    {
        Register();
        var list = new GameObject?[BusDesign.All.Length];
        int id = savedId >= 0 && savedId < list.Length ? savedId : 0;
        list[id] = BusTemplates.Get(id);
        return list;
    }

    /// <summary>Adds the game components to one bus template.</summary>
    public static void Decorate(GameObject bus, int id)
    {
        var design = id >= 0 && id < BusDesign.All.Length ? BusDesign.All[id] : null;
        bus.tag = Tags.Player;
        var t = bus.transform;

        var rb = bus.GetComponent<Rigidbody>();
        var colliders = bus.GetComponentsInChildren<WheelCollider>(true);
        if (rb == null || colliders.Length == 0)
        {
            Debug.LogError($"[BusDecorator] {bus.name} has no rigid body or no wheel colliders; it gets no driving components.");
            return;
        }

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
        // Authoring: the colliders sit on their visual wheels, and a centre-of-mass marker becomes the parametric one.
        vc.AdjustWheelColliders();
        vc.FromTransformToParametricCoM();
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

        // Online: the network view streams the controls and pose of VehicleNetwork (switched on by VehicleManager).
        var netView = bus.AddComponent<Trayek.Platform.Multiplayer.NetworkView>();
        var network = bus.AddComponent<VehicleNetwork>();
        netView.ObservedComponents.Add(network);
        // Another player's copy far away is neither drawn nor collided with.
        bus.AddComponent<Trayek.Game.Modes.Online.PlayerCulling>();

        var manager = bus.AddComponent<VehicleManager>();
        manager.Audio = t.FindDeep("Audio")?.gameObject;
        manager.Exhaust = t.FindDeep("Exhaust")?.gameObject;
        manager.Online = t.FindDeep("OnlineOnly")?.gameObject;
        manager.vehicleNetwork = network;
        // The bus's own reflection probe: its intensity follows the hour in the driving scenes, off in the garage.
        var probeGo = new GameObject("VehicleReflectionProbe");
        probeGo.transform.SetParent(t, false);
        probeGo.transform.localPosition = new Vector3(0f, 1.8f, 0f);
        var probe = probeGo.AddComponent<Trayek.Engine.Rendering.ReflectionProbe>();
        probe.size = new Vector3(6f, 5f, 16f);
        manager.vehicleReflectionProbe = probe;
        // Race: node progress, time and rank, and route progress; VehicleManager switches them on in races only.
        manager.statistics = bus.AddComponent<Trayek.Game.Modes.Race.Statistics>();
        manager.progressTracker = bus.AddComponent<Trayek.Game.Modes.Race.ProgressTracker>();

        var view = bus.AddComponent<VehicleView>();
        view.Generate();
        var center = t.FindDeep("CenterView");
        if (center == null && design != null)
        {
            var go = new GameObject("CenterView");
            go.transform.SetParent(t, false);
            go.transform.localPosition = new Vector3(0f, design.Top * 0.55f, 0f);
            center = go.transform;
        }
        view.centerView = center;
        view.Driver = t.FindDeep("Driver")?.gameObject;
        if (design != null)
        {
            view.viewDistance = design.Length + 4f;
            view.viewHeight = design.Top + 1.2f;
        }

        bus.AddComponent<VehicleSensor>();

        // Customisation state: livery, rims and body mods, then the suspension tuning (reads the mod's id).
        var mod = bus.AddComponent<VehicleMod>();
        mod.RimModelFacesRight = true;
        mod.Generate();
        mod.VehicleID = id;
        // Number plates show the player's name; online the name label over the roof shows the owner's.
        var plateText = new Color(0.08f, 0.08f, 0.1f, 1f);
        if (t.FindDeep("PlateFront") is { } plateF)
            mod.plateFront = WorldLabels.Add(plateF, "PlateText", new Vector3(0f, 0f, 0.012f), Quaternion.Euler(0f, 180f, 0f), new Vector2(104f, 24f), 0.005f, 18, plateText, billboard: false);
        if (t.FindDeep("PlateRear") is { } plateR)
            mod.plateRear = WorldLabels.Add(plateR, "PlateText", new Vector3(0f, 0f, -0.012f), Quaternion.identity, new Vector2(104f, 24f), 0.005f, 18, plateText, billboard: false);
        if (t.FindDeep("NameLabel") is { } label)
            network.nama = WorldLabels.Add(label, "NameText", Vector3.Zero, Quaternion.identity, new Vector2(400f, 60f), 0.01f, 40, Color.white, billboard: true);
        network.FrontPlate = mod.plateFront;
        network.RearPlate = mod.plateRear;
        bus.AddComponent<VehicleSuspension>();

        // Custom livery streaming to the other players; the JPEG coding runs on the livery workers.
        var encoder = bus.AddComponent<Trayek.Game.Modes.LiveryStream.TextureEncoder>();
        encoder.vehicleMod = mod;
        encoder.FastMode = encoder.AsyncMode = true;
        var decoder = bus.AddComponent<Trayek.Game.Modes.LiveryStream.GameViewDecoder>();
        decoder.vehicleMod = mod;
        decoder.FastMode = decoder.AsyncMode = true;
        var sender = bus.AddComponent<Trayek.Game.Modes.LiveryStream.SendManager>();
        sender.vehicleMod = mod;
        sender.textureEncoder = encoder;
        sender.gameViewDecoder = decoder;

        BusLamps.Decorate(bus);

        LedSignRig.Decorate(bus);

        VehicleSoundRig.Attach(bus);

        // The driver avatar: seated while driving, walks after getting out.
        AvatarRig.Decorate(bus);
    }
}
