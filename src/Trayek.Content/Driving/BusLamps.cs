using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Content.Driving;

/// <summary>
/// Adds the lamps and body effects to a bus template: the networked lamps with a head and rear light, the
/// strobe flip-books, the matrix lamp chaser, the doors, the wipers and the mirror camera.
/// </summary>
public static class BusLamps
{
    /// <summary>Side of the mirror picture, pixels.</summary>
    public const int MirrorSize = 128;

    /// <summary>Adds the lamp and effect components to one bus template.</summary>
    public static void Decorate(GameObject bus)
    {
        var t = bus.transform;
        var lamp = bus.AddComponent<VehicleLamp>();
        // The lamp switches tick from the bus itself.
        var tick = new GameObject("LampAudio");
        tick.transform.SetParent(t, false);
        lamp.audioSource = tick.AddComponent<Trayek.Engine.Audio.AudioSource>();
        lamp.headLight = AddLight(t, "HeadLight", LightType.Spot, new Color(1f, 0.95f, 0.85f, 1f), "HeadLamp_L", 40f, 0f);
        lamp.rearLight = AddLight(t, "RearLight", LightType.Point, new Color(1f, 0.1f, 0.05f, 1f), "RearLamp_L", 6f, 180f);
        lamp.reverseLight = AddLight(t, "ReverseLight", LightType.Point, new Color(0.9f, 0.9f, 0.9f, 1f), "ReverseLamp_L", 5f, 180f);

        bus.AddComponent<VehicleStrobo>().Generate();
        if (t.FindDeep("StroboRotator") is { } rot) rot.gameObject.layer = VehicleLamp.LampLayer;

        // Side repeaters that run an arrow flip-book while they blink (both sides use the one set of frames).
        if (t.FindDeep("RunningLight_L") != null)
        {
            if (t.FindDeep("TurnSignalLeft_Side") is { } kiri) kiri.gameObject.AddComponent<RetingKiri>();
            if (t.FindDeep("TurnSignalRight_Side") is { } kanan) kanan.gameObject.AddComponent<RetingKanan>();
        }
        foreach (var (name, right) in new[] { ("RunningLight_L", false), ("RunningLight_R", true) })
        {
            if (t.FindDeep(name) is not { } strip) continue;
            var run = strip.gameObject.AddComponent<RunningLightController>();
            run.isRight = right;
            run.speed = 0.6f;
            run.isActive = true;
        }
        foreach (var tr in bus.GetComponentsInChildren<Transform>(true))
        {
            bool row = tr.name.StartsWith("MatrixLamp_", StringComparison.Ordinal) || tr.name == "MatrixLampRear";
            if (!row || tr.childCount == 0) continue;
            var chaser = tr.gameObject.AddComponent<MatrixLightController>();
            for (int i = 0; i < tr.childCount; i++)
                if (tr.GetChild(i).GetComponent<Renderer>() is { } r) chaser.lights.Add(r);
        }

        bus.AddComponent<VehicleDoors>().Generate();
        bus.AddComponent<VehicleWiper>().Generate();
        AddMirror(bus);
        AddMud(bus);
        AddEyes(bus);
    }

    // The cartoon eyes: pupils that look around and lids that blink (on the buses whose model has eyes).
    static void AddEyes(GameObject bus)
    {
        foreach (var tr in bus.GetComponentsInChildren<Transform>(true))
        {
            if (tr.name == "BolaMata") tr.gameObject.AddComponent<BolaMata>();
            if (tr.name != "Kelopak" || tr.GetComponent<MeshFilter>() is not { } filter) continue;
            tr.gameObject.AddComponent<SkinnedMeshRenderer>().sharedMesh = filter.sharedMesh;
            tr.gameObject.AddComponent<Mata>();
        }
    }

    // Mud: a thin trigger under the floor meets the mud patch's ground, the body darkens with it, and the
    // wheels spray mud when driven fast over it.
    static void AddMud(GameObject bus)
    {
        var t = bus.transform;
        var sensor = new GameObject("MudSensor") { layer = Trayek.Content.Templates.ContentLayers.Player };
        sensor.transform.SetParent(t, false);
        var box = sensor.AddComponent<Trayek.Engine.Physics.BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, -0.15f, 0f);
        box.size = new Vector3(1.6f, 0.5f, 4f);
        // On the sensor itself: only its own overlaps count (the door zone touches the ground too).
        var mud = sensor.AddComponent<MudController>();
        mud.vehicleRenderer = t.FindDeep("Body")?.GetComponent<Renderer>();
        var spray = bus.AddComponent<VehicleMud>();
        var wheels = bus.GetComponentsInChildren<Trayek.Engine.Physics.WheelCollider>(true);
        ParticleSystem? At(bool front, bool left)
        {
            Trayek.Engine.Physics.WheelCollider? best = null;
            float bestScore = float.NegativeInfinity;
            foreach (var w in wheels)
            {
                var p = t.InverseTransformPoint(w.transform.position);
                float score = (front ? p.Z : -p.Z) * 10f + (left ? -p.X : p.X);
                if (score > bestScore) { bestScore = score; best = w; }
            }
            if (best == null) return null;
            var go = new GameObject(front ? left ? "MudFL" : "MudFR" : left ? "MudRL" : "MudRR");
            go.transform.SetParent(t, false);
            var p0 = t.InverseTransformPoint(best.transform.position);
            go.transform.localPosition = new Vector3(p0.X, p0.Y - best.suspensionDistance - best.radius * 0.6f, p0.Z - best.radius);
            go.transform.localRotation = Quaternion.Euler(-35f, 180f, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.emissionRate = 40f;
            ps.startLifetime = 0.9f;
            ps.startSpeed = 4f;
            ps.startSize = 0.18f;
            ps.startColor = new Color(0.3f, 0.22f, 0.12f, 1f);
            ps.coneAngle = 30f;
            ps.gravityModifier = 1f;
            ps.dragPerSecond = 0.4f;
            ps.maxParticles = 160;
            return ps;
        }
        spray.MudFL = At(true, true);
        spray.MudFR = At(true, false);
        spray.MudRL = At(false, true);
        spray.MudRR = At(false, false);
    }

    static Light? AddLight(Transform root, string name, LightType type, Color color, string at, float range, float yaw)
    {
        var anchor = root.FindDeep(at);
        if (anchor == null) return null;
        var go = new GameObject(name) { layer = VehicleLamp.LampLayer };
        go.transform.SetParent(root, false);
        var p = root.InverseTransformPoint(anchor.position);
        go.transform.localPosition = new Vector3(0f, p.Y, p.Z);
        go.transform.localRotation = Quaternion.Euler(type == LightType.Spot ? 8f : 0f, yaw, 0f);
        var l = go.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.range = range;
        l.spotAngle = 60f;
        l.innerSpotAngle = 35f;
        l.enabled = false;
        return l;
    }

    // A camera looking back from the mirror bracket, drawn into a small picture shown on both mirror glasses.
    static void AddMirror(GameObject bus)
    {
        var spion = bus.transform.FindDeep("Spion");
        if (spion == null) return;
        var camGo = new GameObject("MirrorCamera");
        camGo.transform.SetParent(spion, false);
        camGo.transform.localPosition = new Vector3(0f, 0.2f, 0.3f);
        camGo.transform.localRotation = Quaternion.Euler(5f, 180f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 200f;
        cam.targetTexture = new RenderTexture(MirrorSize, MirrorSize * 2);
        cam.enabled = false;
        var mirror = bus.AddComponent<MobileMirrorCamera>();
        mirror.mirrorCam = cam;
        foreach (var name in new[] { "MirrorL", "MirrorR" })
        {
            if (spion.FindDeep(name)?.GetComponent<Renderer>() is not { } r || r.sharedMaterial is not { } m) continue;
            var glass = new Material(m) { name = "MirrorGlass" };
            glass.color = Color.white;
            glass.mainTexture = cam.targetTexture;
            glass.EnableKeyword("_EMISSION");
            glass.SetColor("_EmissionColor", new Color(0.15f, 0.15f, 0.15f, 1f));
            r.sharedMaterial = glass;
        }
    }
}
