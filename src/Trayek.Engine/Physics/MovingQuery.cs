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

    // Made with the world, not at the first filing in the middle of a drive.
    readonly Comparison<RigidBodyShape> byId = static (a, b) => a.ShapeId.CompareTo(b.ShapeId);

    public MovingQuery(PhysicsSystem sys)
    {
        this.sys = sys;
        // What the runtime makes at a first cast (views, boxes, caches) is made here, with the world, not in a frame.
        RayCast(sys.world.DynamicTree, sys.wheelGround, 0, JVector.Zero, JVector.UnitY, 1f, static _ => false, static _ => false,
            out _, out _, out _, out _);
        Taken = 0;
    }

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
        f.shapes.Sort(byId);
    }

    /// <summary>The box around a ray without end: every moving shape is near it.</summary>
    readonly JBoundingBox everywhere = new(new JVector(float.NegativeInfinity), new JVector(float.PositiveInfinity));

    // The candidates whose boxes the cast enters before its end, nearest entry first: as the tree walks its
    // nearer boxes first, a near hit rules out most of the others before their shapes are tested.
    struct Entry { public float enter; public RigidBodyShape shape; }
    Entry[] entries = new Entry[64];
    int entryCount;

    void Add(float enter, RigidBodyShape s)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        // Insertion by entry, the earlier one first between equals: a handful of candidates.
        int i = entryCount++;
        while (i > 0 && entries[i - 1].enter > enter) { entries[i] = entries[i - 1]; i--; }
        entries[i] = new Entry { enter = enter, shape = s };
    }

    void Clear()
    {
        Array.Clear(entries, 0, entryCount);
        entryCount = 0;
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
        var end = origin + dir * maxLambda;
        ground.MovingNear(tree, float.IsFinite(maxLambda) ? new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end)) : everywhere);
        var moving = ground.MovingShapes;
        var near = ground.Candidates;
        for (int i = 0; i < near.Count; i++) Enters(tree, moving[near[i]], origin, dir, maxLambda);
        for (int i = 0; i < statics.Count; i++) Enters(tree, statics[i], origin, dir, maxLambda);
        // The tree's test of a leaf: its box entered no later than the best hit, then the filters and the shape.
        ground.BeginRay(tree, origin, dir, maxLambda, pre, post);
        for (int i = 0; i < entryCount && entries[i].enter <= ground.BestLambda; i++) ground.TestShape(entries[i].shape);
        Clear();
        return ground.EndRay(out proxy, out normal, out lambda);
    }

    void Enters(DynamicTree tree, RigidBodyShape s, in JVector origin, in JVector dir, float maxLambda)
    {
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (node < 0) return;
        if (tree.Nodes[node].ExpandedBox.RayIntersect(origin, dir, out float enter) && enter <= maxLambda) Add(enter, s);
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
        var extents = (box.Max - box.Min) * 0.5f;
        var center = (box.Max + box.Min) * 0.5f;
        var end = position + sweep;
        var r = new JVector(radius);
        ground.MovingNear(tree, new JBoundingBox(JVector.Min(position, end) - r, JVector.Max(position, end) + r));
        var moving = ground.MovingShapes;
        var near = ground.Candidates;
        for (int i = 0; i < near.Count; i++) SweepEnters(tree, moving[near[i]], extents, center, sweep);
        for (int i = 0; i < statics.Count; i++) SweepEnters(tree, statics[i], extents, center, sweep);
        // The tree's test of a leaf: the query's box swept into the leaf's box no later than the best hit, the
        // filter, the exact sweep; a hit no later than the best replaces it.
        var best = new DynamicTree.SweepCastResult { Lambda = 1f };
        for (int i = 0; i < entryCount && entries[i].enter <= best.Lambda; i++)
        {
            var s = entries[i].shape;
            if (!pre(s)) continue;
            if (!((ISweepTestable)s).Sweep(sphere, JQuaternion.Identity, position, sweep, out var pa, out var pb, out var n, out float l)) continue;
            if (l > best.Lambda) continue;
            var res = new DynamicTree.SweepCastResult { Entity = s, PointA = pa, PointB = pb, Normal = n, Lambda = l };
            if (!post(res)) continue;
            best = res;
        }
        Clear();
        proxy = best.Entity; pointB = best.PointB; normal = best.Normal; lambda = best.Lambda;
        return best.Entity != null;
    }

    void SweepEnters(DynamicTree tree, RigidBodyShape s, in JVector extents, in JVector center, in JVector sweep)
    {
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (node < 0) return;
        ref readonly var leaf = ref tree.Nodes[node].ExpandedBox;
        var grown = new JBoundingBox(leaf.Min - extents, leaf.Max + extents);
        if (grown.RayIntersect(center, sweep, out float enter) && enter <= 1f) Add(enter, s);
    }
}
