using Trayek.Game.Tools;
using Trayek.Game.World.Gps;

namespace Trayek.Content.World;

/// <summary>
/// Lays the GPS graph along the built roads: one node folder per road with a connector, a node every
/// <see cref="NodeSpacing"/> metres and one on every junction the road passes, then links crossing roads
/// through the nodes' box auto-connection. Runs once while the world template is built.
/// </summary>
public static class GpsNetwork
{
    /// <summary>Distance between the nodes of a road, m.</summary>
    public const float NodeSpacing = 20f;
    /// <summary>A junction this close to a road's centre line gets a node on that road, m.</summary>
    public const float JunctionOnRoad = 3f;
    /// <summary>Size of the box in which the nodes of different roads are linked.</summary>
    public static readonly Vector3 CrossingBox = new(6f, 4f, 6f);

    /// <summary>Builds the graph under a "GPS" folder of the world root.</summary>
    public static void Build(MapDescription map, IReadOnlyList<(MapRoad road, RoadTool tool)> roads, Transform root)
    {
        var folder = new GameObject("GPS");
        folder.transform.SetParent(root, false);
        var all = new List<GPSNode>();
        foreach (var (road, tool) in roads)
        {
            var pts = tool.sampledPoints;
            if (pts.Count < 2) continue;
            var go = new GameObject("GPS " + road.Name);
            go.transform.SetParent(folder.transform, false);
            var connector = go.AddComponent<GPSConnector>();
            connector.maxConnectionDistance = NodeSpacing * 1.5f + 0.5f;
            connector.bidirectional = true;
            foreach (var p in Samples(pts, map.Junctions))
            {
                var n = new GameObject("GPS_Node");
                n.transform.SetParent(go.transform, false);
                n.transform.position = p + Vector3.UnitY * road.Raise;
                all.Add(n.AddComponent<GPSNode>());
            }
            connector.ConnectAllChildNodes();
        }
        foreach (var n in all)
        {
            n.autoConnectBoxSize = CrossingBox;
            n.DoAutoConnect(all);
        }
    }

    /// <summary>Points along a road line: even spacing, plus the junctions on it (which push out nearby samples).</summary>
    public static List<Vector3> Samples(IReadOnlyList<Vector3> pts, IReadOnlyList<Vector2> junctions)
    {
        var cum = RoadLines.Cumulative(pts);
        float length = cum[^1];
        var along = new List<float>();
        foreach (var j in junctions)
        {
            var (s, d) = RoadLines.ClosestAlong(pts, cum, j);
            if (d <= JunctionOnRoad) along.Add(s);
        }
        var fixedAt = new List<float>(along);
        int count = Math.Max(1, (int)MathF.Ceiling(length / NodeSpacing));
        for (int i = 0; i <= count; i++)
        {
            float s = length * i / count;
            bool near = false;
            foreach (var f in fixedAt) if (MathF.Abs(f - s) < NodeSpacing / 2f) { near = true; break; }
            if (!near) along.Add(s);
        }
        along.Sort();
        var result = new List<Vector3>();
        bool closed = Vector3.Distance(pts[0], pts[^1]) < 1f;
        foreach (var s in along)
        {
            var p = RoadLines.PointAt(pts, cum, s).point;
            if (result.Count > 0 && Vector3.Distance(result[^1], p) < 1f) continue;
            if (closed && result.Count > 0 && s > length - 1f && Vector3.Distance(result[0], p) < 1f) continue;
            result.Add(p);
        }
        return result;
    }
}
