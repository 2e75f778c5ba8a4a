using Trayek.Engine.Physics;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// The race route of a track: an ordered list of waypoints read as a smooth Catmull-Rom curve, optionally
/// closed into a loop and snapped to the ground. Answers where the route is, which way it runs and what the
/// ground normal is at a distance along it.
/// </summary>
public class TrackGenerator : Behaviour
{
    /// <summary>A point of the route: position, unit direction (or zero) and ground normal.</summary>
    public struct RoutePoint
    {
        /// <summary>World position.</summary>
        public Vector3 position;
        /// <summary>Unit direction of travel, or zero.</summary>
        public Vector3 direction;
        /// <summary>Ground normal.</summary>
        public Vector3 normal;
    }

    /// <summary>The route's control points, in order.</summary>
    public List<Transform> waypoints = new();
    /// <summary>Direction arrows along the route, 6 m apart.</summary>
    [MayBeEmpty("authoring output: the arrows placed along the route while it is edited")]
    public List<GameObject?> Arrows = new();
    /// <summary>Closed route.</summary>
    public bool loop = true;
    /// <summary>Project points onto the ground.</summary>
    public bool snapToGround = true;
    /// <summary>Ground for the snapping rays.</summary>
    public LayerMask groundLayer = new(~0);
    /// <summary>Height above the ground hit, m.</summary>
    public float surfaceOffset = 0.05f;
    /// <summary>Authoring setting; not read while playing.</summary>
    public float raycastOffset = 20f;
    /// <summary>Waypoint positions in this object's local space, plus one closing entry.</summary>
    [NonSerialized] public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Cumulative route length at each point.</summary>
    [NonSerialized] public float[] distances = Array.Empty<float>();
    /// <summary>Line colour of the route in debug views.</summary>
    public Color pathColor = new(0f, 1f, 0f, 1f);
    /// <summary>Authoring selection state.</summary>
    public bool editMode, isSelectedLastFrame;
    /// <summary>Authoring templates (not used while playing).</summary>
    [MayBeEmpty("authoring only: what the editor places along the route")]
    public GameObject? brakeZoneObject, arrowPrefab, startPrefab, finishPrefab, finishSensorPrefab, startingGridPrefab, cinematicNodePrefab;

    /// <summary>Total route length, m.</summary>
    public float Length { get; private set; }

    /// <summary>Spacing of the direction arrows, m.</summary>
    public static float GetArrowSpacing() => 6f;
    /// <summary>Height of the direction arrows, m.</summary>
    public static float GetArrowHeight() => 0.25f;
    /// <summary>Turn angle from which the authoring tool marks a corner, degrees.</summary>
    public static float GetTurnThreshold() => 30f;

    /// <inheritdoc/>
    protected override void Awake() => CachePositionsAndDistances();

    /// <inheritdoc/>
    protected override void OnEnable() => CachePositionsAndDistances();

    /// <summary>Rebuilds the point and distance tables and the length.</summary>
    public void CachePositionsAndDistances()
    {
        waypoints.RemoveAll(w => !w.IsAlive());
        int n = waypoints.Count;
        if (n < 2)
        {
            Length = 0f;
            points = Array.Empty<Vector3>();
            distances = Array.Empty<float>();
            return;
        }
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        var world = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var p = waypoints[i].position;
            if (snapToGround) p = GetSnappedPosition(p);
            world[i] = p;
            points[i] = transform.InverseTransformPoint(p);
        }
        float total = 0f;
        distances[0] = 0f;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(world[i - 1], world[i]);
            distances[i] = total;
        }
        if (loop)
        {
            total += Vector3.Distance(world[n - 1], world[0]);
            points[n] = points[0];
        }
        else points[n] = points[n - 1];
        distances[n] = total;
        Length = total;
    }

    /// <summary>The ground under a position (a 7 m ray from 2 m above), raised by the surface offset; the position itself without ground.</summary>
    public Vector3 GetSnappedPosition(Vector3 p)
    {
        if (Physics.Raycast(p + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 7f, groundLayer, QueryTriggerInteraction.Ignore))
            return hit.point + new Vector3(0f, surfaceOffset, 0f);
        return p;
    }

    /// <summary>The route position at a distance along it (wrapped on a loop, clamped otherwise).</summary>
    public Vector3 GetRoutePosition(float dist)
    {
        int n = points.Length - 1;
        if (n < 2 || distances.Length != n + 1) return transform.position;
        float L = Length;
        float d = loop ? (L > 0f ? Math.Clamp(dist - L * MathF.Floor(dist / L), 0f, L) : 0f) : Math.Clamp(dist, 0f, L);
        int p = n;
        for (int i = 0; i < n; i++)
            if (distances[i] >= d) { p = i; break; }
        int q = Math.Max(p - 1, 0);
        float t = distances[p] == distances[q] ? 0f : Mathf.Clamp01((d - distances[q]) / (distances[p] - distances[q]));
        int i0 = loop ? (n + q - 1) % n : Math.Max(p - 2, 0);
        int i1 = q;
        int i2 = loop ? p % n : p % (n + 1);
        int i3 = loop ? (p + 1) % n : Math.Min(p + 1, n - 1);
        Vector3 P0 = points[i0], P1 = points[i1], P2 = points[i2], P3 = points[i3];
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        var local = h00 * P1 + h10 * (P2 - P0) * 0.5f + h01 * P2 + h11 * (P3 - P1) * 0.5f;
        var world = transform.TransformPoint(local);
        return snapToGround ? GetSnappedPosition(world) : world;
    }

    /// <summary>Position, direction and ground normal at a distance along the route.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var a = GetRoutePosition(dist);
        var b = GetRoutePosition(dist + 0.1f);
        var rp = new RoutePoint { position = a, normal = Vector3.UnitY };
        if (snapToGround && Physics.Raycast(a + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 5f, groundLayer, QueryTriggerInteraction.Ignore))
        {
            rp.normal = hit.normal;
            rp.position = hit.point + hit.normal * (surfaceOffset + 0.25f);
        }
        var dir = b - a;
        if (dir.LengthSquared() < 0.000001f) dir = transform.forward;
        float len = dir.Length();
        rp.direction = len > 0.00001f ? dir / len : Vector3.Zero;
        return rp;
    }

    /// <summary>Destroys every child of the named folder, last first; "Arrows" also empties the arrow list.</summary>
    public void ClearGroup(string name)
    {
        var folder = transform.Find(name);
        if (folder != null)
            for (int i = folder.childCount - 1; i >= 0; i--) Destroy(folder.GetChild(i).gameObject);
        if (name == "Arrows") Arrows.Clear();
    }

    /// <summary>The named folder below the route, created when missing, reset to the route's own frame.</summary>
    public Transform GetFolder(string name)
    {
        var folder = transform.Find(name);
        if (folder == null)
        {
            folder = new GameObject(name).transform;
            folder.SetParent(transform, false);
        }
        folder.localPosition = Vector3.Zero;
        folder.localRotation = Quaternion.identity;
        folder.localScale = Vector3.One;
        return folder;
    }
}
