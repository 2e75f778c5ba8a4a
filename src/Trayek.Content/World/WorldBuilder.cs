/*
 * Builds a map as a tree of scene objects from one MapDescription. Build runs the steps in a fixed
 * order: ground, roads, lanes, links, areas, sea, props, then markers. Roads come early because
 * their sampled centre lines feed the later steps: lanes, ramps, buildings, lamps and signals are
 * measured along or away from them with RoadLines and RoadProximity. Props are collected in
 * PropMesh batches and attached as a few large meshes. The road and area tools read their parent
 * from static fields that Build sets and clears, so two builds must not overlap.
 */
using Trayek.Engine.Physics;
using System.Globalization;
using Trayek.Engine.Rendering;
using Trayek.Game.Tools;
using Trayek.Game.World.Traffic;

namespace Trayek.Content.World;

/// <summary>
/// Turns a map description into objects through the level tools: ground, roads, traffic lanes, areas, sea,
/// bridges, ramps, markers and placeholder props. Runs once per map and run; the result is cached.
/// </summary>
public static class WorldBuilder
{
    /// <summary>How far lanes stop short of a junction's centre, m.</summary>
    public const float JunctionTrim = 9f;
    /// <summary>Waypoint spacing of the generated lanes, m.</summary>
    public const float LaneNodeSpacing = 10f;
    /// <summary>Distance within which a lane end or start belongs to a junction, m.</summary>
    public const float JunctionReach = 20f;
    /// <summary>Same-name linking distance of the lanes at play time, m.</summary>
    public const float AutoLinkDistance = 25f;

    /// <summary>Builds the whole map under a new root object.</summary>
    public static WorldInfo Build(MapDescription map)
    {
        Layers.Register();
        var root = new GameObject(map.Name + "World");
        // Tool output, traffic, props and markers go into separate named folders under the root.
        // StreetLights later finds its spots by the path Markers/StreetLamps, so these names are
        // part of a contract.
        var generated = Folder(root.transform, "Generated");
        var info = new WorldInfo { Root = root, Map = map };
        var roadTools = new List<(MapRoad road, RoadTool tool)>();
        // These targets are static, so they outlive this call unless the finally block clears
        // them. The terrain target is null from the start because BuildGround parents its object
        // itself.
        RoadTool.GlobalParentTarget = Folder(generated, "Roads");
        POITool.GlobalParentTarget = generated;
        TerrainTool.GlobalParentTarget = null;
        try
        {
            BuildGround(map, generated);
            // Each road is paired with its tool so that later steps can read the description
            // (lanes, width, lamps) together with the sampled line.
            foreach (var road in map.Roads) roadTools.Add((road, BuildRoad(road, RoadTool.GlobalParentTarget!)));
            var traffic = Folder(root.transform, "Traffic");
            foreach (var (road, tool) in roadTools)
                if (road.Lanes > 0) BuildLanes(map, road, tool, traffic);
            // Has to follow the loop above: it collects the finished lanes of every road, and a
            // link needs both of its lanes to exist.
            LinkJunctions(map, traffic);
            BuildPois(map, generated, info);
            BuildSea(map, generated);
            var props = Folder(root.transform, "Props");
            BuildBridges(map, props);
            // Ramp positions are distances along the first road in the map's list, so reordering
            // map.Roads moves the ramps to another road.
            if (roadTools.Count > 0) BuildRamps(map, roadTools[0].tool, props);
            BuildBuildings(map, roadTools, props);
            var markers = Folder(root.transform, "Markers");
            foreach (var mk in map.Markers) AddMarker(markers, mk);
            BuildStreetFurniture(map, roadTools, markers, props);
            GpsNetwork.Build(map, roadTools, root.transform);
        }
        finally
        {
            // Cleared even when a step throws, otherwise objects made by a later use of these
            // tools would land in this world's folders.
            RoadTool.GlobalParentTarget = null;
            POITool.GlobalParentTarget = null;
        }
        var spawn = new GameObject("PlayerSpawn");
        spawn.transform.SetParent(root.transform, false);
        spawn.transform.position = map.Spawn;
        spawn.transform.rotation = Quaternion.Euler(0f, map.SpawnYaw, 0f);
        info.Spawn = spawn.transform;
        return info;
    }

    /// <summary>
    /// Returns the direct child with this name, or creates it at the parent's origin. Reuse lets
    /// AddMarker ask for the same folder once per marker without making duplicates.
    /// </summary>
    static Transform Folder(Transform parent, string name)
    {
        foreach (var c in parent.Children) if (c.gameObject.name == name) return c;
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    // ---------------------------------------------------------------- ground

    static void BuildGround(MapDescription map, Transform generated)
    {
        // A map without a positive ground size gets no terrain, river or walls.
        if (map.GroundSize.X <= 0f || map.GroundSize.Y <= 0f) return;
        var go = new GameObject("Ground");
        go.transform.SetParent(generated, false);
        // The object sits on the left edge in x but at the middle in z, so the terrain's own z
        // runs from minus half to plus half of its length. The wall pieces below rely on this.
        go.transform.position = new Vector3(map.GroundMin.X, map.GroundHeight, map.GroundMin.Y + map.GroundSize.Y / 2f);
        var t = go.AddComponent<TerrainTool>();
        t.TerrainWidth = map.GroundSize.X;
        t.TerrainLength = map.GroundSize.Y;
        t.CellSize = map.GroundCell;
        t.GrassMaterial = WorldMaterials.Grass;
        t.GrassPhysicMaterial = GroundMaterials.Terrain;
        t.EnableRiver = map.RiverWidth > 0f;
        t.RiverWidth = map.RiverWidth;
        t.RiverDepth = 4f;
        t.WaterHeight = -1.6f;
        t.WaterMaterial = WorldMaterials.Water;
        t.BackgroundMaterial = WorldMaterials.Background;
        t.EnableBackgroundLeft = map.WallLeft; t.EnableBackgroundRight = map.WallRight;
        t.EnableBackgroundTop = map.WallTop; t.EnableBackgroundBottom = map.WallBottom;
        t.BackgroundHeight = 12f;
        t.Generate();
        // A right-hand wall with an opening where a road leaves the ground: two pieces on either side of it.
        if (!map.WallRight && !float.IsNaN(map.WallRightGap.X) && t.BackgroundMaterial != null)
        {
            // Turns the gap from world z into the terrain's own z. With GroundMin.Y = -200 and a
            // length of 1000, half is 500 and centreZ is 300, so a gap from 340 to 360 becomes 40
            // to 60 and the walls run from -500 to 40 and from 60 to 500. NaN in WallRightGap.X
            // means there is no gap.
            float half = map.GroundSize.Y / 2f, centreZ = map.GroundMin.Y + half;
            t.BuildLine(-half, map.WallRightGap.X - centreZ, map.GroundSize.X, true, "BackgroundRightSouth", true);
            t.BuildLine(map.WallRightGap.Y - centreZ, half, map.GroundSize.X, true, "BackgroundRightNorth", true);
        }
    }

    // ---------------------------------------------------------------- roads

    static RoadTool BuildRoad(MapRoad road, Transform roadsRoot)
    {
        var go = new GameObject(road.Name);
        go.transform.SetParent(roadsRoot, false);
        var tool = go.AddComponent<RoadTool>();
        tool.roadWidth = road.Width;
        tool.roadRaiseHeight = road.Raise;
        tool.cornerRadius = road.CornerRadius;
        tool.cornerSegments = road.CornerSegments;
        tool.maxIncline = road.MaxIncline;
        tool.uvScaleRoad = new Vector2(road.Width, 4f);
        tool.roadMaterial = WorldMaterials.Asphalt;
        tool.dirtMaterial = WorldMaterials.Dirt;
        tool.terrainMaterial = WorldMaterials.Grass;
        tool.backgroundMaterial = WorldMaterials.Background;
        tool.roadPhysicMaterial = GroundMaterials.Asphalt;
        tool.dirtPhysicMaterial = GroundMaterials.Dirt;
        tool.terrainPhysicMaterial = GroundMaterials.Terrain;
        tool.generateTerrain = road.TerrainSides;
        tool.generateBackground = road.TerrainSides;
        tool.terrainWidth = road.TerrainWidth;
        tool.variationAmplitude = road.HillHeight;
        tool.noiseSeed = road.Seed;
        tool.flatLength = road.FlatEnds;
        // Extra points start clear of the corners. For a right-angle corner with a 10 m radius
        // that is 10 / 1 / 0.45 + 2, about 24.2 m from the corner on a long enough leg. A step of
        // zero or less leaves just the described points.
        var pts = RoadLines.Densify(road.Points, road.Densify, road.CornerRadius);
        for (int i = 0; i < pts.Count; i++)
        {
            var node = new GameObject("Node" + (i + 1).ToString(CultureInfo.InvariantCulture));
            node.transform.position = pts[i];
            tool.controlPoints.Add(node.transform);
        }
        // Settings and control points must be complete before this call. Later steps work from the
        // tool's sampledPoints, not from the points of the description.
        tool.GenerateRoad();
        return tool;
    }

    // ---------------------------------------------------------------- lanes

    static void BuildLanes(MapDescription map, MapRoad road, RoadTool tool, Transform traffic)
    {
        // Cuts the road's line at the junctions that lie on it and lays one group of lanes on each
        // piece between them. A line with fewer than two points has a total of 0, so its only
        // piece is too short and it gets no lanes.
        var pts = tool.sampledPoints;
        var cum = RoadLines.Cumulative(pts);
        float total = cum[^1];
        var cuts = new List<float>();
        foreach (var j in map.Junctions)
        {
            var (s, d) = RoadLines.ClosestAlong(pts, cum, j);
            // A junction belongs to this road if the centre line passes within 3 m of it, measured
            // flat; others in the map are ignored.
            if (d < 3f) cuts.Add(s);
        }
        // The junctions come in map order, but the loop below compares each cut with the last
        // bound and endJunction reads the last cut, so both need ascending distances.
        cuts.Sort();
        var bounds = new List<(float s, bool junction)> { (0f, false) };
        foreach (var s in cuts)
        {
            // A cut within 1 m of the start turns the start itself into a junction end instead of
            // adding a bound, which would leave a sliver of road between the two. Cuts near the
            // far end are left to endJunction, and a cut within 1 m of the previous bound is
            // dropped as a duplicate.
            if (s < 1f) { bounds[0] = (0f, true); continue; }
            if (s > total - 1f) continue;
            if (s - bounds[^1].s < 1f) continue;
            bounds.Add((s, true));
        }
        bool endJunction = cuts.Count > 0 && cuts[^1] > total - 1f;
        bounds.Add((total, endJunction));
        for (int k = 0; k + 1 < bounds.Count; k++)
        {
            // Only ends at a junction are trimmed; an open road end keeps its full length. On a
            // 500 m road with junctions at 0, 200 and 500 the pieces run from 9 to 191 and from
            // 209 to 491.
            float s0 = bounds[k].s + (bounds[k].junction ? JunctionTrim : 0f);
            float s1 = bounds[k + 1].s - (bounds[k + 1].junction ? JunctionTrim : 0f);
            // A piece must hold at least two node spacings, 20 m. Junctions 30 m apart leave 30 -
            // 18 = 12 m, so no lanes are laid between them.
            if (s1 - s0 < 2f * LaneNodeSpacing) continue;
            var line = RoadLines.Sub(pts, cum, s0, s1);
            // The sampled line lies below the road surface by the raise height; BuildRamps adds
            // the same height. Sub returned a new list, so the tool's own points stay as they are.
            for (int i = 0; i < line.Count; i++) line[i] += new Vector3(0f, road.Raise, 0f);
            var go = new GameObject("MultiTraffic");
            go.transform.SetParent(traffic, false);
            // Must be set before the control points are added, since InverseTransformPoint
            // converts them relative to this position.
            go.transform.position = line[0];
            var lanes = go.AddComponent<TrafficMultiPathTool>();
            lanes.EnsureAutoNumber();
            lanes.laneCount = road.Lanes;
            // Shares the full road width among the lanes: 8 m with two lanes gives 4 m each.
            lanes.laneSpacing = road.Width / road.Lanes;
            lanes.nodeSpacing = LaneNodeSpacing;
            lanes.laneFlow = TrafficMultiPathTool.LaneFlowMode.TwoWay;
            lanes.rightSideGoesBackward = true;
            lanes.roadSide = TrafficMultiPathTool.RoadSideMode.LeftHand;
            lanes.childTrafficDirection = TrafficPath.TrafficDirection.LeftHand;
            foreach (var p in line) lanes.controlPoints.Add(go.transform.InverseTransformPoint(p));
            lanes.FinishAndRemoveSelf();
            // The paths are read from the object after the tool has finished with it. The flag
            // lets a lane continue into same-name lanes near its end, which is why LinkJunctions
            // leaves those pairs out.
            foreach (var path in go.GetComponentsInChildren<TrafficPath>(true)) path.autoNextPath = true;
        }
    }

    /// <summary>
    /// At every junction, each lane that ends there continues into every lane that starts there, except
    /// its own road piece's other lanes, a turn back the way it came, and the same-name continuation that
    /// the automatic linking finds by itself.
    /// </summary>
    static void LinkJunctions(MapDescription map, Transform traffic)
    {
        var all = traffic.gameObject.GetComponentsInChildren<TrafficPath>(true);
        foreach (var j in map.Junctions)
        {
            var ends = new List<TrafficPath>(); var starts = new List<TrafficPath>();
            foreach (var p in all)
            {
                // Directions are taken from the last two and the first two waypoints, so a lane
                // with fewer than two cannot be linked.
                if (p.waypoints.Count < 2) continue;
                // Lanes stop 9 m short of the junction's centre and lie to the side of the centre
                // line, so the reach of 20 m is wider than JunctionTrim. Raising the trim without
                // the reach would leave lanes unlinked.
                if (Flat2(p.waypoints[^1].position, j) < JunctionReach) ends.Add(p);
                if (Flat2(p.waypoints[0].position, j) < JunctionReach) starts.Add(p);
            }
            foreach (var e in ends)
            {
                var last = e.waypoints[^1].position;
                var inDir = Vector3.Normalize(Flat(last - e.waypoints[^2].position));
                foreach (var s in starts)
                {
                    // Lanes of one road piece share a parent. This also stops a lane from being
                    // linked to itself.
                    if (s.transform.parent == e.transform.parent) continue;
                    var first = s.waypoints[0].position;
                    var outDir = Vector3.Normalize(Flat(s.waypoints[1].position - first));
                    // Both directions are flat unit vectors, so the dot product is the cosine of
                    // the turn. Below -0.8 means a turn of more than about 143 degrees; a
                    // right-angle turn gives 0 and is kept.
                    if (Vector3.Dot(inDir, outDir) < -0.8f) continue;
                    if (s.gameObject.name == e.gameObject.name && Vector3.Distance(first, last) <= AutoLinkDistance) continue;
                    // A lane end can lie within reach of two junctions, so the same pair may come
                    // up twice.
                    if (!e.nextPaths.Contains(s)) e.nextPaths.Add(s);
                }
            }
        }
    }

    /// <summary>The lanes that follow a lane at play time: its explicit links plus the same-name lanes starting within 25 m of its end.</summary>
    public static List<TrafficPath> Successors(TrafficPath lane, IReadOnlyList<TrafficPath> all)
    {
        // Works on a copy, so adding the automatic followers does not change the lane's own links.
        var result = new List<TrafficPath>(lane.nextPaths);
        if (!lane.autoNextPath || lane.waypoints.Count == 0) return result;
        var last = lane.waypoints[^1].position;
        foreach (var other in all)
        {
            // Mirrors the same-name test in LinkJunctions. The two must agree on name and
            // distance, or a pair left out there would be missing here as well.
            if (other == lane || other.waypoints.Count == 0 || other.gameObject.name != lane.gameObject.name) continue;
            if (Vector3.Distance(other.waypoints[0].position, last) <= AutoLinkDistance && !result.Contains(other)) result.Add(other);
        }
        return result;
    }

    /// <summary>
    /// Horizontal distance; a junction's Y holds world z, and the height of the point is ignored.
    /// </summary>
    static float Flat2(Vector3 p, Vector2 j) => Vector2.Distance(new Vector2(p.X, p.Z), j);
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ---------------------------------------------------------------- points of interest

    static GameObject? fenceTemplate;

    /// <summary>
    /// Built on first use and kept in a static field for later maps. The IsAlive test makes a new
    /// one if the kept object has been destroyed. The post stands at x = -1.2, almost at the end of
    /// the 2.5 m panel, so pieces in a row get one post each.
    /// </summary>
    static GameObject FenceTemplate()
    {
        if (fenceTemplate.IsAlive()) return fenceTemplate;
        var t = GameObject.CreateTemplate("FencePiece");
        var pm = new PropMesh();
        pm.Box(new Vector3(-1.2f, 0f, 0f), new Vector3(0.08f, 1.6f, 0.08f), 0f, Color.white);
        pm.Box(new Vector3(0f, 0.35f, 0f), new Vector3(2.5f, 1.1f, 0.04f), 0f, Color.white);
        t.AddComponent<MeshFilter>().sharedMesh = pm.Build("FencePiece");
        t.AddComponent<MeshRenderer>().sharedMaterial = WorldMaterials.Fence;
        return fenceTemplate = t;
    }

    /// <summary>
    /// One POITool serves all the areas in turn. Its current area, polygon and gates are
    /// overwritten on each pass, so everything that depends on them must be done before the next
    /// area starts.
    /// </summary>
    static void BuildPois(MapDescription map, Transform generated, WorldInfo info)
    {
        if (map.Pois.Count == 0) return;
        var toolGo = new GameObject("POITool");
        toolGo.transform.SetParent(generated, false);
        var tool = toolGo.AddComponent<POITool>();
        tool.fencePrefab = FenceTemplate();
        foreach (var poi in map.Pois)
        {
            var folder = tool.GetOrCreateCategoryFolder();
            var container = new GameObject("POI_" + tool.FindFirstFreeIndex().ToString(CultureInfo.InvariantCulture));
            container.transform.SetParent(folder, false);
            container.transform.position = poi.Origin;
            // An empty child that carries the kind as its name, because the container itself is
            // named by number.
            new GameObject(poi.Kind).transform.SetParent(container.transform, false);
            tool.currentPOI = container.transform;
            bool mud = poi.FloorTag == "Mud";
            tool.material = mud ? WorldMaterials.Mud : WorldMaterials.Concrete;
            tool.physicMaterial = mud ? GroundMaterials.Dirt : GroundMaterials.Asphalt;
            tool.useFence = poi.Fence;
            // The list still holds the previous area's corners. The new ones are relative to
            // poi.Origin, where the container stands, with the polygon's Y used as z.
            tool.controlPoints.Clear();
            foreach (var p in poi.Polygon) tool.controlPoints.Add(new Vector3(p.X, 0f, p.Y));
            tool.gateEdges.Clear();
            tool.gateEdges.AddRange(poi.Gates);
            // Must come before the two Find calls below, which count on the Floor and Fence
            // children being there; a missing one would throw.
            tool.UpdateMesh();
            var floor = container.transform.Find("Floor")!.gameObject;
            if (poi.FloorTag != null) floor.tag = poi.FloorTag;
            floor.layer = Layers.Terrain;
            var fence = container.transform.Find("Fence")!;
            tool.GenerateFence(fence);
            tool.CombineFence(fence);
            var pieces = fence.Find("Pieces");
            // Once the fence is combined the single pieces are no longer needed. They are removed
            // at once rather than later, so none remain when the map is finished.
            if (pieces != null) EngineObject.DestroyImmediate(pieces.gameObject);
            // Keyed by kind, so a second area of the same kind replaces the first one here, though
            // both are built.
            info.Areas[poi.Kind] = container.transform;
            BuildPoiProps(poi, container.transform);
        }
        tool.currentPOI = null;
    }

    /// <summary>
    /// Adds fixed placeholder shapes for the known kinds, in coordinates relative to the area's
    /// origin, as a single mesh. Each box is given by the centre of its base and its size. Another
    /// kind gets no Props object.
    /// </summary>
    static void BuildPoiProps(MapPoi poi, Transform container)
    {
        var pm = new PropMesh();
        var grey = new Color(0.75f, 0.75f, 0.78f);
        switch (poi.Kind)
        {
            case "BusTerminal":
                pm.Box(new Vector3(130f, 0f, 110f), new Vector3(180f, 8f, 22f), 0f, new Color(0.82f, 0.74f, 0.55f));
                for (int i = 0; i < 5; i++) pm.Box(new Vector3(50f + 40f * i, 0f, 60f), new Vector3(24f, 3.2f, 4f), 0f, new Color(0.3f, 0.55f, 0.75f));
                break;
            case "FuelStation":
                // Posts at x = 35, 51, 67 and 83 carry the roof, which starts at their height of
                // 5.5 m and spans x from 27 to 91. The three pumps stand midway between posts, at
                // 43, 59 and 75.
                for (int i = 0; i < 4; i++) pm.Box(new Vector3(35f + 16f * i, 0f, 45f), new Vector3(1f, 5.5f, 1f), 0f, grey);
                pm.Box(new Vector3(59f, 5.5f, 45f), new Vector3(64f, 1f, 18f), 0f, new Color(0.85f, 0.15f, 0.12f));
                for (int i = 0; i < 3; i++) pm.Box(new Vector3(43f + 16f * i, 0f, 45f), new Vector3(1.2f, 1.8f, 0.8f), 0f, new Color(0.9f, 0.9f, 0.9f));
                pm.Box(new Vector3(60f, 0f, 85f), new Vector3(40f, 5f, 14f), 0f, new Color(0.92f, 0.92f, 0.88f));
                break;
            case "CraneYard":
                var orange = new Color(0.9f, 0.55f, 0.1f);
                foreach (var (x, z) in new[] { (70f, 70f), (150f, 160f), (210f, 40f) })
                {
                    pm.Box(new Vector3(x, 0f, z), new Vector3(2f, 24f, 2f), 0f, orange);
                    // The arm rests on top of the 24 m mast and reaches from 3 m behind its centre
                    // to 19 m in front.
                    pm.Box(new Vector3(x + 8f, 24f, z), new Vector3(22f, 1.5f, 1.5f), 0f, orange);
                }
                for (int i = 0; i < 6; i++) pm.Box(new Vector3(30f + 35f * i, 0f, 240f), new Vector3(12f, 2.6f, 2.5f), 0f, i % 2 == 0 ? new Color(0.2f, 0.4f, 0.7f) : new Color(0.7f, 0.2f, 0.2f));
                break;
            default:
                return;
        }
        var go = new GameObject("Props");
        go.transform.SetParent(container, false);
        go.transform.localPosition = Vector3.Zero;
        WorldObjects.Attach(go, pm.Build(poi.Kind + "Props"), WorldMaterials.Building, true, null);
    }

    // ---------------------------------------------------------------- sea

    static void BuildSea(MapDescription map, Transform generated)
    {
        // NaN marks a map without a sea. Otherwise the sea lies on the lower-z side of the shore
        // line.
        if (float.IsNaN(map.SeaShoreZ)) return;
        float z0 = map.SeaShoreZ, x0 = map.SeaSpanX.X, x1 = map.SeaSpanX.Y;
        var sea = new GameObject("Sea");
        sea.transform.SetParent(generated, false);
        // Beach and sea floor: down 5 m over 120 m, then gently to 8 m deep.
        var rows = new[] { (z0, map.GroundHeight), (z0 - 120f, -5f), (z0 - 1800f, -8f) };
        var pm = new PropMesh();
        var sand = Color.white;
        for (int r = 0; r + 1 < rows.Length; r++)
            for (float x = x0; x < x1; x += 50f)
            {
                // The strips are cut into 50 m quads and the last one stops at the span's end: a
                // span from 0 to 120 gives 0 to 50, 50 to 100 and 100 to 120.
                float xe = MathF.Min(x + 50f, x1);
                var (za, ya) = rows[r]; var (zb, yb) = rows[r + 1];
                pm.Quad(new Vector3(x, ya, za), new Vector3(xe, ya, za), new Vector3(xe, yb, zb), new Vector3(x, yb, zb), Vector3.UnitY, sand);
            }
        var beach = new GameObject("Beach");
        beach.transform.SetParent(sea.transform, false);
        beach.layer = Layers.Terrain;
        WorldObjects.Attach(beach, pm.Build("Beach"), WorldMaterials.Sand, true, GroundMaterials.Terrain);

        // The sheet's near edge is zc + len / 2, which is 5 m seaward of the shore line.
        float len = 1800f, zc = z0 - len / 2f - 5f;
        var water = new GameObject("SeaWater");
        water.transform.SetParent(sea.transform, false);
        water.transform.position = new Vector3((x0 + x1) / 2f, map.SeaLevel, zc);
        // The quad stands upright by default; turned 90 degrees about x it lies flat, so its y
        // scale becomes the length in z.
        water.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        water.transform.localScale = new Vector3(x1 - x0, len, 1f);
        WorldObjects.Attach(water, Primitives.Quad(), WorldMaterials.Water, false, null);

        var laut = new GameObject("Laut") { tag = "Laut" };
        laut.transform.SetParent(sea.transform, false);
        // The box is 10 m tall and centred 4.7 m below sea level, so it reaches from 9.7 m below
        // the water to 0.3 m above it.
        laut.transform.position = new Vector3((x0 + x1) / 2f, map.SeaLevel - 4.7f, zc);
        WorldObjects.AddTriggerBox(laut, new Vector3(x1 - x0, 10f, len));
    }

    // ---------------------------------------------------------------- bridges and ramps

    static void BuildBridges(MapDescription map, Transform props)
    {
        // All bridges go into one mesh. The centre's Y is world z, and yaw turns both the boxes
        // and the offsets between them.
        if (map.Bridges.Count == 0) return;
        var rails = new PropMesh();
        var c = Color.white;
        foreach (var (centre, yaw, length) in map.Bridges)
        {
            var rot = Quaternion.Euler(0f, yaw, 0f);
            var right = rot * Vector3.UnitX;
            var foot = new Vector3(centre.X, 0.2f, centre.Y);
            rails.Box(foot + right * 5.9f, new Vector3(0.35f, 1.1f, length), yaw, c);
            rails.Box(foot - right * 5.9f, new Vector3(0.35f, 1.1f, length), yaw, c);
            var fwd = rot * Vector3.UnitZ;
            // Piers stand a quarter of the length either side of the centre, at plus and minus 10
            // m on a 40 m bridge. They rise from -5 to 0, the same height as the top of the deck
            // slab.
            foreach (var k in new[] { -0.25f, 0.25f })
                rails.Box(new Vector3(centre.X, -5f, centre.Y) + fwd * (k * length), new Vector3(11f, 5f, 2.5f), yaw, c, true);
            rails.Box(new Vector3(centre.X, -0.9f, centre.Y), new Vector3(12.5f, 0.9f, length), yaw, c, true);
        }
        var go = new GameObject("Bridges");
        go.transform.SetParent(props, false);
        WorldObjects.Attach(go, rails.Build("Bridges"), WorldMaterials.Concrete, true, GroundMaterials.Asphalt);
    }

    /// <summary>
    /// Makes each ramp a wedge that rises from the road at Along to its full height at Along +
    /// Length. PointAt clamps to the line, so a ramp that runs past the road's end is cut short
    /// there.
    /// </summary>
    static void BuildRamps(MapDescription map, RoadTool road, Transform props)
    {
        if (map.Ramps.Count == 0) return;
        var pts = road.sampledPoints;
        var cum = RoadLines.Cumulative(pts);
        var pm = new PropMesh();
        var col = Color.white;
        foreach (var r in map.Ramps)
        {
            var (p0, d) = RoadLines.PointAt(pts, cum, r.Along);
            var (p1, _) = RoadLines.PointAt(pts, cum, r.Along + r.Length);
            // Turns the flat direction a quarter to the right: (0, 0, 1) gives (1, 0, 0). The
            // start's direction is used at both ends, so the ramp stays straight on a curve.
            var right = Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)) * (r.Width / 2f);
            // The base sits 5 cm below the road surface, so no gap shows at the foot.
            var lift = new Vector3(0f, road.roadRaiseHeight - 0.05f, 0f);
            Vector3 bl = p0 + lift - right, br = p0 + lift + right;
            Vector3 fl = p1 + lift - right, fr = p1 + lift + right;
            Vector3 tl = fl + new Vector3(0, r.Height, 0), tr = fr + new Vector3(0, r.Height, 0);
            pm.Quad(bl, br, tr, tl, Vector3.UnitY, col);
            pm.Quad(fl, fr, tr, tl, d, col);
            pm.Triangle(bl, fl, tl, -right, col);
            pm.Triangle(br, fr, tr, right, col);
        }
        var go = new GameObject("Ramps");
        go.transform.SetParent(props, false);
        WorldObjects.Attach(go, pm.Build("Ramps"), WorldMaterials.Ramp, true, GroundMaterials.Asphalt);
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>Pavement from the kerb (road edge plus shoulder) inwards, m from the road's centre line.</summary>
    public const float PavementFrom = 5.5f, PavementTo = 11.5f;
    /// <summary>Height of the pavement's top above the ground, m (a kerb above the raised road).</summary>
    public const float PavementTop = 0.38f;
    /// <summary>Distance of the building line from the road's centre line, m.</summary>
    public const float BuildingLine = 13f;

    static void BuildBuildings(MapDescription map, List<(MapRoad road, RoadTool tool)> roads, Transform props)
    {
        if (map.Blocks.Count == 0) return;
        // A fixed seed gives the same town on each build. Adding, removing or reordering draws
        // below changes the buildings that come after.
        var rng = new System.Random(map.BuildingSeed);
        var render = new PropMesh();
        var collision = new PropMesh();
        var lit = new PropMesh();
        var pavement = new PropMesh();
        var palette = new[]
        {
            new Color(0.93f, 0.86f, 0.70f), new Color(0.86f, 0.58f, 0.46f), new Color(0.66f, 0.76f, 0.86f),
            new Color(0.96f, 0.94f, 0.90f), new Color(0.78f, 0.72f, 0.60f), new Color(0.64f, 0.74f, 0.60f),
            new Color(0.92f, 0.78f, 0.52f), new Color(0.80f, 0.66f, 0.76f),
        };
        // Nearness to the nearest road's centre line (a ring corner cuts into its blocks).
        var near = new RoadProximity(roads.Select(r => (IReadOnlyList<Vector3>)r.tool.sampledPoints), BuildingLine);
        const float lot = 32f, segment = 16f;
        var concrete = new Color(0.72f, 0.71f, 0.68f);
        // A block is a rectangle with its lower corner in (X, Y) and its upper corner in (Z, W),
        // both as x and z. Its edges are road centre lines, which is why the pavement and building
        // distances are measured inwards from them.
        foreach (var b in map.Blocks)
        {
            // Pavements along the four sides, in short pieces so that curves and gates leave them out.
            var sides = new (Vector3 from, Vector3 to, Vector3 inward)[]
            {
                (new(b.X, 0, b.Y), new(b.Z, 0, b.Y), Vector3.UnitZ), (new(b.X, 0, b.W), new(b.Z, 0, b.W), -Vector3.UnitZ),
                (new(b.X, 0, b.Y), new(b.X, 0, b.W), Vector3.UnitX), (new(b.Z, 0, b.Y), new(b.Z, 0, b.W), -Vector3.UnitX),
            };
            foreach (var (from, to, inward) in sides)
            {
                var dir = Vector3.Normalize(to - from);
                float length = Vector3.Distance(from, to) - 2f * PavementFrom;
                // A 100 m side leaves 89 m after both ends; 89 / 16 rounds to 6 pieces of about
                // 14.8 m. At least one piece keeps the division below valid.
                int pieces = Math.Max(1, (int)MathF.Round(length / segment));
                float piece = length / pieces;
                for (int k = 0; k < pieces; k++)
                {
                    var centre = from + dir * (PavementFrom + piece * (k + 0.5f)) + inward * ((PavementFrom + PavementTo) / 2f);
                    centre.Y = map.GroundHeight;
                    // The piece's centre lies 8.5 m from its own road and the limit is 8.49 m, so
                    // that road does not rule it out, but a curve or another road coming closer
                    // does. The limit must stay within the reach given to RoadProximity, or Within
                    // throws.
                    if (near.Within(centre, (PavementTo - PavementFrom) / 2f + PavementFrom - 0.01f) || InsideAnyPoi(map, centre, 2f)) continue;
                    // The long side follows the direction of the pavement. The box starts at
                    // ground height and is PavementTop minus that height tall, so its top is at
                    // world height PavementTop.
                    var size = MathF.Abs(dir.X) > 0.5f ? new Vector3(piece, PavementTop - map.GroundHeight, PavementTo - PavementFrom)
                        : new Vector3(PavementTo - PavementFrom, PavementTop - map.GroundHeight, piece);
                    pavement.Box(centre, size, 0f, concrete);
                }
            }
            float bx0 = b.X + BuildingLine, bz0 = b.Y + BuildingLine, bx1 = b.Z - BuildingLine, bz1 = b.W - BuildingLine;
            // Only whole 32 m lots are used, counted from the lower corner. A block 154 m wide
            // leaves 128 m and fits four lots; at 200 m wide, 174 m fits five and 14 m stays open.
            // The small tolerance keeps rounding from losing an exact fit.
            for (float x = bx0; x + lot <= bx1 + 0.01f; x += lot)
                for (float z = bz0; z + lot <= bz1 + 0.01f; z += lot)
                {
                    // Drawn first but tested only after size, height, colour and kind, so a lot
                    // left empty still uses up its own draws.
                    double roll = rng.NextDouble();
                    bool edge = x - bx0 < 1f || z - bz0 < 1f || bx1 - (x + lot) < 1f || bz1 - (z + lot) < 1f;
                    // Street fronts are built up; the block's inside has gaps (yards).
                    float w = lot - 1f - (float)rng.NextDouble() * (edge ? 3f : 10f), d = lot - 1f - (float)rng.NextDouble() * (edge ? 3f : 10f);
                    // The product of two draws favours low buildings within 7 to 37 m: 0.5 and 0.5
                    // give 14.5 m, while 0.9 and 0.9 give 31.3 m, which is tall enough for an
                    // office.
                    float h = 7f + (float)(rng.NextDouble() * rng.NextDouble()) * 30f;
                    var col = palette[rng.Next(palette.Length)];
                    var kind = h > 24f ? Facades.Kind.Office : rng.Next(3) == 0 ? Facades.Kind.Apartment : Facades.Kind.ShopHouse;
                    if (roll < (edge ? 0.08 : 0.35)) continue;
                    // Street-front buildings stand on the building line; the others in the middle of their lot.
                    float cx = x + lot / 2f, cz = z + lot / 2f;
                    // Moves the wall, not the centre, onto the building line: a lot starting at x
                    // = 13 with a 30 m wide building gets its centre at 28 and its wall at 13.
                    if (x - bx0 < 1f) cx = x + w / 2f; else if (bx1 - (x + lot) < 1f) cx = x + lot - w / 2f;
                    if (z - bz0 < 1f) cz = z + d / 2f; else if (bz1 - (z + lot) < 1f) cz = z + lot - d / 2f;
                    var foot = new Vector3(cx, map.GroundHeight, cz);
                    if (InsideAnyPoi(map, foot, 14f)) continue;
                    bool clear = true;
                    // The two low bits of k pick the four corners of the footprint. A corner on
                    // the building line is 13 m from its road, so the limit of 12.5 m passes it
                    // with half a metre to spare; the loop stops at the first corner that is too
                    // close.
                    for (int k = 0; k < 4 && clear; k++)
                        clear = !near.Within(foot + new Vector3((k & 1) == 0 ? -w / 2f : w / 2f, 0f, (k & 2) == 0 ? -d / 2f : d / 2f), BuildingLine - 0.5f);
                    if (!clear) continue;
                    Facades.Add(render, collision, lit, foot, w, d, h, kind, col, rng, edge ? 0.3f : 0.15f);
                }
        }
        var go = new GameObject("Buildings");
        go.transform.SetParent(props, false);
        WorldObjects.Attach(go, render.Build("Buildings"), Facades.Material, false, null);
        var solid = new GameObject("BuildingColliders");
        solid.transform.SetParent(go.transform, false);
        // Drawing and collision use different meshes, both filled by Facades.Add, so the collision
        // mesh gets an object of its own.
        var mc = solid.AddComponent<MeshCollider>();
        mc.sharedMesh = collision.Build("BuildingColliders");
        if (pavement.VertexCount > 0)
        {
            var walk = new GameObject("Pavements");
            walk.transform.SetParent(props, false);
            WorldObjects.Attach(walk, pavement.Build("Pavements"), WorldMaterials.Concrete, true, GroundMaterials.Asphalt);
        }
        // Leaves the method when no window is lit, so anything that must happen for each map
        // belongs above this line.
        if (lit.VertexCount == 0) return;
        // The lit windows burn at night only: their group follows the night flag.
        var group = new GameObject("LitWindows");
        group.transform.SetParent(props, false);
        group.AddComponent<Trayek.Game.World.Signals.SmartTrafficLamp>();
        // The panes are a child because the component sits on the group, which stays active while
        // the panes start switched off.
        var panes = new GameObject("Panes");
        panes.transform.SetParent(group.transform, false);
        WorldObjects.Attach(panes, lit.Build("LitWindows"), Facades.LitWindows, false, null);
        panes.SetActive(false);
    }

    /// <summary>
    /// Tests the upright rectangle around each polygon, widened by the margin, not the polygon
    /// itself, so points in a notch of the outline count as inside. Polygon corners are relative to
    /// the origin, which is added here. An empty polygon matches nothing.
    /// </summary>
    static bool InsideAnyPoi(MapDescription map, Vector3 p, float margin)
    {
        foreach (var poi in map.Pois)
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var q in poi.Polygon)
            {
                minX = MathF.Min(minX, q.X + poi.Origin.X); maxX = MathF.Max(maxX, q.X + poi.Origin.X);
                minZ = MathF.Min(minZ, q.Y + poi.Origin.Z); maxZ = MathF.Max(maxZ, q.Y + poi.Origin.Z);
            }
            if (p.X > minX - margin && p.X < maxX + margin && p.Z > minZ - margin && p.Z < maxZ + margin) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- markers and street furniture

    static GameObject AddMarker(Transform markers, MapMarker mk)
    {
        var folder = Folder(markers, mk.Folder);
        var go = new GameObject(mk.Name) { tag = mk.Tag };
        go.transform.SetParent(folder, false);
        go.transform.position = mk.Position;
        go.transform.rotation = Quaternion.Euler(mk.Pitch, mk.Yaw, 0f);
        return go;
    }

    /// <summary>
    /// Yaw in degrees that turns the forward axis (+z) towards d: 0 for +z and 90 for +x.
    /// </summary>
    static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    static void BuildStreetFurniture(MapDescription map, List<(MapRoad road, RoadTool tool)> roads, Transform markers, Transform props)
    {
        var lampPoles = new PropMesh(); var lampHeads = new PropMesh();
        var c = Color.white;
        // The river is taken to run along z through the middle of the ground; lamps keep 8 m away
        // from its banks.
        float riverX = map.GroundMin.X + map.GroundSize.X / 2f;
        int lampIndex = 0;
        foreach (var (road, tool) in roads)
        {
            if (!road.Lamps) continue;
            var pts = tool.sampledPoints;
            var cum = RoadLines.Cumulative(pts);
            int side = 1;
            // The side flips in the loop header, so a skipped position still counts and the lamps
            // keep alternating. A 120 m road has positions at 20, 60 and 100, on the right, left
            // and right.
            for (float s = 20f; s < cum[^1] - 5f; s += 40f, side = -side)
            {
                var (p, d) = RoadLines.PointAt(pts, cum, s);
                if (NearJunction(map, p, 16f)) continue;
                if (map.RiverWidth > 0f && MathF.Abs(p.X - riverX) < map.RiverWidth / 2f + 8f) continue;
                var right = Vector3.Normalize(new Vector3(d.Z, 0f, -d.X));
                var foot = p + right * (side * (road.Width / 2f + 1.8f));
                var toRoad = -right * side;
                // Counted only after the skips, so lamp numbers have no holes.
                lampIndex++;
                // The marker faces the road because StreetLights places the light 1.8 m along its
                // forward axis, under the head built below. The folder name and the StreetLamp_
                // prefix are what StreetLights searches for.
                AddMarker(markers, new MapMarker("StreetLamp_" + lampIndex.ToString("D3", CultureInfo.InvariantCulture), "Untagged", foot, YawOf(toRoad), "StreetLamps"));
                lampPoles.Box(foot, new Vector3(0.22f, 7.5f, 0.22f), 0f, c);
                // The arm is 1.8 m long and centred 0.9 m out, so it spans from the pole to the
                // head.
                lampPoles.Box(foot + toRoad * 0.9f + new Vector3(0, 7.3f, 0), new Vector3(0.12f, 0.12f, 1.8f), YawOf(toRoad), c);
                lampHeads.Box(foot + toRoad * 1.8f + new Vector3(0, 7.05f, 0), new Vector3(0.45f, 0.22f, 0.8f), YawOf(toRoad), c);
            }
        }
        int signalIndex = 0;
        foreach (var j in map.Junctions)
        {
            var arms = new List<Vector3>();
            foreach (var a in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // An arm counts when some road's centre line passes within 3 m of the point 20 m
                // out along a world axis. Only roads leaving along x or z are found, and the break
                // keeps two roads on one arm from counting twice.
                var probe = new Vector3(j.X, 0f, j.Y) + a * 20f;
                foreach (var (road, tool) in roads)
                {
                    var (_, dist) = RoadLines.ClosestAlong(tool.sampledPoints, RoadLines.Cumulative(tool.sampledPoints), new Vector2(probe.X, probe.Z));
                    if (dist < 3f) { arms.Add(a); break; }
                }
            }
            // Two arms are a bend or a road running through, which gets no signals.
            if (arms.Count < 3) continue;
            signalIndex++;
            int k = 0;
            foreach (var a in arms)
            {
                var travel = -a;
                // Left of a driver heading for the centre, the side that traffic keeps to. From
                // the +x arm, travel is -x and left is -z, so the light stands at (9, 0, -7) from
                // the centre and faces the arriving traffic. The 9 m equal JunctionTrim, which
                // puts the light level with the lane ends.
                var left = -new Vector3(travel.Z, 0f, -travel.X);
                var centre = new Vector3(j.X, 0f, j.Y);
                var light = centre + a * 9f + left * 7f;
                // Number of the signalled junction, then of the arm, such as 01_1. The light and
                // the crosswalk of one arm share it.
                string id = signalIndex.ToString("D2", CultureInfo.InvariantCulture) + "_" + (++k).ToString(CultureInfo.InvariantCulture);
                AddMarker(markers, new MapMarker("TrafficLight_" + id, "TrafficLight", light, YawOf(a), "TrafficLights"));
                AddMarker(markers, new MapMarker("Crosswalk_" + id, "Crosswalk", centre + a * 7.5f + new Vector3(0, 0.25f, 0), YawOf(left), "Crosswalks"));
            }
        }
        void Add(string name, PropMesh pm, Material mat)
        {
            // A map without lamps leaves these meshes empty, and then no object is made.
            if (pm.VertexCount == 0) return;
            var go = new GameObject(name);
            go.transform.SetParent(props, false);
            WorldObjects.Attach(go, pm.Build(name), mat, true, null);
        }
        Add("StreetLampPoles", lampPoles, WorldMaterials.Pole);
        Add("StreetLampHeads", lampHeads, WorldMaterials.LampHead);
        // Signals get their pole and head from the signal props the traffic rig places at these markers.
    }

    static bool NearJunction(MapDescription map, Vector3 p, float reach)
    {
        foreach (var j in map.Junctions) if (Flat2(p, j) < reach) return true;
        return false;
    }
}
