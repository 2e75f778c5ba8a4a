namespace Trayek.Engine.Physics;

/// <summary>
/// Scene queries, gravity and the layer collision matrix. Queries see every change to bodies and
/// transforms at once. Ray and sphere casts never report colliders on layer 2 ("Ignore Raycast"),
/// nor colliders their origin starts inside. Every query can skip a set of rigid bodies.
/// </summary>
public static class Physics
{
    /// <summary>The layer index that ray casts skip.</summary>
    public const int IgnoreRaycastLayerIndex = 2;
    /// <summary>The mask bit of the ray-cast-ignoring layer.</summary>
    public const int IgnoreRaycastLayer = 1 << IgnoreRaycastLayerIndex;
    /// <summary>The default mask of ray and sphere casts: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>All layers.</summary>
    public const int AllLayers = ~0;

    static readonly int[] ignoreMatrix = new int[32];
    static readonly List<RaycastHit> hitScratch = new();
    static readonly List<Collider> colliderScratch = new();

    /// <summary>Gravity, m/s² (default (0, -9.81, 0)).</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report triggers when they ask for the global setting.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Stops (or restores) collisions and trigger overlaps between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32u || (uint)layer2 >= 32u) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0..31.");
        if (ignore) { ignoreMatrix[layer1] |= 1 << layer2; ignoreMatrix[layer2] |= 1 << layer1; }
        else { ignoreMatrix[layer1] &= ~(1 << layer2); ignoreMatrix[layer2] &= ~(1 << layer1); }
    }

    /// <summary>True when two layers do not collide.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 >= 32u || (uint)layer2 >= 32u) return false;
        return (ignoreMatrix[layer1] & (1 << layer2)) != 0;
    }

    /// <summary>Pushes pending collider and transform changes into the simulation (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsSystem.Active?.FlushNear();

    static QueryRunner? Queries()
    {
        var sys = PhysicsSystem.Active;
        if (sys == null) return null;
        sys.FlushNear();
        return sys.queries;
    }

    /// <summary>Casts a ray; true when it hits something.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Casts a ray and reports the nearest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        hitInfo = default;
        var q = Queries();
        return q != null && q.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignore, out hitInfo);
    }

    /// <summary>Casts a ray and reports the nearest hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Casts a ray; true when it hits something.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>True when something lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var d = end - start;
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction, ignore);
    }

    /// <summary>All hits along a ray, one per collider, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var q = Queries();
        if (q == null) return Array.Empty<RaycastHit>();
        q.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignore, hitScratch);
        var r = hitScratch.ToArray();
        hitScratch.Clear();
        return r;
    }

    /// <summary>All hits along a ray, one per collider, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Fills <paramref name="results"/> with the hits along a ray, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var q = Queries();
        if (q == null || results == null) return 0;
        q.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignore, hitScratch);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    /// <summary>Sweeps a sphere along a ray and reports the first hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        hitInfo = default;
        var q = Queries();
        return q != null && q.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, ignore, out hitInfo);
    }

    /// <summary>Sweeps a sphere along a ray and reports the first hit.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>The colliders touching a sphere, in a fixed order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var q = Queries();
        if (q == null) return Array.Empty<Collider>();
        q.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, ignore, colliderScratch);
        var r = colliderScratch.ToArray();
        colliderScratch.Clear();
        return r;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching a sphere; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var q = Queries();
        if (q == null || results == null) return 0;
        q.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, ignore, colliderScratch);
        return CopyOut(results);
    }

    /// <summary>The colliders touching a box (half extents, rotation), in a fixed order.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var q = Queries();
        if (q == null) return Array.Empty<Collider>();
        q.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, ignore, colliderScratch);
        var r = colliderScratch.ToArray();
        colliderScratch.Clear();
        return r;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching a box; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, ISet<Rigidbody>? ignore = null)
    {
        var q = Queries();
        if (q == null || results == null) return 0;
        q.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, ignore, colliderScratch);
        return CopyOut(results);
    }

    static int CopyOut(Collider[] results)
    {
        int n = Math.Min(results.Length, colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = colliderScratch[i];
        colliderScratch.Clear();
        return n;
    }
}
