using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Short-cut for ray and sphere casts whose layer mask leaves out the layers of the town. The broad-phase tree
/// holds every triangle of the town, and a traffic car's look for the cars ahead walks hundreds of their boxes
/// only to turn each away by its layer. A cast whose mask reaches only a few static shapes tests those and the
/// shapes of moving bodies near it instead: each as the tree tests it (its box in the tree, the filters, then
/// the shape), keeping the nearest accepted hit by the tree's rule, so the answer is the tree's. Shapes that
/// only the filters turn away are the ones left out, so the filters must turn away every static shape off the
/// mask's layers. Main thread only.
/// </summary>
internal sealed class MovingQuery
{
    /// <summary>Above this many static shapes on a mask's layers, casts walk the tree instead.</summary>
    internal const int MaxStatics = 256;

    sealed class Filed
    {
        public int mask;
        public int statics = -1, layers = -1;
        public int used;
        public bool usable;
        public readonly List<RigidBodyShape> shapes = new(MaxStatics);
    }

    readonly PhysicsSystem sys;
    // The masks casts use come in a handful: a traffic car's sensors, its horn, a camera's line of sight.
    readonly Filed[] filed = { new(), new(), new(), new() };
    int clock;

    // The current sweep.
    DynamicTree? tree;
    JVector position, sweep, extents, center;
    DynamicTree.SweepCastFilterPre? pre;
    DynamicTree.SweepCastFilterPost? post;
    DynamicTree.SweepCastResult best;

    public MovingQuery(PhysicsSystem sys) { this.sys = sys; }

    /// <summary>Casts that took the short cut, counted for tests and benchmarks.</summary>
    internal int Taken { get; private set; }

    /// <summary>
    /// The static shapes in the world on the layers of <paramref name="mask"/>, in the order they were made; null
    /// when there are too many of them, or when some are still held out of the world (the tree's walk lets them in).
    /// </summary>
    internal List<RigidBodyShape>? StaticsOn(int mask)
    {
        Filed? f = null;
        for (int i = 0; i < filed.Length && f == null; i++)
            if (filed[i].mask == mask && filed[i].statics != -1) f = filed[i];
        if (f == null)
        {
            f = filed[0];
            for (int i = 1; i < filed.Length; i++) if (filed[i].used < f.used) f = filed[i];
            f.mask = mask;
            f.statics = -1;
        }
        f.used = ++clock;
        if (f.statics != sys.staticVersion || f.layers != Core.World.LayerVersion) File(f);
        return f.usable ? f.shapes : null;
    }

    void File(Filed f)
    {
        f.statics = sys.staticVersion;
        f.layers = Core.World.LayerVersion;
        f.shapes.Clear();
        f.usable = true;
        foreach (var p in sys.allProxies)
        {
            if (!p.IsStatic || p.removed) continue;
            for (int i = 0; i < p.colliders.Count; i++)
            {
                var c = p.colliders[i];
                if ((f.mask & (1 << c.gameObject.layer)) == 0) continue;
                if (p.heldChunks > 0 || f.shapes.Count + c.shapes.Count > MaxStatics)
                {
                    f.usable = false;
                    f.shapes.Clear();
                    return;
                }
                f.shapes.AddRange(c.shapes);
            }
        }
        // The set of bodies has no order of its own; shapes are numbered as they are made.
        f.shapes.Sort(static (a, b) => a.ShapeId.CompareTo(b.ShapeId));
    }

    /// <summary>
    /// The nearest hit along a ray, as the tree would find it; <paramref name="used"/> false when the mask reaches
    /// too many static shapes, and the ray should walk the tree.
    /// </summary>
    public bool RayCast(DynamicTree tree, WheelGround ground, int mask, in JVector origin, in JVector dir, float maxLambda,
        DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post, out bool used,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null; normal = default; lambda = 0f;
        var statics = StaticsOn(mask);
        used = statics != null;
        if (statics == null) return false;
        Taken++;
        return ground.RayCastAmong(tree, statics, origin, dir, maxLambda, pre, post, out proxy, out normal, out lambda);
    }

    /// <summary>
    /// The first hit of a sphere swept along <paramref name="sweep"/> (lambda in units of it, up to 1), as the tree
    /// would find it; <paramref name="used"/> false when the cast should walk the tree.
    /// </summary>
    public bool SweepSphere(DynamicTree tree, WheelGround ground, int mask, float radius, in JVector position, in JVector sweep,
        DynamicTree.SweepCastFilterPre pre, DynamicTree.SweepCastFilterPost post, out bool used,
        out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        proxy = null; pointB = default; normal = default; lambda = 0f;
        var statics = StaticsOn(mask);
        used = statics != null;
        if (statics == null) return false;
        Taken++;
        var sphere = SupportPrimitives.CreateSphere(radius);
        ShapeHelper.CalculateBoundingBox(sphere, JQuaternion.Identity, position, out var box);
        this.tree = tree; this.position = position; this.sweep = sweep; this.pre = pre; this.post = post;
        extents = (box.Max - box.Min) * 0.5f;
        center = (box.Max + box.Min) * 0.5f;
        best = default;
        best.Lambda = 1f;
        var end = position + sweep;
        var r = new JVector(radius);
        var seg = new JBoundingBox(JVector.Min(position, end) - r, JVector.Max(position, end) + r);
        ground.MovingNear(tree, seg);
        var moving = ground.MovingShapes;
        var near = ground.Candidates;
        for (int i = 0; i < near.Count; i++) Test(sphere, moving[near[i]]);
        for (int i = 0; i < statics.Count; i++) Test(sphere, statics[i]);
        bool any = best.Entity != null;
        proxy = best.Entity; pointB = best.PointB; normal = best.Normal; lambda = best.Lambda;
        this.tree = null; this.pre = null; this.post = null; best = default;
        return any;
    }

    // The tree's test of one leaf: the query's box swept into the leaf's box no later than the best hit, the
    // filter, the exact sweep; a hit no later than the best replaces it.
    void Test<T>(in T sphere, RigidBodyShape s) where T : struct, ISupportMappable
    {
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (node < 0) return;
        ref readonly var leaf = ref tree!.Nodes[node].ExpandedBox;
        var grown = new JBoundingBox(leaf.Min - extents, leaf.Max + extents);
        if (!grown.RayIntersect(center, sweep, out float enter) || enter > best.Lambda) return;
        if (!pre!(s)) return;
        if (!((ISweepTestable)s).Sweep(sphere, JQuaternion.Identity, position, sweep, out var pointA, out var pointB, out var normal, out float lambda)) return;
        if (lambda > best.Lambda) return;
        var res = new DynamicTree.SweepCastResult { Entity = s, PointA = pointA, PointB = pointB, Normal = normal, Lambda = lambda };
        if (!post!(res)) return;
        best = res;
    }
}
