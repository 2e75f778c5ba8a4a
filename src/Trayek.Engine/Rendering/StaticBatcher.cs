using Trayek.Engine.Maths;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Regroups the geometry of mesh renderers that stay still into one mesh per material, layer and square
/// cell of the ground plane: small props of a cell are merged, and a large merged town mesh is cut along
/// the cells, so the town is drawn with few draws that can each be culled.
/// A renderer joins once its pose, mesh, materials and flags have stayed the same for
/// <see cref="StableFrames"/> drawn frames; when a member moves or changes it leaves for good and is
/// drawn on its own from then on; when it is switched off or destroyed it leaves and may join again.
/// The cells it touched are rebuilt without it. Batches are drawn with the material itself, so edits of a
/// shared material still show.
/// </summary>
internal static class StaticBatcher
{
    /// <summary>Side of a cell, m.</summary>
    internal const float CellSize = 256f;
    /// <summary>Drawn frames a renderer must stay the same before it joins.</summary>
    internal const int StableFrames = 30;

    /// <summary>One merged mesh: the triangles of its members whose centres lie in one cell, for one material and layer.</summary>
    internal sealed class Batch
    {
        public readonly int X, Z, Layer;
        public readonly Material Material;
        public readonly List<MeshRenderer> Members = new();
        public readonly Mesh Mesh = new() { name = "Static batch" };
        public Bounds Bounds;
        public int SeenThisFrame;
        public bool Dirty = true;
        // Built while rebuilding.
        internal readonly List<Vector3> v = new(), n = new();
        internal readonly List<Vector2> u = new();
        internal readonly List<Color> c = new();
        internal readonly List<int> t = new();
        internal bool anyColour;

        public Batch(int x, int z, int layer, Material material) { X = x; Z = z; Layer = layer; Material = material; }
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
    static readonly List<MeshRenderer> joining = new();
    static readonly HashSet<MeshRenderer> rebuildMembers = new();
    static int frame;

    /// <summary>Switches batching off (for comparisons); renderers are then drawn one by one.</summary>
    internal static bool Enabled = true;

    /// <summary>The batches to draw.</summary>
    internal static List<Batch> Batches => all;

    /// <summary>Drops every batch (the engine resets or the window closes).</summary>
    internal static void Reset()
    {
        foreach (var b in all)
        {
            b.Mesh.gpu?.Dispose();
            b.Mesh.gpu = null;
            foreach (var r in b.Members) r.batches = null;
        }
        all.Clear(); byKey.Clear(); joining.Clear(); rebuildMembers.Clear();
    }

    /// <summary>Starts a gather pass.</summary>
    internal static void BeginGather()
    {
        frame++;
        for (int i = 0; i < all.Count; i++) all[i].SeenThisFrame = 0;
    }

    /// <summary>
    /// Looks at a live, enabled renderer during the gather; true when batches draw it, so the renderer
    /// is not drawn on its own.
    /// </summary>
    internal static bool Absorbs(MeshRenderer r)
    {
        if (!Enabled || r.batchVeto) return false;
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
            r.sigSince = frame;
            return false;
        }
        if (frame - r.sigSince >= StableFrames && Eligible(r, mesh!, slots)) joining.Add(r);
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
                if (m.batchSeenFrame != frame && m.batches != null) { Leave(m); m.sigSince = frame; }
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
        var cells = new HashSet<(int, int)>();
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
            if (b.Members.Count == 0 || b.t.Count == 0)
            {
                foreach (var m in b.Members) m.batches?.Remove(b);
                b.Mesh.gpu?.Dispose();
                b.Mesh.gpu = null;
                byKey.Remove(new Key(b.X, b.Z, b.Layer, b.Material));
                all.RemoveAt(i);
                continue;
            }
            var colours = b.anyColour ? b.c.ToArray() : Array.Empty<Color>();
            b.Mesh.SetBuilt(b.v.ToArray(), b.n.ToArray(), b.u.ToArray(), colours, b.t.ToArray());
            b.v.Clear(); b.n.Clear(); b.u.Clear(); b.c.Clear(); b.t.Clear();
            b.Bounds = b.Mesh.bounds;
            b.Dirty = false;
        }
        // Draws of one material follow each other, so the shader keeps its material values.
        all.Sort(static (x, y) => x.Material.GetInstanceID().CompareTo(y.Material.GetInstanceID()));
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
        var remap = new Dictionary<Batch, int[]>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var (x, z) = CellOf(place.Point((verts[tris[i]] + verts[tris[i + 1]] + verts[tris[i + 2]]) * (1f / 3f)));
            for (int k = 0; k < batches.Count; k++)
            {
                var b = batches[k];
                if (!b.Dirty || b.X != x || b.Z != z) continue;
                if (!remap.TryGetValue(b, out var map)) { map = new int[verts.Length]; Array.Fill(map, -1); remap[b] = map; }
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
