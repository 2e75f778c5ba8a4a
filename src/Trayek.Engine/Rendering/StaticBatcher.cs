using System.Runtime.InteropServices;
using Trayek.Engine.Maths;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Regroups the geometry of mesh renderers that stay still into one mesh per material, layer and square
/// cell of the ground plane: small props of a cell are merged, and a large merged town mesh is cut along
/// the cells, so the town is drawn with few draws that can each be culled.
/// A renderer joins once its pose, mesh, materials and flags have stayed the same for
/// <see cref="StableFrames"/> drawn frames; when a member moves or changes it leaves for good and is
/// drawn on its own from then on; when it is switched off or destroyed it leaves. One that is switched on
/// again after having been seen (a signal lens, a blinking lamp) is drawn on its own for good: it is likely to
/// switch again, and every join or leave rebuilds whole cells. One made switched off and switched on later
/// joins only after <see cref="LateStableSeconds"/> of real time, longer than the town's 49 s signal cycle at
/// any frame rate: a lens has switched off again by then, a street lamp lit for the night has not. The wait is
/// kept that short because until then each lamp lit at nightfall is a draw of its own.
/// The cells it touched are rebuilt without it. A rebuild reuses the batch's arrays when the new geometry
/// fits in them: the rest is filled with empty triangles, so a batch that loses a member allocates nothing.
/// Batches are drawn with the material itself, so edits of a shared material still show.
/// </summary>
internal static class StaticBatcher
{
    /// <summary>Side of a cell, m.</summary>
    internal const float CellSize = 256f;
    /// <summary>Drawn frames a renderer must stay the same before it joins.</summary>
    internal const int StableFrames = 30;
    /// <summary>Seconds of real time a renderer first switched on after it was made must stay the same before it joins.</summary>
    internal const float LateStableSeconds = 60f;

    /// <summary>One merged mesh: the triangles of its members whose centres lie in one cell, for one material and layer.</summary>
    internal sealed class Batch
    {
        public readonly int X, Z, Layer;
        public readonly Material Material;
        public readonly List<MeshRenderer> Members = new();
        public readonly Mesh Mesh = new() { name = "Static batch" };
        /// <summary>
        /// What is drawn of the batch where fog hides every detail: its parts without the small ones (null when
        /// nothing is left, the batch's own mesh when nothing is small).
        /// </summary>
        public Mesh? Far;
        /// <summary>Vertices and triangle indices of the batch's mesh in use; its arrays may hold more (empty triangles).</summary>
        public int Vertices, Indices;
        public Bounds Bounds;
        public int SeenThisFrame;
        public bool Dirty = true;
        // Built while rebuilding.
        internal readonly List<Vector3> v = new(), n = new();
        internal readonly List<Vector2> u = new();
        internal readonly List<Color> c = new();
        internal readonly List<int> t = new();
        internal bool anyColour;
        // The far mesh when it is a mesh of its own, kept to be filled again.
        internal Mesh? farOwn;
        /// <summary>The renderer's draw pass in which the silhouette drew this batch's far parts.</summary>
        internal int SilhouetteStamp;

        public Batch(int x, int z, int layer, Material material) { X = x; Z = z; Layer = layer; Material = material; }
    }

    /// <summary>
    /// What one cell shows, on one layer, where fog hides every detail: the far parts of its batches whose material
    /// is opaque, one-sided and not cut out, as one mesh of welded positions drawn in the flat fog colour. There
    /// every such batch comes out in that colour whatever its material, so one plain draw serves them all.
    /// </summary>
    internal sealed class Silhouette
    {
        public readonly int X, Z, Layer;
        public readonly List<Batch> Batches = new();
        public readonly Mesh Mesh = new() { name = "Static silhouette" };
        /// <summary>The bounds of its batches' whole meshes, as their own far choice reads them.</summary>
        public Bounds Bounds;
        /// <summary>Vertices and triangle indices in use; the mesh's arrays may hold more (empty triangles).</summary>
        public int Vertices, Indices;
        public bool Dirty = true;

        public Silhouette(int x, int z, int layer) { X = x; Z = z; Layer = layer; }
    }

    readonly struct Key : IEquatable<Key>
    {
        readonly int x, z, layer;
        readonly Material material;
        public Key(int x, int z, int layer, Material material) { this.x = x; this.z = z; this.layer = layer; this.material = material; }
        public bool Equals(Key o) => x == o.x && z == o.z && layer == o.layer && ReferenceEquals(material, o.material);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(x, z, layer, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material));
    }

    static readonly Dictionary<Key, Batch> byKey = new();
    static readonly List<Batch> all = new();
    static readonly Dictionary<(int x, int z, int layer), Silhouette> silhouetteByCell = new();
    static readonly List<Silhouette> silhouettes = new();
    // Welding of a silhouette's corners while it is built.
    static readonly Dictionary<Vector3, int> weld = new();
    static readonly List<Vector3> silV = new();
    static readonly List<int> silT = new();
    // One comparison for every sort: sorting with a comparer object makes a new delegate of its Compare each time.
    static readonly Comparison<Batch> ByMaterial = static (x, y) => x.Material.GetInstanceID().CompareTo(y.Material.GetInstanceID());
    static readonly List<MeshRenderer> joining = new();
    static readonly HashSet<MeshRenderer> rebuildMembers = new();
    static readonly HashSet<(int, int)> joinCells = new();
    // Route's map from a member's vertices to each batch's, one per batch of the member, and whether it is filled yet.
    static int[][] routeMaps = Array.Empty<int[]>();
    static bool[] routeMapReady = Array.Empty<bool>();
    static int frame;
    // Real time of the gather pass, s.
    static float gatherTime;

    /// <summary>The number of the last gather pass.</summary>
    internal static int Frame => frame;

    /// <summary>Switches batching off (for comparisons); renderers are then drawn one by one.</summary>
    internal static bool Enabled = true;

    /// <summary>The batches to draw.</summary>
    internal static List<Batch> Batches => all;

    /// <summary>The cells' silhouettes, drawn instead of their batches' far parts where fog hides every detail.</summary>
    internal static List<Silhouette> Silhouettes => silhouettes;

    /// <summary>
    /// Whether a batch of this material can be shown by its cell's silhouette: opaque, one-sided and not cut
    /// out, so that beyond the fog its far parts are a plain shape in the fog colour. Read again at each draw,
    /// since a shared material may be edited.
    /// </summary>
    internal static bool Plain(Material m) =>
        !m.isTransparent && m.AlphaCutoff <= 0f && !(m.props.floats.TryGetValue(Material.CullId, out var cull) && cull == 0f);

    /// <summary>Drops every batch (the engine resets or the window closes).</summary>
    internal static void Reset()
    {
        foreach (var b in all)
        {
            DropGpu(b);
            foreach (var r in b.Members) r.batches = null;
        }
        foreach (var sil in silhouettes) DropGpu(sil.Mesh);
        all.Clear(); byKey.Clear(); joining.Clear(); rebuildMembers.Clear();
        silhouettes.Clear(); silhouetteByCell.Clear();
    }

    /// <summary>Starts a gather pass.</summary>
    internal static void BeginGather(float now)
    {
        frame++;
        gatherTime = now;
        for (int i = 0; i < all.Count; i++) all[i].SeenThisFrame = 0;
    }

    /// <summary>
    /// Looks at a live, enabled renderer during the gather; true when batches draw it, so the renderer
    /// is not drawn on its own.
    /// </summary>
    internal static bool Absorbs(MeshRenderer r)
    {
        if (!Enabled || r.batchVeto) return false;
        bool backOn = r.batchGathered != 0 && r.batchGathered != frame - 1;
        if (r.batchGathered == 0 && frame - 1 > r.batchBorn) r.batchLate = true;
        r.batchGathered = frame;
        if (backOn) { r.batchVeto = true; return false; }
        var mesh = r.DrawnMesh;
        var t = r.transform;
        var slots = r.MaterialSlots;
        bool same = mesh == r.sigMesh && mesh != null && mesh.Version == r.sigMeshVersion && t.poseVersion == r.sigPose
            && ReferenceEquals(slots, r.sigSlots) && r.gameObject.layer == r.sigLayer && r.shadowCastingMode == r.sigShadows
            && !r.HasPropertyBlock();
        if (r.batches != null)
        {
            if (same)
            {
                for (int i = 0; i < r.batches.Count; i++) r.batches[i].SeenThisFrame++;
                r.batchSeenFrame = frame;
                return true;
            }
            // A member that changes once is likely to change again: it leaves for good.
            r.batchVeto = true;
            Leave(r);
            return false;
        }
        if (!same)
        {
            r.sigMesh = mesh; r.sigMeshVersion = mesh?.Version ?? 0; r.sigPose = t.poseVersion; r.sigSlots = slots;
            r.sigLayer = r.gameObject.layer; r.sigShadows = r.shadowCastingMode;
            r.sigSince = frame; r.sigSinceTime = gatherTime;
            return false;
        }
        bool stable = frame - r.sigSince >= StableFrames && (!r.batchLate || gatherTime - r.sigSinceTime >= LateStableSeconds);
        if (stable && Eligible(r, mesh!, slots)) joining.Add(r);
        return false;
    }

    static bool Eligible(MeshRenderer r, Mesh mesh, Material?[] slots)
    {
        if (mesh.vertexCount == 0 || mesh.triangles.Length < 3) return false;
        if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || slots.Length == 0) return false;
        for (int i = 0; i < slots.Length; i++)
        {
            var m = slots[i];
            if (m == null || m.isTransparent) return false;
        }
        return true;
    }

    /// <summary>Ends the gather: members no longer drawn leave, renderers that stayed still join, touched cells are rebuilt.</summary>
    internal static void EndGather()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.SeenThisFrame == b.Members.Count) continue;
            // A member was not seen: switched off, disabled or destroyed. It may join again later.
            for (int k = b.Members.Count - 1; k >= 0; k--)
            {
                if (k >= b.Members.Count) continue;
                var m = b.Members[k];
                if (m.batchSeenFrame != frame && m.batches != null) { Leave(m); m.sigSince = frame; m.sigSinceTime = gatherTime; }
            }
        }
        for (int i = 0; i < joining.Count; i++) Join(joining[i]);
        joining.Clear();
        bool any = false;
        for (int i = 0; i < all.Count; i++) any |= all[i].Dirty;
        if (any) RebuildDirty();
    }

    static (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    static Batch BatchFor(int x, int z, int layer, Material m)
    {
        var key = new Key(x, z, layer, m);
        if (!byKey.TryGetValue(key, out var b))
        {
            b = new Batch(x, z, layer, m);
            byKey[key] = b;
            all.Add(b);
        }
        return b;
    }

    static void Join(MeshRenderer r)
    {
        var mesh = r.DrawnMesh!;
        var place = new Mesh.Placement(r.transform.localToWorldMatrix);
        int layer = r.gameObject.layer;
        var slots = r.MaterialSlots;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        r.batches = new List<Batch>();
        // The cells its triangles fall in.
        var cells = joinCells;
        cells.Clear();
        for (int i = 0; i + 2 < tris.Length; i += 3)
            cells.Add(CellOf(place.Point((verts[tris[i]] + verts[tris[i + 1]] + verts[tris[i + 2]]) * (1f / 3f))));
        foreach (var (x, z) in cells)
            for (int s = 0; s < slots.Length; s++)
            {
                var b = BatchFor(x, z, layer, slots[s]!);
                if (r.batches.Contains(b)) continue;
                b.Members.Add(r);
                b.Dirty = true;
                r.batches.Add(b);
            }
        r.batchSeenFrame = frame;
    }

    static void Leave(MeshRenderer r)
    {
        var list = r.batches;
        if (list == null) return;
        r.batches = null;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Members.Remove(r);
            list[i].Dirty = true;
        }
    }

    /// <summary>Rebuilds the dirty batches: each of their members is walked once and its triangles sent to their cells.</summary>
    static void RebuildDirty()
    {
        rebuildMembers.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!b.Dirty) continue;
            b.v.Clear(); b.n.Clear(); b.u.Clear(); b.c.Clear(); b.t.Clear(); b.anyColour = false;
            foreach (var m in b.Members) rebuildMembers.Add(m);
        }
        foreach (var r in rebuildMembers) Route(r);
        rebuildMembers.Clear();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var b = all[i];
            if (!b.Dirty) continue;
            SilhouetteOf(b.X, b.Z, b.Layer).Dirty = true;
            if (b.Members.Count == 0 || b.t.Count == 0)
            {
                foreach (var m in b.Members) m.batches?.Remove(b);
                DropGpu(b);
                b.Far = null;
                byKey.Remove(new Key(b.X, b.Z, b.Layer, b.Material));
                all.RemoveAt(i);
                continue;
            }
            var bv = CollectionsMarshal.AsSpan(b.v); var bn = CollectionsMarshal.AsSpan(b.n); var bu = CollectionsMarshal.AsSpan(b.u);
            var bc = b.anyColour ? CollectionsMarshal.AsSpan(b.c) : default; var bt = CollectionsMarshal.AsSpan(b.t);
            Fill(b.Mesh, bv, bn, bu, bc, b.anyColour, bt);
            b.Vertices = bv.Length; b.Indices = bt.Length;
            b.Far = FarPart(b.Mesh, bv, bn, bu, bc, bt, ref b.farOwn);
            b.v.Clear(); b.n.Clear(); b.u.Clear(); b.c.Clear(); b.t.Clear();
            b.Bounds = b.Mesh.bounds;
            b.Dirty = false;
        }
        // Draws of one material follow each other, so the shader keeps its material values.
        all.Sort(ByMaterial);
        RebuildSilhouettes();
    }

    static Silhouette SilhouetteOf(int x, int z, int layer)
    {
        if (!silhouetteByCell.TryGetValue((x, z, layer), out var sil))
        {
            sil = new Silhouette(x, z, layer);
            silhouetteByCell[(x, z, layer)] = sil;
            silhouettes.Add(sil);
        }
        return sil;
    }

    /// <summary>Rebuilds the silhouettes of the cells whose batches were rebuilt: their plain far parts, corners welded.</summary>
    static void RebuildSilhouettes()
    {
        bool any = false;
        for (int i = 0; i < silhouettes.Count; i++)
            if (silhouettes[i].Dirty) { silhouettes[i].Batches.Clear(); any = true; }
        if (!any) return;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!silhouetteByCell.TryGetValue((b.X, b.Z, b.Layer), out var sil) || !sil.Dirty) continue;
            if (b.Far != null && Plain(b.Material)) sil.Batches.Add(b);
        }
        for (int i = silhouettes.Count - 1; i >= 0; i--)
        {
            var sil = silhouettes[i];
            if (!sil.Dirty) continue;
            sil.Dirty = false;
            if (sil.Batches.Count == 0)
            {
                DropGpu(sil.Mesh);
                silhouetteByCell.Remove((sil.X, sil.Z, sil.Layer));
                silhouettes.RemoveAt(i);
                continue;
            }
            BuildSilhouette(sil);
        }
    }

    static void BuildSilhouette(Silhouette sil)
    {
        weld.Clear(); silV.Clear(); silT.Clear();
        var bounds = sil.Batches[0].Bounds;
        foreach (var b in sil.Batches)
        {
            bounds.Encapsulate(b.Bounds);
            var far = b.Far!;
            var v = far.vertices; var t = far.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = Welded(v[t[i]]), c = Welded(v[t[i + 1]]), d = Welded(v[t[i + 2]]);
                // The empty triangles a kept mesh is padded with, and any that welding closed up.
                if (a == c || c == d || a == d) continue;
                silT.Add(a); silT.Add(c); silT.Add(d);
            }
        }
        sil.Bounds = bounds;
        var mesh = sil.Mesh;
        var mv = mesh.vertices; var mt = mesh.triangles;
        if (silV.Count == 0) { silV.Add(bounds.center); }
        if (mv.Length < silV.Count || mt.Length < silT.Count || mv.Length > 2 * silV.Count + 64)
        {
            mv = new Vector3[silV.Count]; mt = new int[silT.Count];
        }
        silV.CopyTo(mv); silT.CopyTo(mt);
        mv.AsSpan(silV.Count).Fill(silV[0]);
        mt.AsSpan(silT.Count).Clear();
        sil.Vertices = silV.Count; sil.Indices = silT.Count;
        mesh.SetBuilt(mv, Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<Color>(), mt);
        weld.Clear(); silV.Clear(); silT.Clear();
    }

    static int Welded(Vector3 p)
    {
        if (weld.TryGetValue(p, out int i)) return i;
        weld[p] = i = silV.Count;
        silV.Add(p);
        return i;
    }

    static void DropGpu(Batch b)
    {
        DropGpu(b.Mesh);
        if (b.farOwn != null) DropGpu(b.farOwn);
    }

    static void DropGpu(Mesh m)
    {
        m.gpu?.Dispose();
        m.gpu = null;
    }

    /// <summary>
    /// Puts built geometry into a mesh, into its own arrays when it fits in them (the rest then holds copies of
    /// the first vertex and empty triangles on it), else into new arrays of its size.
    /// </summary>
    static void Fill(Mesh mesh, ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> u, ReadOnlySpan<Color> c, bool colours,
        ReadOnlySpan<int> t)
    {
        var mv = mesh.vertices; var mn = mesh.normals; var mu = mesh.uv; var mc = mesh.colors; var mt = mesh.triangles;
        bool fits = v.Length > 0 && mv.Length >= v.Length && mt.Length >= t.Length && mn.Length == mv.Length && mu.Length == mv.Length
            && mc.Length == (colours ? mv.Length : 0);
        if (!fits)
        {
            mv = new Vector3[v.Length]; mn = new Vector3[v.Length]; mu = new Vector2[v.Length];
            mc = colours ? new Color[v.Length] : Array.Empty<Color>();
            mt = new int[t.Length];
        }
        v.CopyTo(mv); n.CopyTo(mn); u.CopyTo(mu); t.CopyTo(mt);
        if (colours) c.CopyTo(mc);
        if (mv.Length > v.Length)
        {
            mv.AsSpan(v.Length).Fill(v[0]);
            mn.AsSpan(v.Length).Fill(Vector3.UnitY);
            mu.AsSpan(v.Length).Clear();
            if (colours) mc.AsSpan(v.Length).Fill(Color.white);
        }
        mt.AsSpan(t.Length).Clear();
        mesh.SetBuilt(mv, mn, mu, mc, mt);
    }

    /// <summary>
    /// A part of a batch whose size across is under this (its middle extent, m) is left out where fog hides
    /// every detail: beyond that distance the whole batch is drawn in the flat fog colour, and only the
    /// outline of its larger parts still shows.
    /// </summary>
    internal const float SmallPart = 2f;

    /// <summary>
    /// The batch as drawn where fog hides every detail: small parts are left out, and a part that is the shell
    /// of an upright box (every corner on its bounding box, every face facing along an axis) keeps only one
    /// quad per side it covers. A part is a set of triangles joined by shared corners (corners at the same
    /// spot, to the millimetre, count as shared, so a box made of separate faces is one part). Null when
    /// nothing is left, <paramref name="whole"/> when nothing changes.
    /// </summary>
    internal static Mesh? FarPart(Mesh whole, Vector3[] v, Vector3[] n, Vector2[] u, Color[] c, int[] t)
    {
        Mesh? into = null;
        return FarPart(whole, v, n, u, c, t, ref into);
    }

    // Working arrays of FarPart, kept between calls (one set per thread: tests call it from several).
    sealed class FarScratch
    {
        public int[] Parent = Array.Empty<int>(), Count = Array.Empty<int>(), Sides = Array.Empty<int>(), Map = Array.Empty<int>();
        public Vector3[] Min = Array.Empty<Vector3>(), Max = Array.Empty<Vector3>();
        public sbyte[] Winding = Array.Empty<sbyte>();
        public bool[] Shell = Array.Empty<bool>(), Boxed = Array.Empty<bool>();
        public readonly Dictionary<(int, int, int), int> Spot = new();
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> U = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
    }

    [ThreadStatic] static FarScratch? farScratch;

    static T[] Room<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
        return a;
    }

    /// <summary>
    /// <see cref="FarPart(Mesh, Vector3[], Vector3[], Vector2[], Color[], int[])"/> into a kept mesh: the far mesh,
    /// when one of its own, is <paramref name="into"/> (made on first need) with its arrays reused.
    /// </summary>
    internal static Mesh? FarPart(Mesh whole, ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> u, ReadOnlySpan<Color> c,
        ReadOnlySpan<int> t, ref Mesh? into)
    {
        var s = farScratch ??= new FarScratch();
        int vc = v.Length;
        var parent = Room(ref s.Parent, vc);
        for (int i = 0; i < vc; i++) parent[i] = i;
        var spot = s.Spot;
        spot.Clear();
        spot.EnsureCapacity(vc);
        for (int i = 0; i < vc; i++)
        {
            var p = v[i];
            var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));
            if (spot.TryGetValue(key, out int other)) Union(parent, i, other);
            else spot[key] = i;
        }
        for (int i = 0; i + 2 < t.Length; i += 3) { Union(parent, t[i], t[i + 1]); Union(parent, t[i], t[i + 2]); }
        var min = Room(ref s.Min, vc); var max = Room(ref s.Max, vc);
        for (int i = 0; i < vc; i++) { min[i] = new Vector3(float.MaxValue); max[i] = new Vector3(float.MinValue); }
        for (int i = 0; i < vc; i++)
        {
            int r = Find(parent, i);
            min[r] = Vector3.Min(min[r], v[i]); max[r] = Vector3.Max(max[r], v[i]);
        }
        // Which parts are box shells: the sides each one covers (bits 0-5: -x +x -y +y -z +z), how its
        // triangles wind against their outward side, and how many triangles it has.
        var sides = Room(ref s.Sides, vc); var winding = Room(ref s.Winding, vc); var count = Room(ref s.Count, vc);
        var shell = Room(ref s.Shell, vc);
        Array.Clear(sides, 0, vc); Array.Clear(winding, 0, vc); Array.Clear(count, 0, vc);
        for (int i = 0; i < vc; i++) shell[i] = true;
        for (int i = 0; i < vc; i++)
        {
            int r = Find(parent, i);
            if (!shell[r]) continue;
            var p = v[i];
            shell[r] = OnSide(p.X, min[r].X, max[r].X) || OnSide(p.Y, min[r].Y, max[r].Y) || OnSide(p.Z, min[r].Z, max[r].Z);
        }
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int r = Find(parent, t[i]);
            count[r]++;
            if (!shell[r]) continue;
            var a = v[t[i]]; var cross = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            float len = cross.Length();
            if (len < 1e-9f) continue;
            var dir = cross / len;
            int side = AxisSide(dir, a, v[t[i + 1]], v[t[i + 2]], min[r], max[r], out int sign);
            if (side < 0 || (winding[r] != 0 && winding[r] != sign)) { shell[r] = false; continue; }
            winding[r] = (sbyte)sign;
            sides[r] |= 1 << side;
        }
        var fv = s.V; var fn = s.N; var fu = s.U; var fc = s.C; var ft = s.T;
        fv.Clear(); fn.Clear(); fu.Clear(); fc.Clear(); ft.Clear();
        var map = Room(ref s.Map, vc);
        Array.Fill(map, -1, 0, vc);
        bool changed = false;
        var boxed = Room(ref s.Boxed, vc);
        Array.Clear(boxed, 0, vc);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int r = Find(parent, t[i]);
            if (MiddleExtent(max[r] - min[r]) < SmallPart) { changed = true; continue; }
            if (shell[r] && winding[r] != 0 && count[r] > 2 * System.Numerics.BitOperations.PopCount((uint)sides[r]))
            {
                changed = true;
                if (boxed[r]) continue;
                boxed[r] = true;
                var colour = c.Length > 0 ? c[t[i]] : Color.white;
                for (int side = 0; side < 6; side++)
                    if ((sides[r] & (1 << side)) != 0) SideQuad(fv, fn, fu, fc, ft, c.Length > 0, colour, min[r], max[r], side, winding[r]);
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                int src = t[i + k];
                if (map[src] < 0)
                {
                    map[src] = fv.Count;
                    fv.Add(v[src]); fn.Add(n[src]); fu.Add(u[src]);
                    if (c.Length > 0) fc.Add(c[src]);
                }
                ft.Add(map[src]);
            }
        }
        if (!changed) return whole;
        if (ft.Count == 0) return null;
        into ??= new Mesh { name = "Static batch (far)" };
        Fill(into, CollectionsMarshal.AsSpan(fv), CollectionsMarshal.AsSpan(fn), CollectionsMarshal.AsSpan(fu), CollectionsMarshal.AsSpan(fc),
            c.Length > 0, CollectionsMarshal.AsSpan(ft));
        return into;
    }

    const float OnSideTolerance = 0.01f;

    static bool OnSide(float x, float lo, float hi) => MathF.Abs(x - lo) <= OnSideTolerance || MathF.Abs(x - hi) <= OnSideTolerance;

    // The side of the box a triangle lies on, facing outwards along an axis (-1 when it does not), and the sign
    // of its winding against that outward direction.
    static int AxisSide(Vector3 dir, Vector3 a, Vector3 b, Vector3 c, Vector3 lo, Vector3 hi, out int sign)
    {
        sign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            if (MathF.Abs(d) < 0.999f) continue;
            float pa = Axis(a, axis), pb = Axis(b, axis), pc = Axis(c, axis);
            float l = Axis(lo, axis), h = Axis(hi, axis);
            bool atLo = MathF.Abs(pa - l) <= OnSideTolerance && MathF.Abs(pb - l) <= OnSideTolerance && MathF.Abs(pc - l) <= OnSideTolerance;
            bool atHi = MathF.Abs(pa - h) <= OnSideTolerance && MathF.Abs(pb - h) <= OnSideTolerance && MathF.Abs(pc - h) <= OnSideTolerance;
            if (atLo == atHi) return -1;
            // Outward is -axis on the low side and +axis on the high side.
            sign = (atHi ? d : -d) > 0f ? 1 : -1;
            return axis * 2 + (atHi ? 1 : 0);
        }
        return -1;
    }

    static float Axis(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    // One side of a box as two triangles wound like the part's own triangles.
    static void SideQuad(List<Vector3> fv, List<Vector3> fn, List<Vector2> fu, List<Color> fc, List<int> ft, bool colours, Color colour,
        Vector3 lo, Vector3 hi, int side, int winding)
    {
        int axis = side / 2;
        bool high = (side & 1) != 0;
        float at = high ? Axis(hi, axis) : Axis(lo, axis);
        var outward = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        if (!high) outward = -outward;
        // Corners in the plane, going round.
        Vector3 Corner(float s, float r) => axis switch
        {
            0 => new Vector3(at, s, r),
            1 => new Vector3(s, at, r),
            _ => new Vector3(s, r, at),
        };
        var (s0, s1, r0, r1) = axis switch
        {
            0 => (lo.Y, hi.Y, lo.Z, hi.Z),
            1 => (lo.X, hi.X, lo.Z, hi.Z),
            _ => (lo.X, hi.X, lo.Y, hi.Y),
        };
        int b = fv.Count;
        fv.Add(Corner(s0, r0)); fv.Add(Corner(s1, r0)); fv.Add(Corner(s1, r1)); fv.Add(Corner(s0, r1));
        for (int k = 0; k < 4; k++) { fn.Add(outward); fu.Add(Vector2.Zero); if (colours) fc.Add(colour); }
        var e = Vector3.Cross(fv[b + 1] - fv[b], fv[b + 2] - fv[b]);
        bool same = (Vector3.Dot(e, outward) > 0f ? 1 : -1) == winding;
        if (same) { ft.Add(b); ft.Add(b + 1); ft.Add(b + 2); ft.Add(b); ft.Add(b + 2); ft.Add(b + 3); }
        else { ft.Add(b); ft.Add(b + 2); ft.Add(b + 1); ft.Add(b); ft.Add(b + 3); ft.Add(b + 2); }
    }

    static float MiddleExtent(Vector3 e)
    {
        float a = e.X, b = e.Y, c = e.Z;
        return MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
    }

    static int Find(int[] parent, int i)
    {
        while (parent[i] != i) { parent[i] = parent[parent[i]]; i = parent[i]; }
        return i;
    }

    static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a); b = Find(parent, b);
        if (a != b) parent[a] = b;
    }

    // Sends one member's triangles to those of its dirty batches whose cell holds the triangle's centre.
    static void Route(MeshRenderer r)
    {
        var batches = r.batches;
        var mesh = r.sigMesh;
        if (batches == null || mesh == null) return;
        var place = new Mesh.Placement(r.transform.localToWorldMatrix);
        var verts = mesh.vertices; var norms = mesh.normals; var uvs = mesh.uv; var cols = mesh.colors;
        var tris = mesh.triangles;
        bool hasN = norms.Length == verts.Length, hasUv = uvs.Length == verts.Length, hasCol = cols.Length == verts.Length;
        // Each batch maps the member's vertices to its own once they are copied.
        if (routeMaps.Length < batches.Count)
        {
            Array.Resize(ref routeMaps, batches.Count);
            Array.Resize(ref routeMapReady, batches.Count);
        }
        Array.Clear(routeMapReady, 0, batches.Count);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var (x, z) = CellOf(place.Point((verts[tris[i]] + verts[tris[i + 1]] + verts[tris[i + 2]]) * (1f / 3f)));
            for (int k = 0; k < batches.Count; k++)
            {
                var b = batches[k];
                if (!b.Dirty || b.X != x || b.Z != z) continue;
                var map = routeMaps[k];
                if (!routeMapReady[k])
                {
                    if (map == null || map.Length < verts.Length) routeMaps[k] = map = new int[Math.Max(verts.Length, map?.Length * 2 ?? 0)];
                    Array.Fill(map, -1, 0, verts.Length);
                    routeMapReady[k] = true;
                }
                if (hasCol && !b.anyColour)
                {
                    // Vertices copied before the first coloured member are white.
                    b.anyColour = true;
                    while (b.c.Count < b.v.Count) b.c.Add(Color.white);
                }
                AddCorner(b, map, tris[i], in place, verts, norms, uvs, cols, hasN, hasUv, hasCol);
                AddCorner(b, map, tris[place.Second(i)], in place, verts, norms, uvs, cols, hasN, hasUv, hasCol);
                AddCorner(b, map, tris[place.Third(i)], in place, verts, norms, uvs, cols, hasN, hasUv, hasCol);
            }
        }
    }

    static void AddCorner(Batch b, int[] map, int src, in Mesh.Placement place, Vector3[] verts, Vector3[] norms, Vector2[] uvs, Color[] cols,
        bool hasN, bool hasUv, bool hasCol)
    {
        int at = map[src];
        if (at < 0)
        {
            at = b.v.Count;
            map[src] = at;
            b.v.Add(place.Point(verts[src]));
            b.n.Add(hasN ? place.Normal(norms[src]) : Vector3.UnitY);
            b.u.Add(hasUv ? uvs[src] : Vector2.Zero);
            if (b.anyColour) b.c.Add(hasCol ? cols[src] : Color.white);
        }
        b.t.Add(at);
    }
}
