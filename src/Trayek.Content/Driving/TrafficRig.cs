using Trayek.Content.World;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.Signals;
using Trayek.Game.World.Traffic;

namespace Trayek.Content.Driving;

/// <summary>
/// The driving scene's traffic: the pool manager, and at every junction one signal whose heads are the
/// "Props/TrafficLight" props at the world's "TrafficLight" markers, each with a blocker across its incoming
/// lanes (the four-way junction nearest the spawn runs the fixed-time crossroads signal instead); crosswalk
/// volumes at the "Crosswalk" markers.
/// </summary>
public static class TrafficRig
{
    /// <summary>Distance from a signal marker's junction centre to its blocker, m (lanes end 9 m out).</summary>
    public const float BlockerDistance = 11f;

    /// <summary>Builds the traffic objects into the scene being built.</summary>
    public static void Build(WorldInfo world)
    {
        new GameObject("TrafficManager").AddComponent<TrafficManager>();
        if (world.Root == null) return;
        float halfRoad = 5f;
        if (world.Map != null && world.Map.Roads.Count > 0) halfRoad = world.Map.Roads[0].Width * 0.5f;
        var lightProp = Resources.Load<GameObject>("Props/TrafficLight");
        var arms = new Dictionary<string, List<Transform>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var marker in world.Root.GetComponentsInChildren<Transform>(true))
        {
            var go = marker.gameObject;
            if (go.CompareTag(Tags.Crosswalk)) AddCrosswalk(marker, halfRoad);
            if (!go.CompareTag(Tags.TrafficLight) || !go.name.StartsWith("TrafficLight_", StringComparison.Ordinal)) continue;
            // "TrafficLight_{junction}_{arm}": one signal per junction.
            var parts = go.name.Split('_');
            if (parts.Length < 3) continue;
            if (!arms.TryGetValue(parts[1], out var list)) { arms[parts[1]] = list = new List<Transform>(); order.Add(parts[1]); }
            list.Add(marker);
        }
        var signalsRoot = new GameObject("TrafficSignals").transform;
        string? crossroads = CrossroadsJunction(arms, order, world.Spawn);
        foreach (var junction in order)
        {
            var cgo = new GameObject((junction == crossroads ? "Perempatan_" : "TrafficLightController_") + junction);
            cgo.transform.SetParent(signalsRoot, false);
            if (junction == crossroads) { Crossroads(cgo.AddComponent<Perempatan>(), arms[junction], lightProp, halfRoad); continue; }
            var controller = cgo.AddComponent<TrafficLightController>();
            foreach (var marker in arms[junction]) controller.lights.Add(Head(marker, lightProp, halfRoad));
        }
    }

    // The four-way junction nearest the spawn runs on the fixed-time crossroads signal, so the player meets it first.
    static string? CrossroadsJunction(Dictionary<string, List<Transform>> arms, List<string> order, Transform? spawn)
    {
        string? best = null;
        float bestD = float.MaxValue;
        var from = spawn != null ? spawn.position : Vector3.Zero;
        foreach (var j in order)
        {
            var list = arms[j];
            if (list.Count != 4) continue;
            float d = Vector3.DistanceSquared(list[0].position, from);
            if (d < bestD) { bestD = d; best = j; }
        }
        return best;
    }

    // Each road's head shows "Hijau" (green) or "Merah" (red); the blocker rides on the red lamp, so traffic
    // stops exactly while the road is red.
    static void Crossroads(Perempatan signal, List<Transform> roads, GameObject? lightProp, float halfRoad)
    {
        for (int i = 0; i < roads.Count && i < 4; i++)
        {
            var head = Head(roads[i], lightProp, halfRoad);
            if (head.yellow != null) head.yellow.SetActive(false);
            var merah = head.red ?? new GameObject("Merah");
            var hijau = head.green ?? new GameObject("Hijau");
            if (head.red == null) merah.transform.SetParent(roads[i], false);
            if (head.green == null) hijau.transform.SetParent(roads[i], false);
            merah.name = "Merah";
            hijau.name = "Hijau";
            if (head.trafficBlocker != null) head.trafficBlocker.transform.SetParent(merah.transform, true);
            merah.SetActive(true);
            hijau.SetActive(false);
            switch (i)
            {
                case 0: signal.Merah1 = merah; signal.Hijau1 = hijau; break;
                case 1: signal.Merah2 = merah; signal.Hijau2 = hijau; break;
                case 2: signal.Merah3 = merah; signal.Hijau3 = hijau; break;
                default: signal.Merah4 = merah; signal.Hijau4 = hijau; break;
            }
        }
    }

    static TrafficLightGroup Head(Transform marker, GameObject? lightProp, float halfRoad)
    {
        // The marker faces away from the junction (towards oncoming traffic), on the lanes' side of the road.
        var away = marker.forward; away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var travel = -away;
        var left = -new Vector3(travel.Z, 0f, -travel.X);
        // Junction centre: the marker stands 9 m out and 7 m to the lanes' side.
        var centre = marker.position - away * 9f - left * 7f;
        centre.Y = marker.position.Y;
        var head = new TrafficLightGroup { name = marker.gameObject.name };
        if (lightProp != null)
        {
            var prop = EngineObject.Instantiate(lightProp, marker.position, Quaternion.LookRotation(travel, Vector3.UnitY), marker);
            var lamps = prop.transform.Find("Head");
            head.red = lamps?.Find("Red")?.gameObject;
            head.yellow = lamps?.Find("Yellow")?.gameObject;
            head.green = lamps?.Find("Green")?.gameObject;
        }
        var blocker = new GameObject("Blocker") { tag = Tags.TrafficLight, layer = Layers.Traffic };
        blocker.transform.SetParent(marker, true);
        blocker.transform.position = centre + away * BlockerDistance + left * (halfRoad * 0.5f + 0.15f) + new Vector3(0f, 1.2f, 0f);
        blocker.transform.rotation = Quaternion.LookRotation(travel, Vector3.UnitY);
        var box = blocker.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(halfRoad - 0.3f, 2.4f, 1.5f);
        head.trafficBlocker = box;
        return head;
    }

    static void AddCrosswalk(Transform marker, float halfRoad)
    {
        var zone = new GameObject("CrosswalkZone") { tag = Tags.Crosswalk, layer = LayerNames.IgnoreRaycast };
        zone.transform.SetParent(marker, false);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The marker's forward runs across the road.
        box.size = new Vector3(3f, 2f, halfRoad * 2f);
        box.center = new Vector3(0f, 0.75f, 0f);
    }
}
