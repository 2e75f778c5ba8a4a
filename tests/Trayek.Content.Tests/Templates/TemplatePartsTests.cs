/*
 * Checks that the vehicle, traffic, avatar, prop and rim templates hold the parts and components
 * expected of their folder. The one test registers the content, then walks Table, where each row
 * gives a folder, the part names to look for and a check for the rest. The checks assert nothing
 * themselves: they add messages to a list, which the test prefixes with folder and template name
 * and expects to be empty at the end. Buses and traffic vehicles share CheckPhysics, each passing
 * in its own expected mass.
 */
using Trayek.Content.Templates;
using Trayek.Engine.Animation;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.Templates;

public class TemplatePartsTests
{
    /// <summary>
    /// The parts are looked up at any depth, so this list does not fix the hierarchy; where the
    /// place of a part counts, CheckBus tests it.
    /// </summary>
    static readonly string[] BusParts =
    {
        "Body", "Glass", "Shadow", "Dashboard", "Steer", "DriverCam", "Spion",
        "HeadLamp_L", "HeadLamp_R", "RearLamp_L", "RearLamp_R", "BrakeLamp_L", "BrakeLamp_R", "ReverseLamp_L", "ReverseLamp_R",
        "TurnSignalLeft_Front", "TurnSignalRight_Front", "TurnSignalLeft_Rear", "TurnSignalRight_Rear",
        "StroboAtas1_1", "Strobo1_1", "StroboBelakang_1", "StroboRotator",
        "Pintu_Kiri", "Pintu_Kanan", "Pintu_Mesin", "Pintu_Bagasi",
        "Wiper", "wiper-kiri", "wiper-kanan", "wiper_Suara",
        "CalliperFL", "CalliperFR", "CalliperRL", "CalliperRR",
        "WheelFL", "WheelFR", "WheelRL", "WheelRR", "WheelFL_Collider", "WheelFR_Collider", "WheelRL_Collider", "WheelRR_Collider",
        "Audio", "Exhaust", "OnlineOnly", "DoorSensor", "Driver", "PersonPoint", "Communicator", "Mods",
        "RoofRack_0", "LightBar_0", "FrontBumper_0", "RearBumper_0", "MatrixLamp_0", "RoofRack_1", "LightBar_1", "FrontBumper_1", "RearBumper_1", "MatrixLamp_1",
    };
    static readonly string[] TrafficParts = { "Body", "WheelFL", "WheelFR", "WheelRL", "WheelRR", "WheelFL_Collider", "WheelFR_Collider", "WheelRL_Collider", "WheelRR_Collider" };
    static readonly string[] AvatarParts = { "Hips", "Spine", "Chest", "Head", "UpperArmL", "UpperArmR", "ForearmL", "ForearmR", "HandL", "HandR", "UpperLegL", "UpperLegR", "LowerLegL", "LowerLegR", "FootL", "FootR" };

    /// <summary>What each folder's templates must hold, and the checks beyond names.</summary>
    static readonly (string folder, string[] parts, Action<GameObject, List<string>> check)[] Table =
    {
        (ContentTemplates.VehiclesFolder, BusParts, CheckBus),
        ("Traffic/Car", TrafficParts, CheckTraffic), ("Traffic/Bus", TrafficParts, CheckTraffic), ("Traffic/Truck", TrafficParts, CheckTraffic),
        ("Traffic/Pickup", TrafficParts, CheckTraffic), ("Traffic/Sedan", TrafficParts, CheckTraffic), ("Traffic/Trailer", TrafficParts, CheckTraffic),
        ("Character", AvatarParts, CheckAvatar),
        ("Props", Array.Empty<string>(), CheckProp),
        ("Rims", Array.Empty<string>(), (go, f) => { if (go.GetComponent<MeshFilter>()?.sharedMesh == null) f.Add("rim without a mesh"); }),
    };

    [Fact]
    public void EveryTemplateHasTheNamedPartsItsFolderPromises()
    {
        using var e = new TestEngine();
        ContentTemplates.Register();
        var failures = new List<string>();
        foreach (var (folder, parts, check) in Table)
        {
            var templates = Resources.LoadAll<GameObject>(folder);
            // An empty folder needs its own message, as the loop below would pass it with nothing
            // checked.
            if (templates.Length == 0) failures.Add($"{folder}: empty");
            foreach (var t in templates)
            {
                var local = new List<string>();
                // The root counts too: a template whose own name is the part passes without a
                // child of that name.
                foreach (var p in parts) if (t.transform.FindDeep(p) == null && t.name != p) local.Add("missing " + p);
                check(t, local);
                foreach (var l in local) failures.Add($"{folder}/{t.name}: {l}");
            }
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// Checks a bus beyond its part names: hidden mod variants, lamp layers, livery, door zone,
    /// physics and body box. The bus must be named after an entry of BusDesign.All, since its
    /// expected mass is looked up by that name.
    /// </summary>
    static void CheckBus(GameObject bus, List<string> f)
    {
        var root = bus.transform;
        // Find is used here rather than FindDeep, because Mods must sit right under the root. Its
        // children must all start inactive.
        if (root.Find("Mods") == null) f.Add("Mods is not a direct child of the template");
        else foreach (var v in root.Find("Mods")!.Children) if (v.gameObject.activeSelf) f.Add($"mod variant {v.name} starts shown");
        foreach (var r in bus.GetComponentsInChildren<MeshRenderer>(true))
        {
            string n = r.gameObject.name;
            // Lamps are known by name alone: HeadLamp also takes in HeadLamp_L, and the prefix
            // Strobo covers both StroboAtas1_1 and StroboRotator.
            bool lamp = n.Contains("HeadLamp") || n.Contains("RearLamp") || n.Contains("BrakeLamp") || n.Contains("ReverseLamp") || n.Contains("TurnSignal") || n.StartsWith("Strobo");
            if (lamp && r.gameObject.layer != ContentLayers.Lamps) f.Add($"{n} is on layer {r.gameObject.layer}, not the lamp layer");
        }
        var body = root.FindDeep("Body")!.GetComponent<MeshRenderer>();
        var glass = root.FindDeep("Glass")!.GetComponent<MeshRenderer>();
        if (body?.sharedMaterial == null || !body.sharedMaterial.name.StartsWith("Body")) f.Add("body material is not a Body material");
        if (glass?.sharedMaterial == null || !glass.sharedMaterial.name.StartsWith("Glass")) f.Add("glass material is not a Glass material");
        // Both materials must show the same texture. The null test comes first, since two missing
        // textures would compare as equal.
        if (body?.sharedMaterial?.mainTexture == null || body.sharedMaterial.mainTexture != glass?.sharedMaterial?.mainTexture) f.Add("body and glass do not show one livery");
        var door = root.FindDeep("DoorSensor");
        if (door?.gameObject.tag != "BikeTrigger") f.Add("door zone is not tagged BikeTrigger");
        // The pattern fails for a missing collider as well as for one that is not a trigger.
        if (door?.GetComponent<BoxCollider>() is not { isTrigger: true }) f.Add("door zone has no trigger box");
        CheckPhysics(bus, BusDesign.All[Array.FindIndex(BusDesign.All, s => s.Name == bus.name)].Mass, f);
        // The body box is the set-up tool's: on the root, around the body.
        var box = bus.GetComponent<BoxCollider>();
        if (box == null || box.isTrigger) f.Add("no body box collider on the root");
        int wheels = bus.GetComponentsInChildren<WheelCollider>(true).Length;
        if (wheels != 4 && wheels != 6) f.Add($"{wheels} wheel colliders");
    }

    /// <summary>
    /// Checks a traffic vehicle's tag, layer, physics and colliders. The mass comes from the entry
    /// of TrafficTemplates.Shapes with the same name, so template and shape names must agree.
    /// Unlike a bus, it carries its box on Body, not on the root, and needs exactly four wheel
    /// colliders.
    /// </summary>
    static void CheckTraffic(GameObject car, List<string> f)
    {
        if (car.tag != "Car") f.Add("not tagged Car");
        if (car.layer != LayerMask.NameToLayer("Traffic")) f.Add("root not on the Traffic layer");
        CheckPhysics(car, Array.Find(TrafficTemplates.Shapes, s => s.Name == car.name)!.Mass, f);
        if (car.transform.Find("Body")?.GetComponent<BoxCollider>() is not { isTrigger: false }) f.Add("Body has no box collider");
        if (car.GetComponentsInChildren<WheelCollider>(true).Length != 4) f.Add("not four wheel colliders");
    }

    /// <summary>A vehicle's rigid body, and a wheel collider on the "WheelCollider" layer behind every "…_Collider" part.</summary>
    static void CheckPhysics(GameObject vehicle, float mass, List<string> f)
    {
        var rb = vehicle.GetComponent<Rigidbody>();
        if (rb == null) f.Add("no rigid body on the root");
        else if (rb.mass != mass) f.Add($"mass {rb.mass}, not {mass}");
        int wheelLayer = LayerMask.NameToLayer("WheelCollider");
        foreach (var t in vehicle.GetComponentsInChildren<Transform>(true))
        {
            var wc = t.GetComponent<WheelCollider>();
            // The rule runs both ways: a part named "…_Collider" needs a wheel collider, and a
            // wheel collider may sit only on such a part. Objects with neither are skipped.
            if (t.name.EndsWith("_Collider", StringComparison.Ordinal) && wc == null) f.Add($"{t.name} has no wheel collider");
            if (wc == null) continue;
            if (!t.name.EndsWith("_Collider", StringComparison.Ordinal)) f.Add($"wheel collider on {t.name}");
            if (t.gameObject.layer != wheelLayer) f.Add($"{t.name} is on layer {t.gameObject.layer}, not \"WheelCollider\" ({wheelLayer})");
            // The whole condition is negated, so a NaN in one of the values fails too.
            if (!(wc.radius > 0.2f && wc.suspensionDistance > 0.1f && wc.suspensionSpring.spring > 0f && wc.suspensionSpring.damper > 0f))
                f.Add($"{t.name}: radius {wc.radius}, travel {wc.suspensionDistance}, spring {wc.suspensionSpring.spring}, damper {wc.suspensionSpring.damper}");
            // Dropping the suffix leads from WheelFL_Collider to the visual WheelFL. The Z extent
            // of its mesh is taken as the wheel's radius, and the collider may differ from it by 3
            // cm at most.
            var visual = vehicle.transform.FindDeep(t.name[..^"_Collider".Length]);
            if (visual == null || MathF.Abs(wc.radius - visual.GetComponent<MeshFilter>()!.sharedMesh!.bounds.extents.Z) > 0.03f)
                f.Add($"{t.name} does not match its visual wheel");
        }
    }

    static void CheckAvatar(GameObject avatar, List<string> f)
    {
        var anim = avatar.GetComponent<Animator>();
        var c = anim?.runtimeAnimatorController;
        // Without a controller no state can be looked up, so the check ends with this one message.
        if (c == null) { f.Add("no animator controller"); return; }
        foreach (var s in new[] { "Idle", "Walk", "Drive", "Jump", "Dance 1", "Dance 2", "Dance 3" })
            if (c.Find(s) == null) f.Add("no state " + s);
    }

    static void CheckProp(GameObject prop, List<string> f)
    {
        if (prop.GetComponentsInChildren<MeshRenderer>(true).Length == 0) f.Add("draws nothing");
        // Of the props, only the one with this name has required parts; the others just need a
        // renderer, which may be hidden.
        if (prop.name == "TrafficLight")
            foreach (var n in new[] { "Red", "Yellow", "Green" })
                if (prop.transform.FindDeep(n) == null) f.Add("traffic light without " + n);
    }
}
