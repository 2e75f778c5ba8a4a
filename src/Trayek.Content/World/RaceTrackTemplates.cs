using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Modes.Race;
using Trayek.Game.Tools;

namespace Trayek.Content.World;

/// <summary>
/// Race track templates, named by their track key: the generated circuit, its route ("Route" with
/// "Waypoint" nodes every 15 m), the starting grid ("SpawnPoints", six places in two columns) and the
/// finish line trigger tagged "Finish", with the arrows, brake zones and camera nodes of
/// <see cref="RaceTrackFeatures"/>. Each is built once per run, on first use.
/// </summary>
public static class RaceTrackTemplates
{
    /// <summary>Spacing of the route nodes, m.</summary>
    public const float NodeSpacing = 15f;
    /// <summary>Starting places.</summary>
    public const int GridSize = 6;

    static readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);

    /// <summary>The template of a track key (built on first use), or null for an unknown key.</summary>
    public static GameObject? Get(string key)
    {
        if (Templates.TryGetValue(key, out var t) && t.IsAlive()) return t;
        var map = RaceTrackMaps.Create(key);
        if (map == null) return null;
        using (SceneManager.BuildTemplates()) t = Build(key, map);
        Templates[key] = t;
        return t;
    }

    /// <summary>Forgets the built templates.</summary>
    public static void Clear()
    {
        foreach (var t in Templates.Values) EngineObject.DestroyImmediate(t);
        Templates.Clear();
    }

    static GameObject Build(string key, MapDescription map)
    {
        var world = WorldBuilder.Build(map);
        var root = new GameObject(key);
        world.Root!.transform.SetParent(root.transform, false);
        var road = world.Root.GetComponentInChildren<RoadTool>(true);
        var line = road != null && road.sampledPoints.Count >= 2 ? road.sampledPoints : new List<Vector3>(map.Roads[0].Points);
        var cum = RoadLines.Cumulative(line);
        float length = cum[^1];
        float lift = map.Roads[0].Raise + 0.05f;

        int vehicles = LayerMask.GetMask("Player", "VehicleBody", "Traffic", "WheelCollider", "Lamps");
        var routeGo = new GameObject("Route");
        routeGo.transform.SetParent(root.transform, false);
        var route = routeGo.AddComponent<TrackGenerator>();
        route.loop = true;
        route.groundLayer = new LayerMask(~vehicles);
        int count = Math.Max(4, (int)(length / NodeSpacing));
        for (int i = 0; i < count; i++)
        {
            var (p, _) = RoadLines.PointAt(line, cum, length * i / count);
            var node = new GameObject("Waypoint" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            node.transform.SetParent(routeGo.transform, false);
            node.transform.position = p + new Vector3(0f, lift, 0f);
            route.waypoints.Add(node.transform);
        }

        // Starting grid: two columns, rows 14 m apart, ahead of the finish line so nobody finishes at the start.
        var grid = new GameObject("SpawnPoints");
        grid.transform.SetParent(root.transform, false);
        for (int i = 0; i < GridSize; i++)
        {
            float along = 44f - (i / 2) * 14f;
            var (p, d) = RoadLines.PointAt(line, cum, along);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
            var sp = new GameObject("Spawn" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            sp.transform.SetParent(grid.transform, false);
            sp.transform.position = p + right * (i % 2 == 0 ? -3.5f : 3.5f) + new Vector3(0f, lift + 0.6f, 0f);
            sp.transform.rotation = Quaternion.LookRotation(d, Vector3.UnitY);
        }

        // Finish line at the start of the route: a trigger across the road and a white stripe.
        var (fp, fd) = RoadLines.PointAt(line, cum, 0f);
        var finish = new GameObject("FinishLine") { tag = Tags.Finish };
        finish.transform.SetParent(root.transform, false);
        finish.transform.position = fp + new Vector3(0f, lift + 2f, 0f);
        finish.transform.rotation = Quaternion.LookRotation(fd, Vector3.UnitY);
        var box = finish.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(RaceTrackMaps.RoadWidth + 8f, 5f, 2f);
        var stripe = Primitives.CreateObject(PrimitiveType.Cube, "FinishStripe", StripeMaterial());
        stripe.transform.SetParent(finish.transform, false);
        stripe.transform.localPosition = new Vector3(0f, -2f + 0.01f, 0f);
        stripe.transform.localScale = new Vector3(RaceTrackMaps.RoadWidth, 0.02f, 1.2f);
        foreach (float side in new[] { -1f, 1f })
        {
            var post = Primitives.CreateObject(PrimitiveType.Cube, "FinishPost", PostMaterial());
            post.transform.SetParent(finish.transform, false);
            post.transform.localPosition = new Vector3(side * (RaceTrackMaps.RoadWidth / 2f + 1.5f), 1.5f, 0f);
            post.transform.localScale = new Vector3(0.5f, 7f, 0.5f);
        }
        var banner = Primitives.CreateObject(PrimitiveType.Cube, "FinishBanner", StripeMaterial());
        banner.transform.SetParent(finish.transform, false);
        banner.transform.localPosition = new Vector3(0f, 5f, 0f);
        banner.transform.localScale = new Vector3(RaceTrackMaps.RoadWidth + 3.5f, 1f, 0.3f);

        RaceTrackFeatures.Place(root, route, line, cum, lift, RaceTrackMaps.RoadWidth);
        return root;
    }

    static Material? stripe, post;
    static Material StripeMaterial() => stripe ??= new Material(Shader.Lit) { name = "FinishStripe", color = new Color(0.95f, 0.95f, 0.95f) };
    static Material PostMaterial() => post ??= new Material(Shader.Lit) { name = "FinishPost", color = new Color(0.85f, 0.15f, 0.12f) };
}
