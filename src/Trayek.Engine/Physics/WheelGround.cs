using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Short-cut for the ground rays of wheels. The broad-phase tree holds every triangle of the town, and a
/// ray under a wheel walks hundreds of its boxes to reach the two road triangles it hits. Here each body
/// keeps the static shapes whose boxes touch a box a few metres around its wheels, gathered with one tree
/// query and kept until a ray leaves that box or any static shape changes; shapes of moving bodies are
/// taken from the list of moving bodies each time. Each candidate is tested as the tree tests it (its
/// box in the tree, the filters, then the shape), and the nearest accepted hit wins, so the result is the
/// tree's. Main thread only.
/// </summary>
internal sealed class WheelGround
{
    /// <summary>How far the gathered box reaches beyond the ray that asked for it, m.</summary>
    internal const float Margin = 4f;
    /// <summary>Above this many moving shapes, rays walk the tree instead.</summary>
    internal const int MaxMovingShapes = 256;

    sealed class Near
    {
        public JBoundingBox box;
        public int generation = -1;
        public int used;
        public readonly List<RigidBodyShape> statics = new();
    }

    /// <summary>Sets kept per body: one for each of its wheels, as far as a long bus's wheels lie apart.</summary>
    const int SetsPerBody = 6;

    readonly Dictionary<Rigidbody, Near[]> near = new(ReferenceEqualityComparer.Instance);
    readonly List<RigidBodyShape> movingShapes = new();
    readonly Dictionary<RigidBodyShape, int> movingAt = new(ReferenceEqualityComparer.Instance);
    int clock;
    readonly List<IDynamicTreeProxy> found = new();
    int generation;

    /// <summary>Times a body gathered its static shapes again, counted for tests and benchmarks.</summary>
    internal int Gathers { get; private set; }

    /// <summary>A static body moved: every gathered set is stale.</summary>
    public void StaticsMoved() => generation++;

    /// <summary>A static shape went in or is going out: the sets gathered around it are stale.</summary>
    public void StaticCameOrWent(RigidBodyShape s)
    {
        if (near.Count == 0) return;
        var b = s.WorldBoundingBox;
        foreach (var sets in near.Values)
            for (int i = 0; i < sets.Length; i++)
                if (sets[i].generation == generation && Overlap(b, sets[i].box)) sets[i].generation = -1;
    }

    static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        !(a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z);

    /// <summary>A shape of a moving (dynamic or kinematic) body went into the world.</summary>
    public void MovingCame(RigidBodyShape s)
    {
        if (movingAt.ContainsKey(s)) return;
        movingAt.Add(s, movingShapes.Count);
        movingShapes.Add(s);
    }

    /// <summary>A shape of a moving body is going out of the world.</summary>
    public void MovingWent(RigidBodyShape s)
    {
        if (!movingAt.Remove(s, out int i)) return;
        int last = movingShapes.Count - 1;
        if (i != last) { movingShapes[i] = movingShapes[last]; movingAt[movingShapes[i]] = i; }
        movingShapes.RemoveAt(last);
    }

    public void Clear() { near.Clear(); movingShapes.Clear(); movingAt.Clear(); generation++; }

    // The current ray.
    DynamicTree? tree;
    JVector origin, dir;
    DynamicTree.RayCastFilterPre? pre;
    DynamicTree.RayCastFilterPost? post;
    DynamicTree.RayCastResult best;
    bool hit;

    /// <summary>
    /// The nearest hit along a wheel's ray of <paramref name="own"/>, by the tree's rules; false with
    /// <paramref name="used"/> false when the ray should walk the tree instead.
    /// </summary>
    public bool RayCast(DynamicTree tree, Rigidbody own, in JVector origin, in JVector dir, float maxLambda,
        DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post, out bool used,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null; normal = default; lambda = 0f; used = false;
        if (!(maxLambda <= 2f * Margin) || movingShapes.Count > MaxMovingShapes) return false;
        used = true;
        var end = origin + dir * maxLambda;
        var seg = new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end));
        if (!near.TryGetValue(own, out var sets))
        {
            // Bodies come and go with their scenes: forget them all now and then.
            if (near.Count > movingShapes.Count + 64) near.Clear();
            sets = new Near[SetsPerBody];
            for (int i = 0; i < sets.Length; i++) sets[i] = new Near();
            near.Add(own, sets);
        }
        Near? n = null;
        for (int i = 0; i < sets.Length && n == null; i++)
            if (sets[i].generation == generation && Inside(seg, sets[i].box)) n = sets[i];
        if (n == null)
        {
            n = sets[0];
            for (int i = 1; i < sets.Length; i++) if (sets[i].used < n.used) n = sets[i];
            Gather(tree, n, seg);
        }
        n.used = ++clock;

        this.tree = tree; this.origin = origin; this.dir = dir; this.pre = pre; this.post = post;
        best = default;
        best.Lambda = maxLambda;
        hit = false;
        for (int i = 0; i < movingShapes.Count; i++) Test(movingShapes[i]);
        var statics = n.statics;
        for (int i = 0; i < statics.Count; i++) Test(statics[i]);
        bool any = hit;
        proxy = best.Entity; normal = best.Normal; lambda = best.Lambda;
        this.tree = null; this.pre = null; this.post = null; best = default;
        return any;
    }

    static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    void Gather(DynamicTree tree, Near n, in JBoundingBox seg)
    {
        Gathers++;
        var m = new JVector(Margin);
        n.box = new JBoundingBox(seg.Min - m, seg.Max + m);
        n.generation = generation;
        n.statics.Clear();
        found.Clear();
        // A static shape's box in the tree is its world box, which the query compares with.
        tree.Query(found, n.box);
        for (int i = 0; i < found.Count; i++)
            if (found[i] is RigidBodyShape s && s.RigidBody is { MotionType: MotionType.Static }) n.statics.Add(s);
        found.Clear();
    }

    void Test(RigidBodyShape s)
    {
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (node < 0) return;
        if (!tree!.Nodes[node].ExpandedBox.RayIntersect(origin, dir, out float enter) || enter > best.Lambda) return;
        if (pre != null && !pre(s)) return;
        if (!s.RayCast(origin, dir, out var nrm, out float l) || !(l < best.Lambda)) return;
        var r = new DynamicTree.RayCastResult { Entity = s, Lambda = l, Normal = nrm };
        if (post != null && !post(r)) return;
        best = r;
        hit = true;
    }
}
