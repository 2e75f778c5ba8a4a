using System.Globalization;
using System.Text.RegularExpressions;
using Trayek.Game.World.Traffic;

namespace Trayek.Game.Tools;

/// <summary>
/// Turns one drawn centre line into parallel traffic lanes: the line is resampled evenly, offset
/// sideways once per lane, and each lane is written as a child object with a <see cref="TrafficPath"/>
/// and one "Node{n}" waypoint per point. Called when a world is generated, never per frame.
/// </summary>
[NotInScene("authoring tool: writes the traffic lanes when a world is generated, then removes itself")]
public sealed partial class TrafficMultiPathTool : Behaviour
{
    /// <summary>Which side of the road traffic keeps to (kept for the editor).</summary>
    public enum RoadSideMode
    {
        /// <summary>Keep left.</summary>
        LeftHand = 0,
        /// <summary>Keep right.</summary>
        RightHand = 1,
    }

    /// <summary>Whether all lanes run with the drawing direction.</summary>
    public enum LaneFlowMode
    {
        /// <summary>Every lane runs with the drawing direction.</summary>
        OneWay = 0,
        /// <summary>The lanes of one side run against it.</summary>
        TwoWay = 1,
    }

    /// <summary>Number of lanes (at least 1).</summary>
    public int laneCount = 2;
    /// <summary>Distance between neighbouring lanes, m.</summary>
    public float laneSpacing = 4f;
    /// <summary>Distance between waypoints along a lane, m (must be greater than 0).</summary>
    public float nodeSpacing = 5f;
    /// <summary>Sideways shift of all lanes, m (positive = right of the drawing direction).</summary>
    public float globalOffset;
    /// <summary>Kept for the editor; not read by the operations.</summary>
    public RoadSideMode roadSide = RoadSideMode.RightHand;
    /// <summary>Two-way roads reverse the lanes of one side.</summary>
    public LaneFlowMode laneFlow = LaneFlowMode.OneWay;
    /// <summary>Two-way: true reverses the lanes right of the centre, false those left of it.</summary>
    public bool rightSideGoesBackward = true;
    /// <summary>Written into every lane's direction.</summary>
    public TrafficPath.TrafficDirection childTrafficDirection = TrafficPath.TrafficDirection.LeftHand;
    /// <summary>The editor's editing state.</summary>
    public bool editMode;
    /// <summary>The centre line in the tool object's local space, in drawing order.</summary>
    public List<Vector3> controlPoints = new();
    /// <summary>How far (0..1) the direction at an inner point turns from the incoming towards the outgoing segment.</summary>
    public float tangentSmooth = 0.15f;

    /// <summary>Height added to every lane point.</summary>
    public const float Y_OFFSET = 0f;

    // Generated at build time: a regex compiled at run time costs the scene's start-up.
    static readonly Regex rxMulti = MultiName();
    static readonly Regex rxBase = BaseName();

    [GeneratedRegex(@"^MultiTraffic\s+(\d+)$")]
    private static partial Regex MultiName();

    [GeneratedRegex(@"^MultiTraffic(\s*\(\d+\))?$")]
    private static partial Regex BaseName();

    int LaneTotal => Math.Max(1, laneCount);

    /// <summary>Rebuilds every lane from <see cref="controlPoints"/>; nothing with fewer than two points.</summary>
    public void RebuildAllLanes()
    {
        if (controlPoints == null || controlPoints.Count < 2) return;
        if (!(nodeSpacing > 0f) || !float.IsFinite(nodeSpacing))
        {
            Debug.LogWarning($"[TrafficMultiPathTool] {name}: node spacing {nodeSpacing} must be greater than 0; lanes left as they were.");
            return;
        }
        var centre = ResampleEvenly(ToWorld(controlPoints), nodeSpacing);
        int n = LaneTotal;
        for (int i = 0; i < n; i++)
        {
            float o = (i - (n - 1) * 0.5f) * laneSpacing + globalOffset;
            var lane = OffsetPolyline(centre, o, tangentSmooth);
            for (int j = 0; j < lane.Count; j++) lane[j] = new Vector3(lane[j].X, centre[j].Y + Y_OFFSET, lane[j].Z);
            if (laneFlow == LaneFlowMode.TwoWay)
            {
                float oc = o - globalOffset;
                if ((oc > 0.0001f && rightSideGoesBackward) || (oc < -0.0001f && !rightSideGoesBackward)) lane.Reverse();
            }
            var go = EnsureLaneGO(i);
            BuildTrafficPath(go, lane);
            go.GetComponent<TrafficPath>()!.trafficDirection = childTrafficDirection;
        }
        CleanupExtraLanes();
    }

    /// <summary>Rebuilds, leaves every lane out of editing mode and removes this component.</summary>
    public void FinishAndRemoveSelf()
    {
        RebuildAllLanes();
        for (int i = 0; i < LaneTotal; i++)
        {
            var lane = FindDirectChild(transform, GetLaneName(i));
            var path = lane?.GetComponent<TrafficPath>();
            if (path != null) path.editMode = false;
        }
        DestroyImmediate(this);
    }

    /// <summary>Gives the object the next free name "MultiTraffic {n}" among its siblings.</summary>
    public void EnsureAutoNumber()
    {
        var parent = transform.parent;
        if (parent == null) return;
        string own = gameObject.name;
        bool ownMulti = rxMulti.IsMatch(own);
        if (!ownMulti && !rxBase.IsMatch(own)) return;
        int max = 0, tools = 0;
        foreach (var child in parent.Children)
        {
            var m = rxMulti.Match(child.gameObject.name);
            if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k > max) max = k;
            var t = child.gameObject.GetComponent<TrafficMultiPathTool>();
            if (t != null && t.isActiveAndEnabled) tools++;
        }
        if (ownMulti && tools <= 1) return;
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "MultiTraffic {0}", max + 1);
    }

    /// <summary>The points turned from the tool object's local space into world space.</summary>
    public List<Vector3> ToWorld(IReadOnlyList<Vector3> local)
    {
        var w = new List<Vector3>(local.Count);
        foreach (var p in local) w.Add(transform.TransformPoint(p));
        return w;
    }

    /// <summary>
    /// Points every <paramref name="spacing"/> metres along the polyline, starting at its first point; the last
    /// point is added when the last emitted one lies more than 0.01 m from it. A spacing of 0 or less (or not a
    /// number) cannot be walked and gives a copy of the points.
    /// </summary>
    public static List<Vector3> ResampleEvenly(IReadOnlyList<Vector3> points, float spacing)
    {
        var result = new List<Vector3>();
        if (points == null || points.Count < 2) return result;
        if (!(spacing > 0f) || !float.IsFinite(spacing)) { result.AddRange(points); return result; }
        result.Add(points[0]);
        float carried = 0f;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 a = points[i], b = points[i + 1];
            float len = Vector3.Distance(a, b);
            if (len <= 0f) continue;
            Vector3 dir = (b - a) / len;
            float pos = 0f;
            while (len - pos + carried >= spacing)
            {
                pos += spacing - carried;
                carried = 0f;
                result.Add(a + dir * pos);
            }
            carried += len - pos;
        }
        var last = points[^1];
        if (Vector3.DistanceSquared(result[^1], last) > 0.0001f) result.Add(last);
        return result;
    }

    /// <summary>
    /// The polyline moved sideways by <paramref name="offset"/> (positive = right of travel seen from above).
    /// At inner points the direction turns from the incoming to the outgoing segment by <paramref name="smoothing"/>.
    /// </summary>
    public static List<Vector3> OffsetPolyline(IReadOnlyList<Vector3> centre, float offset, float smoothing)
    {
        float k = Mathf.Clamp01(smoothing);
        int n = centre.Count;
        var result = new List<Vector3>(n);
        for (int j = 0; j < n; j++)
        {
            Vector3 toNext = j + 1 < n ? UnitOrZero(centre[j + 1] - centre[j]) : Vector3.Zero;
            Vector3 fromPrev = j > 0 ? UnitOrZero(centre[j] - centre[j - 1]) : Vector3.Zero;
            Vector3 t = toNext + fromPrev;
            if (t.LengthSquared() < 0.000001f) t = j + 1 < n ? toNext : fromPrev;
            if (j > 0 && j + 1 < n && toNext != Vector3.Zero && fromPrev != Vector3.Zero)
                t = Quaternion.Slerp(Quaternion.identity, Quaternion.FromToRotation(fromPrev, toNext), k) * fromPrev;
            var side = new Vector3(t.Z, 0f, -t.X);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.Zero;
            result.Add(centre[j] + side * offset);
        }
        return result;
    }

    static Vector3 UnitOrZero(Vector3 v)
    {
        float l = v.Length();
        return l < 0.00001f ? Vector3.Zero : v / l;
    }

    /// <summary>The lane name of lane <paramref name="laneIndex"/> for the current lane count.</summary>
    public string GetLaneName(int laneIndex) => LaneName(laneIndex, LaneTotal);

    /// <summary>The lane name of lane <paramref name="i"/> of <paramref name="count"/> lanes.</summary>
    public static string LaneName(int i, int count)
    {
        if (count <= 1) return "Traffic";
        float c = i - (count - 1) / 2f;
        if (MathF.Abs(c) < 0.001f) return "Traffic";
        string side = c < 0f ? "TrafficLeft" : "TrafficRight";
        if (count == 2) return side;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", side, (int)MathF.Ceiling(MathF.Abs(c)));
    }

    /// <summary>The lane's child object, created when missing, with a <see cref="TrafficPath"/>.</summary>
    public GameObject EnsureLaneGO(int laneIndex)
    {
        string laneName = GetLaneName(laneIndex);
        var existing = FindDirectChild(transform, laneName);
        GameObject go;
        if (existing != null) go = existing.gameObject;
        else
        {
            go = new GameObject(laneName);
            go.transform.SetParent(transform, true);
            go.transform.localRotation = Quaternion.identity;
            go.transform.localScale = Vector3.One;
        }
        if (go.GetComponent<TrafficPath>() == null) go.AddComponent<TrafficPath>();
        return go;
    }

    /// <summary>Replaces the lane's waypoints with one "Node{n}" child per world point.</summary>
    public void BuildTrafficPath(GameObject lane, IReadOnlyList<Vector3> worldPoints)
    {
        if (lane == null || worldPoints == null || worldPoints.Count == 0) return;
        var lt = lane.transform;
        lt.position = worldPoints[0];
        lt.rotation = transform.rotation;
        var path = lane.GetComponent<TrafficPath>() ?? lane.AddComponent<TrafficPath>();
        path.waypoints ??= new List<Transform>();
        for (int c = lt.childCount - 1; c >= 0; c--) DestroyImmediate(lt.GetChild(c).gameObject);
        path.waypoints.Clear();
        for (int k = 0; k < worldPoints.Count; k++)
        {
            var node = new GameObject("Node" + (k + 1).ToString(CultureInfo.InvariantCulture));
            node.transform.SetParent(lt, false);
            node.transform.localPosition = lt.InverseTransformPoint(worldPoints[k]);
            node.AddComponent<TrafficNode>();
            path.waypoints.Add(node.transform);
        }
    }

    /// <summary>Destroys the children that are not current lanes, and any named "Lane ...".</summary>
    public void CleanupExtraLanes()
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < LaneTotal; i++) keep.Add(GetLaneName(i));
        var t = transform;
        for (int c = t.childCount - 1; c >= 0; c--)
        {
            var child = t.GetChild(c).gameObject;
            if (!keep.Contains(child.name) || child.name.StartsWith("Lane ", StringComparison.Ordinal)) DestroyImmediate(child);
        }
    }

    static Transform? FindDirectChild(Transform parent, string childName)
    {
        foreach (var c in parent.Children)
            if (string.Equals(c.gameObject.name, childName, StringComparison.Ordinal)) return c;
        return null;
    }
}
