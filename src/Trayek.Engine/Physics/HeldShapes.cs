using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Triangles of large static meshes kept out of the broad phase until something comes near them. A
/// town's meshes go into the world in square chunks, each when a query or a moving body first reaches
/// it, instead of every triangle of the town inside the scene's first query; parts nothing goes near
/// stay out, and keep the tree small. Every query and every step first lets in the chunks it could
/// touch, so what they find is what they would find with the whole mesh in the world.
/// </summary>
internal sealed class HeldShapes
{
    sealed class Chunk
    {
        public required BodyProxy proxy;
        public required int gen;
        public required RigidBodyShape[] shapes;
        public JBoundingBox box;
        public bool done;
    }

    /// <summary>Side of a chunk in metres, across x and z.</summary>
    internal const float Cell = 64f;
    /// <summary>Meshes with fewer triangles go in whole.</summary>
    internal const int MinShapes = 1024;
    /// <summary>A chunk whose box spans more cells than this is tested by every query.</summary>
    const int WideCells = 16;
    /// <summary>A reach spanning more cells than this tests every chunk instead of looking them up.</summary>
    const int ScanCells = 64;
    /// <summary>Reach around a moving body's shapes, on top of twice its travel in a step.</summary>
    const float BodyMargin = 4f;
    /// <summary>Slack on every reach test, far above rounding.</summary>
    const float Slack = 0.05f;

    readonly PhysicsSystem sys;
    readonly List<Chunk> all = new();
    readonly List<Chunk> wide = new();
    readonly Dictionary<long, List<Chunk>> grid = new();
    readonly Dictionary<long, List<int>> cells = new();
    JBoundingBox[] boxes = Array.Empty<JBoundingBox>();
    readonly List<long> cellOrder = new();
    readonly List<Chunk> due = new();
    int live;

    public HeldShapes(PhysicsSystem sys) { this.sys = sys; }

    /// <summary>Chunks still held.</summary>
    public int Count => live;

    /// <summary>Triangles let in so far (for the benchmark and tests).</summary>
    internal long Released { get; private set; }

    /// <summary>True when a mesh of this many triangles on this body is cut into held chunks.</summary>
    public static bool Holds(BodyProxy p, int shapes) => p.IsStatic && shapes >= MinShapes;

    static int CellOf(float v) => GroundCells.Of(v, Cell);
    static long Key(int x, int z) => GroundCells.Key(x, z);

    /// <summary>Takes the shapes of a static body (placed, not yet in the world) and holds them in chunks.</summary>
    public void Hold(BodyProxy p, List<RigidBodyShape> shapes)
    {
        var ori = p.body.Orientation;
        var pos = p.body.Position;
        if (boxes.Length < shapes.Count) boxes = new JBoundingBox[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(ori, pos, out boxes[i]);
            var c = (boxes[i].Min + boxes[i].Max) * 0.5f;
            long key = Key(CellOf(c.X), CellOf(c.Z));
            if (!cells.TryGetValue(key, out var list)) { list = new List<int>(); cells[key] = list; cellOrder.Add(key); }
            list.Add(i);
        }
        for (int k = 0; k < cellOrder.Count; k++)
        {
            var list = cells[cellOrder[k]];
            var arr = new RigidBodyShape[list.Count];
            var box = boxes[list[0]];
            for (int i = 0; i < arr.Length; i++)
            {
                arr[i] = shapes[list[i]];
                JBoundingBox.CreateMerged(box, boxes[list[i]], out box);
            }
            var chunk = new Chunk { proxy = p, gen = p.holdGen, shapes = arr, box = box };
            all.Add(chunk);
            live++;
            p.heldChunks++;
            int x0 = CellOf(box.Min.X - Slack), x1 = CellOf(box.Max.X + Slack), z0 = CellOf(box.Min.Z - Slack), z1 = CellOf(box.Max.Z + Slack);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > WideCells) { wide.Add(chunk); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = Key(x, z);
                    if (!grid.TryGetValue(key, out var filed)) { filed = new List<Chunk>(); grid[key] = filed; }
                    filed.Add(chunk);
                }
        }
        cells.Clear();
        cellOrder.Clear();
        // A reach may find every chunk held: room for them now, not in the middle of a drive.
        due.EnsureCapacity(all.Count);
    }

    void Release(Chunk c)
    {
        if (c.done) return;
        c.done = true;
        live--;
        var p = c.proxy;
        if (p.removed || c.gen != p.holdGen) return;
        p.heldChunks--;
        p.body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < c.shapes.Length; i++) sys.RememberShape(c.shapes[i]);
        Released += c.shapes.Length;
    }

    /// <summary>Drops the chunks let in from the lists once most of them are.</summary>
    void Compact()
    {
        if (live == 0)
        {
            all.Clear(); wide.Clear(); grid.Clear();
            return;
        }
        if (live * 2 > all.Count) return;
        all.RemoveAll(static c => c.done);
        wide.RemoveAll(static c => c.done);
        foreach (var list in grid.Values) list.RemoveAll(static c => c.done);
    }

    /// <summary>Lets in every chunk of one body (before it moves or is switched off, or its shapes are read).</summary>
    public void ReleaseOf(BodyProxy p)
    {
        for (int i = 0; i < all.Count; i++)
            if (!all[i].done && ReferenceEquals(all[i].proxy, p)) Release(all[i]);
        Compact();
    }

    /// <summary>Lets in every chunk.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < all.Count; i++) Release(all[i]);
        Compact();
    }

    /// <summary>
    /// Lets in the chunks a ray (or a sphere of radius <paramref name="radius"/> swept along it) can reach
    /// within <paramref name="maxDistance"/> (infinite for no limit), measured in lengths of <paramref name="dir"/>.
    /// </summary>
    public void NearRay(Vector3 origin, Vector3 dir, float maxDistance, float radius = 0f)
    {
        if (live == 0) return;
        var o = origin.ToJ();
        var d = dir.ToJ();
        float grow = MathF.Max(0f, radius) + Slack;
        float len = float.IsNaN(maxDistance) ? float.PositiveInfinity : maxDistance;
        if (float.IsFinite(len) && float.IsFinite(o.X + o.Y + o.Z + d.X + d.Y + d.Z))
        {
            var end = o + d * len;
            var min = JVector.Min(o, end) - new JVector(grow);
            var max = JVector.Max(o, end) + new JVector(grow);
            if (Gather(min, max))
            {
                for (int i = 0; i < due.Count; i++)
                    if (RayTouches(due[i].box, grow, o, d, len)) Release(due[i]);
                due.Clear();
                return;
            }
        }
        for (int i = 0; i < all.Count; i++)
            if (!all[i].done && RayTouches(all[i].box, grow, o, d, len)) Release(all[i]);
        Compact();
    }

    /// <summary>Lets in the chunks that touch a world box.</summary>
    public void NearBox(Vector3 min, Vector3 max)
    {
        if (live == 0) return;
        var box = new JBoundingBox(min.ToJ() - new JVector(Slack), max.ToJ() + new JVector(Slack));
        if (Gather(box.Min, box.Max))
        {
            for (int i = 0; i < due.Count; i++)
                if (!JBoundingBox.Disjoint(due[i].box, box)) Release(due[i]);
            due.Clear();
            return;
        }
        for (int i = 0; i < all.Count; i++)
            if (!all[i].done && !JBoundingBox.Disjoint(all[i].box, box)) Release(all[i]);
        Compact();
    }

    /// <summary>The held chunks filed in the cells a box spans, into <see cref="due"/>; false when it spans too many.</summary>
    bool Gather(in JVector min, in JVector max)
    {
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z)) return false;
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > ScanCells) return false;
        due.Clear();
        for (int i = 0; i < wide.Count; i++)
            if (!wide[i].done) due.Add(wide[i]);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!grid.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                    if (!list[i].done) due.Add(list[i]);
            }
        return true;
    }

    /// <summary>Lets in the chunks around the moving bodies' shapes that the next step could reach.</summary>
    public void NearBodies(List<BodyProxy> moving, float dt)
    {
        for (int b = 0; b < moving.Count && live > 0; b++)
        {
            var body = moving[b].body;
            var shapes = body.Shapes;
            if (shapes.Count == 0) continue;
            var ori = body.Orientation;
            var pos = body.Position;
            JBoundingBox box = default;
            for (int i = 0; i < shapes.Count; i++)
            {
                shapes[i].CalculateBoundingBox(ori, pos, out var bb);
                if (i == 0) box = bb;
                else JBoundingBox.CreateMerged(box, bb, out box);
            }
            float reach = BodyMargin + 2f * dt * (body.Velocity.Length() + body.AngularVelocity.Length() * (box.Max - box.Min).Length());
            if (!float.IsFinite(reach)) { ReleaseAll(); return; }
            NearBox(box.Min.ToV() - new Vector3(reach), box.Max.ToV() + new Vector3(reach));
        }
    }

    /// <summary>Slab test of a ray from <paramref name="o"/> along <paramref name="d"/> for [0, maxT] against a grown box.</summary>
    internal static bool RayTouches(in JBoundingBox box, float grow, in JVector o, in JVector d, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        return Slab(o.X, d.X, box.Min.X - grow, box.Max.X + grow, ref t0, ref t1)
            && Slab(o.Y, d.Y, box.Min.Y - grow, box.Max.Y + grow, ref t0, ref t1)
            && Slab(o.Z, d.Z, box.Min.Z - grow, box.Max.Z + grow, ref t0, ref t1);
    }

    static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
