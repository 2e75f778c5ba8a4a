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
/// filed by the cells their tree boxes touch, again after every step. Each candidate is tested as the tree tests it (its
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
        /// <summary>Each static's box in the tree as gathered, beside it: most are ruled out by a look at these alone.</summary>
        public TreeBox[] boxes = Array.Empty<TreeBox>();
        /// <summary>
        /// The statics filed by the square cells (x and z) of a <see cref="Side"/> by <see cref="Side"/> grid
        /// over the box, by index: cell c holds cellItems[cellStart[c] .. cellStart[c + 1]), in rising order.
        /// </summary>
        public readonly int[] cellStart = new int[Side * Side + 1];
        public int[] cellItems = Array.Empty<int>();
        public float cellW, cellD;

        public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - box.Min.X) / cellW), 0, Side - 1);
        public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - box.Min.Z) / cellD), 0, Side - 1);
    }

    /// <summary>Cells across a gathered set's box, each way.</summary>
    const int Side = 4;
    readonly int[] cellFill = new int[Side * Side];

    /// <summary>Slack on the quick look at a gathered box, far above rounding.</summary>
    const float BoxSlack = 1e-3f;

    /// <summary>Sets kept per body: one for each of its wheels, as far as a long bus's wheels lie apart.</summary>
    const int SetsPerBody = 6;

    readonly Dictionary<Rigidbody, Near[]> near = new(ReferenceEqualityComparer.Instance);
    Rigidbody? lastOwn;
    Near[]? lastSets;
    // Room for as many moving shapes as the short-cut serves, and for what a gathered box finds on a busy street.
    readonly List<RigidBodyShape> movingShapes = new(MaxMovingShapes);
    readonly Dictionary<RigidBodyShape, int> movingAt = new(MaxMovingShapes, ReferenceEqualityComparer.Instance);
    int clock;
    readonly List<IDynamicTreeProxy> found = new(WarmFound);
    const int WarmFound = 256;
    int generation;

    /// <summary>Times a body gathered its static shapes again, counted for tests and benchmarks.</summary>
    internal int Gathers { get; private set; }

    /// <summary>Rays answered from the gathered shapes, counted for tests and benchmarks.</summary>
    internal int Served { get; private set; }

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
        movingFiled = false;
        if (movingAt.ContainsKey(s)) return;
        movingAt.Add(s, movingShapes.Count);
        movingShapes.Add(s);
    }

    /// <summary>A shape of a moving body is going out of the world.</summary>
    public void MovingWent(RigidBodyShape s)
    {
        movingFiled = false;
        if (!movingAt.Remove(s, out int i)) return;
        int last = movingShapes.Count - 1;
        if (i != last) { movingShapes[i] = movingShapes[last]; movingAt[movingShapes[i]] = i; }
        movingShapes.RemoveAt(last);
    }

    /// <summary>Room a body's sets get when its wheels go in, before any ray: about twice what a busy street fills.</summary>
    const int PreparedStatics = 64, PreparedFiled = 256;

    static Near[] NewSets(int statics, int filed)
    {
        var sets = new Near[SetsPerBody];
        for (int i = 0; i < sets.Length; i++)
        {
            var n = sets[i] = new Near();
            if (statics > 0) { n.statics.Capacity = statics; n.boxes = new TreeBox[statics]; }
            if (filed > 0) n.cellItems = new int[filed];
        }
        return sets;
    }

    /// <summary>
    /// A body got a wheel: its sets are made now, with room, so that a pooled car that drives for the first time
    /// long after the scene started (or comes back) finds them ready.
    /// </summary>
    public void Prepare(Rigidbody rb)
    {
        if (!near.ContainsKey(rb)) near.Add(rb, NewSets(PreparedStatics, PreparedFiled));
    }

    /// <summary>A body left for good (destroyed): its sets go.</summary>
    public void Forget(Rigidbody rb)
    {
        near.Remove(rb);
        if (ReferenceEquals(lastOwn, rb)) { lastOwn = null; lastSets = null; }
    }

    public void Clear() { near.Clear(); lastOwn = null; lastSets = null; movingShapes.Clear(); movingAt.Clear(); generation++; movingFiled = false; }

    /// <summary>The tree's boxes of moving shapes may have changed (a step ran, or a moving body was placed).</summary>
    public void MovingMoved() => movingFiled = false;

    // Moving shapes filed by the square cells their tree boxes touch (by index in movingShapes), so a ray
    // tests only those near it; rebuilt on the first ray after anything moved.
    const float MovingCell = 8f;
    const int MovingWideCells = 16;
    const float FileSlack = 0.05f;
    bool movingFiled;
    // Sized for a busy street up front; they keep their grown size from one filing to the next.
    const int WarmCells = 512;
    const int WarmCellItems = 8;
    readonly Dictionary<long, List<int>> movingGrid = new(WarmCells);
    readonly List<List<int>> spareLists = new(WarmCells);
    readonly List<int> movingWide = new(WarmCells);
    readonly List<int> candidates = new(WarmCells);

    public WheelGround()
    {
        for (int i = 0; i < WarmCells; i++) spareLists.Add(new List<int>(WarmCellItems));
    }
    bool candidatesKept;
    (int x0, int x1, int z0, int z1) keptCells;

    static int MovingCellOf(float v) => GroundCells.Of(v, MovingCell);
    static long CellKey(int x, int z) => GroundCells.Key(x, z);

    void FileMoving(DynamicTree tree)
    {
        foreach (var list in movingGrid.Values) { list.Clear(); spareLists.Add(list); }
        movingGrid.Clear();
        movingWide.Clear();
        for (int i = 0; i < movingShapes.Count; i++)
        {
            int node = ((IDynamicTreeProxy)movingShapes[i]).NodePtr;
            if (node < 0) continue;
            var b = tree.Nodes[node].ExpandedBox;
            if (!float.IsFinite(b.Min.X + b.Min.Z + b.Max.X + b.Max.Z)) { movingWide.Add(i); continue; }
            // A little slack, far above rounding, so a ray grazing the box is never filed away from it.
            int x0 = MovingCellOf(b.Min.X - FileSlack), x1 = MovingCellOf(b.Max.X + FileSlack);
            int z0 = MovingCellOf(b.Min.Z - FileSlack), z1 = MovingCellOf(b.Max.Z + FileSlack);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MovingWideCells) { movingWide.Add(i); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = CellKey(x, z);
                    if (!movingGrid.TryGetValue(key, out var list))
                    {
                        if (spareLists.Count > 0) { list = spareLists[^1]; spareLists.RemoveAt(spareLists.Count - 1); }
                        else list = new List<int>(WarmCellItems);
                        movingGrid[key] = list;
                    }
                    list.Add(i);
                }
        }
        movingFiled = true;
    }

    /// <summary>Shapes of moving bodies in the world; <see cref="Candidates"/> holds indices into it.</summary>
    internal List<RigidBodyShape> MovingShapes => movingShapes;

    /// <summary>What <see cref="MovingNear"/> found last.</summary>
    internal List<int> Candidates => candidates;

    // The moving shapes whose boxes may meet the segment, in the order of movingShapes (so ties are settled
    // as the full list settles them), each once.
    internal void MovingNear(DynamicTree tree, in JBoundingBox seg)
    {
        if (!movingFiled) { FileMoving(tree); candidatesKept = false; }
        int x0 = MovingCellOf(seg.Min.X), x1 = MovingCellOf(seg.Max.X), z0 = MovingCellOf(seg.Min.Z), z1 = MovingCellOf(seg.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MovingWideCells || !float.IsFinite(seg.Min.X + seg.Max.X + seg.Min.Z + seg.Max.Z))
        {
            candidatesKept = false;
            candidates.Clear();
            for (int i = 0; i < movingShapes.Count; i++) candidates.Add(i);
            return;
        }
        // The wheels of one body mostly ask about the same cells one after another: same cells, same list.
        if (candidatesKept && x0 == keptCells.x0 && x1 == keptCells.x1 && z0 == keptCells.z0 && z1 == keptCells.z1) return;
        candidatesKept = true;
        keptCells = (x0, x1, z0, z1);
        candidates.Clear();
        candidates.AddRange(movingWide);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (movingGrid.TryGetValue(CellKey(x, z), out var list)) candidates.AddRange(list);
        if (candidates.Count > 1)
        {
            candidates.Sort();
            int w = 1;
            for (int i = 1; i < candidates.Count; i++)
                if (candidates[i] != candidates[w - 1]) candidates[w++] = candidates[i];
            candidates.RemoveRange(w, candidates.Count - w);
        }
    }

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
        Served++;
        var end = origin + dir * maxLambda;
        var seg = new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end));
        bool fresh = false;
        // A body's wheels cast one after another: the last body's sets are at hand.
        var sets = ReferenceEquals(own, lastOwn) ? lastSets : null;
        if (sets == null && !near.TryGetValue(own, out sets))
        {
            fresh = true;
            sets = NewSets(0, 0);
            near.Add(own, sets);
        }
        lastOwn = own;
        lastSets = sets;
        Near? n = null;
        for (int i = 0; i < sets.Length && n == null; i++)
            if (sets[i].generation == generation && Inside(seg, sets[i].box)) n = sets[i];
        if (n == null)
        {
            n = sets[0];
            for (int i = 1; i < sets.Length; i++) if (sets[i].used < n.used) n = sets[i];
            Gather(tree, n, seg);
            // A new body's other sets get room for twice what its first one holds, so that later gathers
            // along the road do not grow their lists step by step.
            if (fresh)
                for (int i = 0; i < sets.Length; i++)
                {
                    int room = sets[i].statics.EnsureCapacity(Math.Max(32, 2 * n.statics.Count));
                    if (sets[i].boxes.Length < room) Array.Resize(ref sets[i].boxes, room);
                    // Four times what the first one filed: a static in a denser place spans more cells.
                    int filed = Math.Max(64, 4 * n.cellStart[Side * Side]);
                    if (sets[i].cellItems.Length < filed) Array.Resize(ref sets[i].cellItems, filed);
                }
        }
        n.used = ++clock;

        BeginRay(tree, origin, dir, maxLambda, pre, post);
        MovingNear(tree, seg);
        for (int i = 0; i < candidates.Count; i++) Test(movingShapes[candidates[i]]);
        // A ray hits a shape only inside the shape's own box, so a static whose box misses the box around
        // the whole ray cannot be hit; the others are tested as the tree tests them. A static's box stays as
        // gathered while the set is current (the shape has not moved, come or gone). A ray that stays within
        // one cell of the set's grid looks only at the statics filed there, in the same order: a static's
        // box touches that cell whenever it touches the box around the ray.
        var statics = n.statics;
        var boxes = n.boxes;
        var items = n.cellItems;
        float x0 = seg.Min.X - BoxSlack, y0 = seg.Min.Y - BoxSlack, z0 = seg.Min.Z - BoxSlack;
        float x1 = seg.Max.X + BoxSlack, y1 = seg.Max.Y + BoxSlack, z1 = seg.Max.Z + BoxSlack;
        int cell = n.CellX(x0) * Side + n.CellZ(z0);
        bool oneCell = cell == n.CellX(x1) * Side + n.CellZ(z1);
        int from = oneCell ? n.cellStart[cell] : 0, to = oneCell ? n.cellStart[cell + 1] : statics.Count;
        for (int k = from; k < to; k++)
        {
            int i = oneCell ? items[k] : k;
            ref readonly var b = ref boxes[i];
            if (b.Min.X > x1 || b.Max.X < x0 || b.Min.Z > z1 || b.Max.Z < z0 || b.Min.Y > y1 || b.Max.Y < y0) continue;
            TestStatic(statics[i], b);
        }
        return EndRay(out proxy, out normal, out lambda);
    }

    /// <summary>Starts a ray whose candidates are then given to <see cref="TestShape"/>.</summary>
    internal void BeginRay(DynamicTree tree, in JVector origin, in JVector dir, float maxLambda,
        DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post)
    {
        this.tree = tree; this.origin = origin; this.dir = dir; this.pre = pre; this.post = post;
        best = default;
        best.Lambda = maxLambda;
        hit = false;
    }

    /// <summary>The current ray's nearest accepted hit so far (its length while there is none).</summary>
    internal float BestLambda => best.Lambda;

    /// <summary>Ends the current ray with its nearest accepted hit.</summary>
    internal bool EndRay(out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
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
        TreeQuery.Overlaps(tree, found, n.box);
        for (int i = 0; i < found.Count; i++)
            if (found[i] is RigidBodyShape s && s.RigidBody is { MotionType: MotionType.Static }) n.statics.Add(s);
        found.Clear();
        if (n.boxes.Length < n.statics.Count) n.boxes = new TreeBox[n.statics.Capacity];
        // A static's box in the tree is its world box as it went in; it stays so while the set is current.
        for (int i = 0; i < n.statics.Count; i++)
        {
            int node = ((IDynamicTreeProxy)n.statics[i]).NodePtr;
            n.boxes[i] = node >= 0 ? tree.Nodes[node].ExpandedBox : new TreeBox(n.statics[i].WorldBoundingBox);
        }
        FileStatics(n);
    }

    /// <summary>Files a set's statics by the cells of its grid that their boxes (with the slack) touch.</summary>
    void FileStatics(Near n)
    {
        n.cellW = MathF.Max((n.box.Max.X - n.box.Min.X) / Side, 1e-3f);
        n.cellD = MathF.Max((n.box.Max.Z - n.box.Min.Z) / Side, 1e-3f);
        var start = n.cellStart;
        Array.Clear(start);
        for (int i = 0; i < n.statics.Count; i++)
        {
            ref readonly var b = ref n.boxes[i];
            int x0 = n.CellX(b.Min.X - BoxSlack), x1 = n.CellX(b.Max.X + BoxSlack);
            int z0 = n.CellZ(b.Min.Z - BoxSlack), z1 = n.CellZ(b.Max.Z + BoxSlack);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) start[x * Side + z + 1]++;
        }
        for (int c = 0; c < Side * Side; c++) start[c + 1] += start[c];
        if (n.cellItems.Length < start[Side * Side]) n.cellItems = new int[Math.Max(start[Side * Side], Math.Max(2 * n.cellItems.Length, n.statics.Capacity * Side * Side))];
        Array.Copy(start, cellFill, Side * Side);
        for (int i = 0; i < n.statics.Count; i++)
        {
            ref readonly var b = ref n.boxes[i];
            int x0 = n.CellX(b.Min.X - BoxSlack), x1 = n.CellX(b.Max.X + BoxSlack);
            int z0 = n.CellZ(b.Min.Z - BoxSlack), z1 = n.CellZ(b.Max.Z + BoxSlack);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) n.cellItems[cellFill[x * Side + z]++] = i;
        }
    }

    /// <summary><see cref="Test"/> for a gathered static, with its box in the tree as kept beside it.</summary>
    void TestStatic(RigidBodyShape s, in TreeBox box)
    {
        if (!box.RayIntersect(origin, dir, out float enter) || enter > best.Lambda) return;
        if (((IDynamicTreeProxy)s).NodePtr < 0) return;
        TestShape(s);
    }

    void Test(RigidBodyShape s)
    {
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (node < 0) return;
        if (!tree!.Nodes[node].ExpandedBox.RayIntersect(origin, dir, out float enter) || enter > best.Lambda) return;
        TestShape(s);
    }

    /// <summary>The filters and the shape itself, for a candidate whose box the ray enters before the best hit.</summary>
    internal void TestShape(RigidBodyShape s)
    {
        if (pre != null && !pre(s)) return;
        if (!s.RayCast(origin, dir, out var nrm, out float l) || !(l < best.Lambda)) return;
        var r = new DynamicTree.RayCastResult { Entity = s, Lambda = l, Normal = nrm };
        if (post != null && !post(r)) return;
        best = r;
        hit = true;
    }
}
