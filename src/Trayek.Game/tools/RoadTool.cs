using Trayek.Engine.Physics;
using System.Globalization;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tools;

/// <summary>
/// Builds a drivable road from an ordered list of control points: the polyline gets circular fillets at
/// its corners and a slope limit, then a raised asphalt strip and two dirt shoulders are swept along it,
/// optionally with terrain sides, background walls and arrow signs. Called when a world is generated.
/// </summary>
public sealed partial class RoadTool : Behaviour
{
    /// <summary>Shared parent under which the tools keep their folders.</summary>
    public static Transform? GlobalParentTarget;
    /// <summary>Category name of the road folders (informative).</summary>
    public const string CATEGORY_NAME = "Road";
    /// <summary>The shoulders' outer edge drops by this times <see cref="roadRaiseHeight"/>.</summary>
    public const float DirtDropFactor = 1.0f;

    /// <summary>Not used.</summary>
    [MayBeEmpty("authoring output folder, made when the editor builds roads")]
    public Transform? _categoryRoot;
    /// <summary>Build terrain sides.</summary>
    public bool generateTerrain = true;
    /// <summary>Asphalt width, m.</summary>
    public float roadWidth = 10f;
    /// <summary>Width of each dirt shoulder, m.</summary>
    public float dirtWidth = 0.5f;
    /// <summary>Terrain side width, m, from each shoulder's outer edge outwards.</summary>
    public float terrainWidth = 200f;
    /// <summary>Height of the asphalt above the polyline, m.</summary>
    public float roadRaiseHeight = 0.2f;
    /// <summary>Render material of the asphalt.</summary>
    public Material? roadMaterial;
    /// <summary>Render material of the shoulders.</summary>
    public Material? dirtMaterial;
    /// <summary>Render material of the terrain sides.</summary>
    public Material? terrainMaterial;
    /// <summary>Render material of the background walls.</summary>
    public Material? backgroundMaterial;
    /// <summary>Collider material of the shoulders.</summary>
    public PhysicMaterial? dirtPhysicMaterial;
    /// <summary>Collider material of the terrain sides.</summary>
    public PhysicMaterial? terrainPhysicMaterial;
    /// <summary>Collider material of the asphalt; none by default.</summary>
    public PhysicMaterial? roadPhysicMaterial;
    /// <summary>Editor state, not read.</summary>
    public bool editMode;
    /// <summary>Metres per texture repeat across (x) and along (y) the asphalt.</summary>
    public Vector2 uvScaleRoad = new(10f, 4f);
    /// <summary>Metres per texture repeat of the shoulders.</summary>
    public Vector2 uvScaleDirt = new(10f, 10f);
    /// <summary>Metres per texture repeat of the terrain sides.</summary>
    public Vector2 uvScaleTerrain = new(200f, 200f);
    /// <summary>Texture scale of the background walls (x: V at the top; y: metres per U).</summary>
    public Vector2 uvScaleBackground = new(1f, 5f);
    /// <summary>Build background walls.</summary>
    public bool generateBackground = true;
    /// <summary>Wall height, m.</summary>
    public float backgroundHeight = 20f;
    /// <summary>Wall foot relative to the terrain edge, m.</summary>
    public float backgroundVerticalOffset = -5f;
    /// <summary>Add a flat rim outside the terrain before the wall.</summary>
    public bool backgroundEdgePad = true;
    /// <summary>Width of that rim, m.</summary>
    public float backgroundPadWidth = 8f;
    /// <summary>Steepest allowed slope between samples, degrees.</summary>
    public float maxIncline = 5f;
    /// <summary>Fillet radius, m.</summary>
    public float cornerRadius = 100f;
    /// <summary>Arc samples per corner (below 1 counts as 1).</summary>
    public int cornerSegments = 50;
    /// <summary>Written by every build: 3D length of the sampled polyline, m.</summary>
    public float roadLength;
    /// <summary>The designer's points, in order.</summary>
    public List<Transform> controlPoints = new();
    /// <summary>Written by every build: the sampled polyline (world positions).</summary>
    [NonSerialized] public List<Vector3> sampledPoints = new();

    /// <summary>Place arrow signs on the outside of curves.</summary>
    public bool generateArrowSigns;
    /// <summary>Template of every sign.</summary>
    [MayBeEmpty("authoring only: direction arrows while the road is edited")]
    public GameObject? arrowPrefab;
    /// <summary>Smallest turn that gets a sign, degrees.</summary>
    public float arrowMinCurveAngleDeg = 8f;
    /// <summary>Distance of a sign beyond the asphalt edge, m (negative counts as 0).</summary>
    public float arrowOffsetFromRoadEdge = 0.6f;
    /// <summary>Extra height above the raised asphalt, m.</summary>
    public float arrowOffsetHeight = 0.2f;
    /// <summary>Extra turn of a sign about the vertical axis, degrees.</summary>
    public float arrowRotationYOffsetDeg;

    /// <summary>Rebuilds the road (and the enabled extras) from <see cref="controlPoints"/>.</summary>
    public void GenerateRoad()
    {
        if (controlPoints == null || controlPoints.Count < 2) return;
        var nodeFolder = GetOrCreateUnderCategory("Node");
        var meshFolder = GetOrCreateUnderCategory("Mesh");
        ClearChildren(meshFolder);
        var pts = new List<Vector3>(controlPoints.Count);
        foreach (var cp in controlPoints)
        {
            if (!cp.IsAlive()) continue;
            if (cp.parent != nodeFolder) cp.SetParent(nodeFolder, true);
            pts.Add(cp.position);
        }
        if (pts.Count < 2) return;
        var points = SamplePolylineWithFillets(pts, cornerRadius, cornerSegments);
        ApplyInclineLimit(points, maxIncline);
        sampledPoints = points;
        float len = 0f;
        for (int i = 1; i < points.Count; i++) len += Vector3.Distance(points[i - 1], points[i]);
        roadLength = len;
        CreateRoadAndDirtMeshesSeparated(points, meshFolder);
        if (generateTerrain) CreateTerrainMesh(points, meshFolder);
        if (generateBackground) CreateBackgroundMesh(points, meshFolder);
        if (generateArrowSigns) CreateArrowSigns(points, meshFolder);
    }

    /// <summary>Takes the control points from this tool's node folder; rebuilds when asked, logging any failure.</summary>
    public void ReloadNodesFromFolderTarget(bool regenerate, bool pingNodeFolder)
    {
        controlPoints ??= new List<Transform>();
        controlPoints.Clear();
        var root = GetCategoryRoot(false);
        var nodes = ToolFolders.FindChild(root, "Node");
        var own = nodes != null ? ToolFolders.FindOwnedChild(nodes, this) : null;
        if (own != null)
            foreach (var c in own.Children) if (c.IsAlive()) controlPoints.Add(c);
        if (!regenerate) return;
        try { GenerateRoad(); }
        catch (Exception e) { Debug.LogError("[RoadTool] " + e); }
    }

    /// <summary>Destroys this tool's generated objects and control points, and empties the edge lists.</summary>
    public void ClearMesh()
    {
        var root = GetCategoryRoot(false);
        foreach (var folderName in new[] { "Mesh", "Node" })
        {
            var f = ToolFolders.FindChild(root, folderName);
            var own = f != null ? ToolFolders.FindOwnedChild(f, this) : null;
            if (own != null) ClearChildren(own);
        }
        terrainOuterLeft.Clear(); terrainOuterRight.Clear();
        terrainInnerLeft.Clear(); terrainInnerRight.Clear();
        terrainBgOuterLeft.Clear(); terrainBgOuterRight.Clear();
        controlPoints?.Clear();
        sampledPoints.Clear();
    }

    /// <summary>The tool's parent, or its own transform without one.</summary>
    internal Transform GetRootParent() => transform.parent ?? transform;

    /// <summary>The shared parent when set, else the tool's parent, else the tool itself.</summary>
    internal Transform GetCategoryRoot(bool createIfMissing)
        => GlobalParentTarget.IsAlive() ? GlobalParentTarget : GetRootParent();

    /// <summary>
    /// This tool's own folder inside the category folder <paramref name="folderName"/> ("Node" or "Mesh").
    /// Tools sharing a category root share the category folders but each keeps its output in its own
    /// sub-folder, so a build never touches another road.
    /// </summary>
    internal Transform GetOrCreateUnderCategory(string folderName)
    {
        var category = ToolFolders.GetOrCreateChild(GetCategoryRoot(true), folderName);
        return ToolFolders.GetOrCreateOwnedChild(category, gameObject.name, this);
    }

    /// <summary>Destroys the folder's children at once, last first.</summary>
    internal static void ClearChildren(Transform folder) => ToolFolders.ClearChildren(folder);

    /// <summary>Puts the object on the named layer (layer 0 when no layer has that name).</summary>
    internal static void SetLayerAuto(GameObject go, string layerName) => ToolRender.SetLayerAuto(go, layerName);

    /// <summary>
    /// The polyline through the points with a circular fillet at every interior corner. When a leg is too
    /// short for the full tangent length, the fillet uses the smaller radius that fits, so the arc meets both
    /// legs without a step.
    /// </summary>
    public static List<Vector3> SamplePolylineWithFillets(IReadOnlyList<Vector3> points, float radius, int segments)
    {
        var output = new List<Vector3>();
        if (points.Count == 0) return output;
        output.Add(points[0]);
        int n = Math.Max(segments, 1);
        for (int i = 1; i + 1 < points.Count; i++)
        {
            Vector3 a = points[i - 1], b = points[i], c = points[i + 1];
            var inH = Flat(b - a); var outH = Flat(c - b);
            float lenIn = inH.Length(), lenOut = outH.Length();
            if (lenIn < 1e-6f || lenOut < 1e-6f) { AddUnlessNear(output, b); continue; }
            var vin = inH / lenIn; var vout = outH / lenOut;
            float dot = Vector3.Dot(vin, vout);
            if (dot > 0.999f) { output.Add(b); continue; }
            float h = MathF.Acos(Math.Clamp(-dot, -1f, 1f)) / 2f;
            float k = MathF.Tan(h);
            if (k < 0.001f) { output.Add(b); continue; }
            float l = MathF.Min(radius / k, MathF.Min(0.45f * lenIn, 0.45f * lenOut));
            float r = MathF.Min(radius, l * k);
            var bisector = vout - vin;
            bisector = bisector.LengthSquared() > 1e-12f ? Vector3.Normalize(bisector) : Vector3.Zero;
            var centre = b + bisector * (r / MathF.Sin(h));
            var t1 = b - vin * l;
            var t2 = b + vout * l;
            float a1 = NormalizeAngle(MathF.Atan2(t1.Z - centre.Z, t1.X - centre.X));
            float a2 = NormalizeAngle(MathF.Atan2(t2.Z - centre.Z, t2.X - centre.X));
            float cross = vin.X * vout.Z - vin.Z * vout.X;
            if (cross > 0f && a1 > a2) a2 += 2f * MathF.PI;
            if (cross <= 0f && a2 > a1) a2 -= 2f * MathF.PI;
            float y1 = a.Y + (b.Y - a.Y) * Mathf.Clamp01((lenIn - l) / MathF.Max(lenIn, 0.000001f));
            float y2 = b.Y + (c.Y - b.Y) * Mathf.Clamp01(l / MathF.Max(lenOut, 0.000001f));
            AddUnlessNear(output, new Vector3(t1.X, y1, t1.Z));
            for (int j = 1; j <= n; j++)
            {
                float t = j / (float)(n + 1);
                float ang = a1 + (a2 - a1) * t;
                output.Add(new Vector3(centre.X + r * MathF.Cos(ang), y1 + (y2 - y1) * t, centre.Z + r * MathF.Sin(ang)));
            }
            output.Add(new Vector3(t2.X, y2, t2.Z));
        }
        if (points.Count > 1) output.Add(points[^1]);
        return output;
    }

    static void AddUnlessNear(List<Vector3> output, Vector3 p)
    {
        if (output.Count > 0 && Vector3.DistanceSquared(output[^1], p) <= 1e-8f) return;
        output.Add(p);
    }

    /// <summary>
    /// Limits the slope between consecutive points to <paramref name="maxAngle"/> degrees, walking forward:
    /// a later point too high or too low is moved to exactly the limit. Fewer than three points are left alone.
    /// </summary>
    public static void ApplyInclineLimit(List<Vector3> points, float maxAngle)
    {
        if (points.Count < 3) return;
        float m = MathF.Tan(maxAngle * MathF.PI / 180f);
        for (int i = 1; i < points.Count; i++)
        {
            var p = points[i]; var q = points[i - 1];
            float hd = Flat(p - q).Length();
            float dy = p.Y - q.Y;
            float lim = m * hd;
            if (MathF.Abs(dy) > lim) points[i] = new Vector3(p.X, q.Y + MathF.Sign(dy) * lim, p.Z);
        }
    }

    /// <summary>Direction of travel at sample i: towards the next sample, or from the previous one at the end.</summary>
    static Vector3 DirectionAt(IReadOnlyList<Vector3> points, int i)
    {
        Vector3 d = i + 1 < points.Count ? points[i + 1] - points[i] : (i > 0 ? points[i] - points[i - 1] : Vector3.Zero);
        float l = d.Length();
        return l < 0.00001f ? Vector3.Zero : d / l;
    }

    /// <summary>The direction turned 90° to the right about the up axis; its vertical part is kept.</summary>
    internal static Vector3 RightOf(Vector3 d) => new(d.Z, d.Y, -d.X);

    /// <summary>First sample minus 10 m along the first direction, or the origin with a single sample.</summary>
    static Vector3 Pivot(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) return Vector3.Zero;
        var d = points[1] - points[0];
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        return points[0] - d * 10f;
    }

    /// <summary>Sweeps the asphalt and the two shoulders along the samples into "RoadMesh_Road" and "RoadMesh_Dirt".</summary>
    internal void CreateRoadAndDirtMeshesSeparated(IReadOnlyList<Vector3> points, Transform meshFolder)
    {
        int count = points.Count;
        meshFolder.position = Pivot(points);
        var up = Vector3.UnitY;
        float half = roadWidth / 2f, outer = half + dirtWidth;
        float dirtU = dirtWidth / MathF.Max(uvScaleDirt.X, 0.0001f);
        float dirtV = MathF.Max(uvScaleDirt.Y, 0.0001f);
        float roadU = roadWidth / MathF.Max(uvScaleRoad.X, 0.0001f);
        float roadV = MathF.Max(uvScaleRoad.Y, 0.0001f);
        var dv = new Vector3[count * 4]; var duv = new Vector2[count * 4];
        var rv = new Vector3[count * 2]; var ruv = new Vector2[count * 2];
        float along = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i], points[i - 1]);
            var r = RightOf(DirectionAt(points, i));
            var c = points[i] + up * roadRaiseHeight;
            var drop = up * (roadRaiseHeight * DirtDropFactor);
            dv[4 * i] = Local(meshFolder, c - r * outer - drop);
            dv[4 * i + 1] = Local(meshFolder, c - r * half);
            dv[4 * i + 2] = Local(meshFolder, c + r * half);
            dv[4 * i + 3] = Local(meshFolder, c + r * outer - drop);
            float v = along / dirtV;
            duv[4 * i] = new Vector2(0f, v); duv[4 * i + 1] = new Vector2(dirtU, v);
            duv[4 * i + 2] = new Vector2(0f, v); duv[4 * i + 3] = new Vector2(dirtU, v);
            rv[2 * i] = Local(meshFolder, c - r * half);
            rv[2 * i + 1] = Local(meshFolder, c + r * half);
            ruv[2 * i] = new Vector2(0f, along / roadV);
            ruv[2 * i + 1] = new Vector2(roadU, along / roadV);
        }
        int segs = Math.Max(count - 1, 0);
        var dt = new int[segs * 12]; var rt = new int[segs * 6];
        for (int i = 0; i < segs; i++)
        {
            int k = 4 * i, o = 12 * i;
            dt[o] = k; dt[o + 1] = k + 4; dt[o + 2] = k + 1;
            dt[o + 3] = k + 1; dt[o + 4] = k + 4; dt[o + 5] = k + 5;
            dt[o + 6] = k + 2; dt[o + 7] = k + 6; dt[o + 8] = k + 3;
            dt[o + 9] = k + 3; dt[o + 10] = k + 6; dt[o + 11] = k + 7;
            int q = 2 * i, p = 6 * i;
            rt[p] = q; rt[p + 1] = q + 2; rt[p + 2] = q + 1;
            rt[p + 3] = q + 1; rt[p + 4] = q + 2; rt[p + 5] = q + 3;
        }
        MakeGroundObject("RoadMesh_Dirt", ToolFolders.MakeMesh("Road_DirtMesh", dv, duv, dt, true), meshFolder, dirtMaterial, dirtPhysicMaterial);
        MakeGroundObject("RoadMesh_Road", ToolFolders.MakeMesh("Road_RoadMesh", rv, ruv, rt, true), meshFolder, roadMaterial, roadPhysicMaterial);
    }

    static GameObject MakeGroundObject(string objName, Mesh mesh, Transform folder, Material? material, PhysicMaterial? physic)
    {
        var go = ToolFolders.NewChild(folder, objName).gameObject;
        ToolRender.Attach(go, mesh, material, false, true, true, physic);
        SetLayerAuto(go, "Terrain");
        return go;
    }

    /// <summary>Distance between two arrow signs along a curve, m.</summary>
    public const float ArrowSignSpacing = 15f;

    /// <summary>
    /// Arrow signs on the outside of each curve that turns by at least <see cref="arrowMinCurveAngleDeg"/> in all.
    /// A curve is a run of sample points that turn the same way, so a filleted corner counts as one curve
    /// however finely it is sampled; its signs stand every <see cref="ArrowSignSpacing"/> m along it (one on a
    /// sharp corner without fillet), facing the road.
    /// </summary>
    internal void CreateArrowSigns(IReadOnlyList<Vector3> points, Transform meshFolder)
    {
        var folder = ToolFolders.GetOrCreateChild(meshFolder, "ArrowSigns");
        folder.localPosition = Vector3.Zero;
        ClearChildren(folder);
        if (arrowPrefab == null || points.Count < 3) return;
        int signNumber = 0;
        int i = 1;
        while (i + 1 < points.Count)
        {
            float turn = SignedTurn(points, i);
            if (MathF.Abs(turn) < StraightTurnDeg) { i++; continue; }
            int first = i;
            float total = 0f;
            while (i + 1 < points.Count)
            {
                float t = SignedTurn(points, i);
                if (MathF.Abs(t) < StraightTurnDeg || MathF.Sign(t) != MathF.Sign(turn)) break;
                total += MathF.Abs(t);
                i++;
            }
            int last = i - 1;
            if (total < arrowMinCurveAngleDeg) continue;
            float length = 0f;
            for (int k = first; k < last; k++) length += Flat(points[k + 1] - points[k]).Length();
            int count = length < 0.0001f ? 1 : Math.Max(2, (int)MathF.Round(length / ArrowSignSpacing) + 1);
            for (int n = 0; n < count; n++)
            {
                float along = count == 1 ? 0f : length * n / (count - 1);
                var (at, dir) = AlongCurve(points, first, last, along);
                var side = new Vector3(dir.Z, 0f, -dir.X);
                // The sign stands on the outer side: right of travel on a left turn, left on a right turn.
                if (turn > 0f) side = -side;
                PlaceArrowSign(folder, signNumber++, at, side);
            }
        }
    }

    // Per-point turns below this count as straight road, degrees.
    const float StraightTurnDeg = 0.01f;

    // The turn at interior point i in degrees: positive when the road bends right (seen from above), 0 for a
    // degenerate leg.
    static float SignedTurn(IReadOnlyList<Vector3> points, int i)
    {
        var ab = Flat(points[i] - points[i - 1]);
        var bc = Flat(points[i + 1] - points[i]);
        float lab = ab.Length(), lbc = bc.Length();
        if (lab < 0.0001f || lbc < 0.0001f || lab * lbc < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(ab, bc) / (lab * lbc), -1f, 1f)) * 180f / MathF.PI;
        return ab.X * bc.Z - ab.Z * bc.X <= 0f ? angle : -angle;
    }

    // The point and travel direction at a distance along the polyline from points[first] to points[last]
    // (a single-point curve gives that point and the direction out of it).
    static (Vector3 at, Vector3 dir) AlongCurve(IReadOnlyList<Vector3> points, int first, int last, float along)
    {
        for (int k = first; k < last; k++)
        {
            var seg = points[k + 1] - points[k];
            float len = Flat(seg).Length();
            if (along <= len || k == last - 1)
            {
                float t = len > 0.0001f ? Math.Clamp(along / len, 0f, 1f) : 0f;
                return (points[k] + seg * t, Vector3.Normalize(Flat(seg)));
            }
            along -= len;
        }
        var exit = Flat(points[first + 1] - points[first]);
        var entry = Flat(points[first] - points[first - 1]);
        var mid = Vector3.Normalize(entry) + Vector3.Normalize(exit);
        return (points[first], mid.LengthSquared() > 1e-8f ? Vector3.Normalize(mid) : Vector3.Normalize(exit));
    }

    void PlaceArrowSign(Transform folder, int number, Vector3 at, Vector3 side)
    {
        var up = Vector3.UnitY;
        var sign = Instantiate(arrowPrefab!);
        sign.name = string.Format(CultureInfo.InvariantCulture, "Arrow_v{0:D4}", number);
        sign.transform.SetParent(folder, true);
        sign.transform.position = at + side * (roadWidth / 2f + MathF.Max(arrowOffsetFromRoadEdge, 0f)) + up * (roadRaiseHeight + arrowOffsetHeight);
        var rot = Quaternion.LookRotation(-side, up);
        if (MathF.Abs(arrowRotationYOffsetDeg) > 0.001f) rot = rot * Quaternion.AngleAxis(arrowRotationYOffsetDeg, up);
        sign.transform.rotation = rot;
    }

    static Vector3 Local(Transform folder, Vector3 world) => folder.InverseTransformPoint(world);
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The angle brought into [0, 2π).</summary>
    public static float NormalizeAngle(float radians)
    {
        float twoPi = 2f * MathF.PI;
        float a = radians % twoPi;
        if (a < 0f) a += twoPi;
        return a >= twoPi ? 0f : a;
    }
}
