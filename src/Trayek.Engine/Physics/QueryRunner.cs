/*
 * Answers physics queries by storing the query's settings in fields, gathering candidate shapes,
 * and letting one shared filter accept or refuse them. Single-hit rays and sphere sweeps first try
 * cheaper candidate sets and walk the world's tree when those can't answer; collecting rays and
 * overlaps go straight to the tree. Before a tree walk, held-back static chunks within reach are
 * let into the world, or the walk would miss them. Single and collecting rays that miss along a
 * mesh grid line are cast once more, slightly to the side. Settings and scratch lists are shared,
 * so one query must finish before the next starts.
 */
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Ray, sphere-sweep and overlap queries against one world. Filters are cached delegates that read
/// the current query's settings from fields, so queries allocate nothing. Main thread only.
/// </summary>
internal sealed class QueryRunner
{
    /// <summary>
    /// Longest sphere sweep. A sweep is passed as a displacement vector, which must stay finite, so
    /// an infinite distance is cut to this length.
    /// </summary>
    const float SweepLimit = 100000f;
    readonly JWorld world;
    readonly WheelGround ground;
    /// <summary>Wheel rays test the shapes gathered around their body (off: they walk the tree, for comparison).</summary>
    internal bool nearGround = true;
    /// <summary>Chunks of static meshes not yet in the world; each query first lets in those it can reach.</summary>
    internal HeldShapes? held;
    /// <summary>Casts whose mask leaves out the town's layers test moving bodies and the statics on their layers.</summary>
    internal MovingQuery? moving;
    /// <summary>Casts take that short cut (off: they walk the tree, for comparison).</summary>
    internal bool movingOnly = true;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// Scratch lists reused by successive queries. They are emptied again after use so that they
    /// don't keep colliders or shapes referenced.
    /// </summary>
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<RaycastHit> collected = new();
    readonly HashSet<Collider> seen = new();

    int mask;
    bool hitTriggers;
    bool skipIgnoreLayer;
    bool wheelMode;
    int wheelLayer;
    Rigidbody? ignoreOne;
    ISet<Rigidbody>? ignoreSet;
    bool collecting;
    /// <summary>
    /// Origin and unit direction of the collecting ray in progress; AcceptRay rebuilds hit points
    /// from them, so they must match the ray being cast.
    /// </summary>
    Vector3 castOrigin, castDir;

    public QueryRunner(JWorld world, WheelGround ground)
    {
        this.world = world;
        this.ground = ground;
        rayPre = Accept;
        rayPost = AcceptRay;
        sweepPre = Accept;
        sweepPost = AcceptSweep;
    }

    /// <summary>
    /// Resets the wheel and collecting state too, so callers must set wheelMode, ignoreOne or
    /// collecting after this call. castQuery is true for rays and sweeps, which skip the
    /// ignore-raycast layer, and false for overlaps, which don't.
    /// </summary>
    void Setup(int layerMask, bool triggers, bool castQuery, ISet<Rigidbody>? ignore)
    {
        mask = layerMask; hitTriggers = triggers; skipIgnoreLayer = castQuery; ignoreSet = ignore;
        ignoreOne = null; wheelMode = false; collecting = false;
    }

    static bool Triggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    /// <summary>
    /// Runs before the exact shape test. Proxies without an owner, or whose collider has no proxy,
    /// are refused. Static colliders have no body, so the ignore settings can't exclude them.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        var c = ColliderTriangle.OwnerOf(proxy);
        if (c == null || c.proxy == null) return false;
        int layer = c.gameObject.layer;
        if (wheelMode)
        {
            // Wheels go by the layer collision matrix instead of the mask, and pass through
            // triggers whatever the global setting.
            if (c.isTrigger || Physics.GetIgnoreLayerCollision(wheelLayer, layer)) return false;
        }
        else
        {
            // The mask holds one bit per layer: layer 3 is bit 8, so a mask of 8 accepts that
            // layer and refuses layer 2.
            if ((mask & (1 << layer)) == 0) return false;
            if (skipIgnoreLayer && layer == Physics.IgnoreRaycastLayerIndex) return false;
            if (c.isTrigger && !hitTriggers) return false;
        }
        var rb = c.proxy.rb;
        if (rb != null)
        {
            if (ReferenceEquals(rb, ignoreOne)) return false;
            if (ignoreSet != null && ignoreSet.Contains(rb)) return false;
        }
        return true;
    }

    bool AcceptRay(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a shape does not report it.
        if (r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f) return false;
        // With collecting off, accepting lets the search keep this hit. With it on, the hit is
        // recorded and then refused, so the search goes on to shapes further away instead of
        // settling on the nearest.
        if (!collecting) return true;
        var c = ColliderTriangle.OwnerOf(r.Entity)!;
        collected.Add(new RaycastHit { collider = c, distance = r.Lambda, point = castOrigin + castDir * r.Lambda, normal = Vector3.Normalize(r.Normal.ToV()) });
        return false;
    }

    /// <summary>
    /// A shape the sphere already touches at its start gives a lambda of 0 and is not reported.
    /// </summary>
    bool AcceptSweep(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>Misses tried again off the lattice, counted for benchmarks.</summary>
    internal static long Retries;

    /// <summary>
    /// Returns a sideways offset of about 0.15 mm, at right angles to the unit direction. For a ray
    /// straight down it is (-0.000071, 0, 0.000137), which leaves both grid axes and the diagonals.
    /// The helper axis changes when the ray is close to X, as the cross product would otherwise
    /// shrink towards zero.
    /// </summary>
    static Vector3 Nudge(Vector3 dir)
    {
        // Off the exact lattice of grid-built meshes, whose edges rays can slip through.
        var a = MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(dir, a));
        var v = Vector3.Cross(dir, u);
        return u * 1.37e-4f + v * 0.71e-4f;
    }

    /// <summary>
    /// Tries up to three sources in turn: moving bodies with few statics, shapes gathered around
    /// one body, then the whole tree. A source that sets near has given the final answer, even if
    /// that is a miss; while near is false, the next source is tried.
    /// </summary>
    bool RayOnce(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool ok = false, near = false;
        IDynamicTreeProxy? proxy = null;
        JVector normal = default;
        float lambda = 0f;
        // A cast whose layers hold only a few statics tests those and the moving bodies near it.
        if (!wheelMode && movingOnly && moving != null)
            ok = moving.RayCast(world.DynamicTree, ground, mask, origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out near, out proxy, out normal, out lambda);
        if (!near) held?.NearRay(origin, dir, maxDistance);
        // A wheel's ray, or a short ray that skips its own body, tests what lies around that body, gathered once
        // for a stretch of road.
        var around = wheelMode ? ignoreOne : near ? null : OnlyBody(ignoreSet);
        if (around != null && nearGround)
            ok = ground.RayCast(world.DynamicTree, around, origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out near, out proxy, out normal, out lambda);
        if (!near)
            ok = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        // Since dir has unit length, lambda is already the distance in world units.
        if (!ok || proxy == null) return false;
        var c = ColliderTriangle.OwnerOf(proxy);
        if (c == null) return false;
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        var n = normal.ToV();
        // A zero normal can't be normalised, so the hit then faces straight back along the ray.
        hit.normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>The one body a set of bodies to skip holds, or null.</summary>
    static Rigidbody? OnlyBody(ISet<Rigidbody>? set)
    {
        // Only a HashSet with exactly one body qualifies; other sets give null and the ray walks
        // the tree. Matching the concrete type also lets the loop use its struct enumerator
        // without allocating.
        if (set is not HashSet<Rigidbody> { Count: 1 } one) return null;
        foreach (var rb in one) return rb.proxy != null ? rb : null;
        return null;
    }

    /// <summary>Lattice of the grid-built meshes that rays can slip through: every quarter metre.</summary>
    const float Lattice = 0.25f, OnLine = 2e-3f;

    /// <summary>
    /// True within 2 mm of a multiple of 0.25: 0.251 is 0.001 away and passes, 0.26 is 0.01 away
    /// and fails.
    /// </summary>
    static bool Near(float v) => MathF.Abs(v - MathF.Round(v / Lattice) * Lattice) < OnLine;

    /// <summary>
    /// True when the ray runs along a grid line or a cell diagonal of the lattice, seen along its main
    /// axis: only such rays can slip between two triangles, so only their misses are tried again.
    /// </summary>
    internal static bool OnGridLine(Vector3 origin, Vector3 dir)
    {
        float ax = MathF.Abs(dir.X), ay = MathF.Abs(dir.Y), az = MathF.Abs(dir.Z);
        float a, b;
        // Drops the axis the ray mostly follows and keeps the other two coordinates of the origin.
        if (ay >= ax && ay >= az) { a = origin.X; b = origin.Z; }
        else if (ax >= az) { a = origin.Y; b = origin.Z; }
        else { a = origin.X; b = origin.Y; }
        // The sum and difference find the cell diagonals. A downward ray at x = 0.1, z = 0.15 is
        // on no grid line, but its sum is 0.25, so it lies on a diagonal.
        return Near(a) || Near(b) || Near(a - b) || Near(a + b);
    }

    bool Ray(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        if (RayOnce(origin, dir, maxDistance, out hit)) return true;
        if (!OnGridLine(origin, dir)) return false;
        Retries++;
        var off = Nudge(dir);
        if (!RayOnce(origin + off, dir, maxDistance, out hit)) return false;
        // Moves the point back onto the ray the caller asked for. The distance needs no change
        // because the offset is perpendicular to the ray.
        hit.point -= off;
        return true;
    }

    static bool Prepare(ref Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        // The negated comparisons also fail for NaN. A zero direction or a distance of zero or
        // less is refused, while an infinite distance passes.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || float.IsNaN(maxDistance)) return false;
        direction /= len;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ref origin, ref direction, maxDistance)) return false;
        Setup(layerMask, Triggers(q), true, ignore);
        return Ray(origin, direction, maxDistance, out hit);
    }

    /// <summary>The ground ray of a wheel: everything solid its layer collides with, except its own body.</summary>
    public bool WheelCast(Vector3 origin, Vector3 dir, float length, int layer, Rigidbody own, out float distance, out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        // This path skips Prepare, so the caller must pass a finite origin and a unit direction.
        // The mask is not read in wheel mode.
        Setup(~0, false, false, null);
        wheelMode = true; wheelLayer = layer; ignoreOne = own;
        bool ok = Ray(origin, dir, length, out var hit);
        wheelMode = false; ignoreOne = null;
        // On a miss these are all defaults, with distance 0 and no collider, so callers must check
        // the returned value first.
        distance = hit.distance; point = hit.point; normal = hit.normal; collider = hit.collider;
        return ok;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore, List<RaycastHit> into)
    {
        into.Clear();
        if (!Prepare(ref origin, ref direction, maxDistance)) return 0;
        Setup(layerMask, Triggers(q), true, ignore);
        collecting = true;
        collected.Clear();
        castOrigin = origin; castDir = direction;
        Collect(origin, direction, maxDistance);
        if (collected.Count == 0 && OnGridLine(origin, direction))
        {
            Retries++;
            var off = Nudge(direction);
            // AcceptRay has to build its points from the shifted origin during the second pass.
            castOrigin = origin + off;
            Collect(origin + off, direction, maxDistance);
        }
        collecting = false;
        // One hit per collider: the nearest.
        collected.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        // The list is sorted by distance, so the first entry of a collider is its nearest. Hits A
        // at 2, B at 3 and A at 5 leave A at 2 and B at 3.
        seen.Clear();
        for (int i = 0; i < collected.Count; i++)
            if (seen.Add(collected[i].collider!)) into.Add(collected[i]);
        collected.Clear();
        seen.Clear();
        return into.Count;
    }

    /// <summary>
    /// The cast's own results are discarded because AcceptRay has already stored the hits in
    /// collected.
    /// </summary>
    void Collect(Vector3 origin, Vector3 dir, float maxDistance)
    {
        held?.NearRay(origin, dir, maxDistance);
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out _, out _, out _);
        else world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out _, out _, out _);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ref origin, ref direction, maxDistance) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        Setup(layerMask, Triggers(q), true, ignore);
        float dist = MathF.Min(maxDistance, SweepLimit);
        var pos = origin.ToJ();
        var sweep = (direction * dist).ToJ();
        bool ok = false, near = false;
        IDynamicTreeProxy? proxy = null;
        JVector pointB = default, normal = default;
        float lambda = 0f;
        if (movingOnly && moving != null)
            ok = moving.SweepSphere(world.DynamicTree, ground, mask, radius, pos, sweep, sweepPre, sweepPost, out near, out proxy, out pointB, out normal, out lambda);
        if (!near)
        {
            // The radius widens the reach, so chunks beside the centre line are let in as well.
            held?.NearRay(origin, direction, dist, radius);
            ok = world.DynamicTree.SweepCastSphere(radius, pos, sweep, 1f, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        }
        if (!ok) return false;
        var c = ColliderTriangle.OwnerOf(proxy);
        if (c == null) return false;
        hit.collider = c;
        // For sweeps lambda is a fraction of the displacement: 0.25 of a 40 m sweep is 10 m.
        hit.distance = lambda * dist;
        hit.point = pointB.ToV();
        // The sweep's normal has the opposite sign to a ray's, so it is turned round to face the
        // cast.
        var n = -normal.ToV();
        hit.normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore, List<Collider> into)
    {
        into.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return 0;
        // A radius of zero is allowed and acts as a point query; the tiny minimum keeps the shape
        // from collapsing.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var ext = new Vector3(radius);
        return Overlap(sphere, center, Quaternion.identity, center - ext, center + ext, layerMask, q, ignore, into);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore, List<Collider> into)
    {
        into.Clear();
        // Negative half extents count as positive, and flat sides get a tiny thickness.
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        if (!orientation.IsValid) orientation = Quaternion.identity;
        var box = SupportPrimitives.CreateBox(halfExtents.ToJ());
        // Bounding box of the rotated box.
        var r = orientation;
        var ax = Vector3.Abs(r * new Vector3(halfExtents.X, 0, 0));
        var ay = Vector3.Abs(r * new Vector3(0, halfExtents.Y, 0));
        var az = Vector3.Abs(r * new Vector3(0, 0, halfExtents.Z));
        // Adding the absolute rotated half axes gives the box's reach along each world axis. Half
        // extents (2, 0.5, 1) turned 45 degrees about Y give about (2.12, 0.5, 2.12).
        var ext = ax + ay + az;
        return Overlap(box, center, orientation, center - ext, center + ext, layerMask, q, ignore, into);
    }

    int Overlap<T>(in T shape, Vector3 center, Quaternion orientation, Vector3 min, Vector3 max, int layerMask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore, List<Collider> into)
        where T : struct, ISupportMappable
    {
        // Gathers shapes whose bounds meet the box, then filters them, then runs the exact test,
        // so the costly step sees the fewest shapes.
        Setup(layerMask, Triggers(q), false, ignore);
        candidates.Clear();
        var bb = new JBoundingBox(min.ToJ(), max.ToJ());
        held?.NearBox(min, max);
        TreeQuery.Overlaps(world.DynamicTree, candidates, bb);
        var ori = orientation.ToJ();
        var pos = center.ToJ();
        seen.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || !Accept(s)) continue;
            var c = ColliderTriangle.OwnerOf(s)!;
            // A collider may own several shapes. It is marked as seen only once one of them
            // overlaps, so a miss on one shape still lets the others be tested.
            if (seen.Contains(c)) continue;
            var body = s.RigidBody;
            var bo = body.Orientation; var bp = body.Position;
            if (NarrowPhase.Overlap(shape, s, ori, bo, pos, bp)) { seen.Add(c); into.Add(c); }
        }
        seen.Clear();
        candidates.Clear();
        // Sorting by id makes the result independent of the order in which the tree returned the
        // shapes.
        into.Sort(static (x, y) => x.id.CompareTo(y.id));
        return into.Count;
    }
}
