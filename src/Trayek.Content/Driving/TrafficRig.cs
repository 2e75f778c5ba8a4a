using Trayek.Content.World;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.Signals;
using Trayek.Game.World.Traffic;

namespace Trayek.Content.Driving;

/// <summary>
/// The driving scene's traffic: the pool manager, and at every junction one signal whose heads are the
/// "Props/TrafficLight" props at the world's "TrafficLight" markers, each with a blocker across its incoming
/// lanes; crosswalk volumes at the "Crosswalk" markers.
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
        var signals = new Dictionary<string, TrafficLightController>(StringComparer.Ordinal);
        var signalsRoot = new GameObject("TrafficSignals").transform;
        foreach (var marker in world.Root.GetComponentsInChildren<Transform>(true))
        {
            var go = marker.gameObject;
            if (go.CompareTag(Tags.Crosswalk)) AddCrosswalk(marker, halfRoad);
            if (!go.CompareTag(Tags.TrafficLight) || !go.name.StartsWith("TrafficLight_", StringComparison.Ordinal)) continue;
            // "TrafficLight_{junction}_{arm}": one controller per junction.
            var parts = go.name.Split('_');
            if (parts.Length < 3) continue;
            if (!signals.TryGetValue(parts[1], out var controller))
            {
                var cgo = new GameObject("TrafficLightController_" + parts[1]);
                cgo.transform.SetParent(signalsRoot, false);
                controller = cgo.AddComponent<TrafficLightController>();
                signals[parts[1]] = controller;
            }
            controller.lights.Add(Head(marker, lightProp, halfRoad));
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
