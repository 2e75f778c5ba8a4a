using Raylib_cs;

namespace Trayek.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>The uploaded copy, remade when <see cref="Version"/> moves on.</summary>
    [NonSerialized] internal GpuMesh? gpu;
}

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one raylib mesh per chunk of at most 65,535 vertices. A changed mesh
/// whose chunks keep their sizes is written into the same buffers, allocating nothing.
/// </summary>
internal sealed class GpuMesh
{
    internal readonly List<Raylib_cs.Mesh> Chunks = new();
    internal int Version = int.MinValue;
    internal int Generation;
    bool disposed;

    // The chunk sizes of the mesh being uploaded (main thread).
    static readonly List<(int vertices, int indices)> sizes = new();

    /// <summary>The up-to-date GPU copy of a mesh, uploading when needed; null for an empty mesh or no window.</summary>
    internal static GpuMesh? Get(Mesh mesh)
    {
        if (!Window.IsOpen) return null;
        var g = mesh.gpu;
        if (g != null && g.Generation != GpuResources.ContextGeneration) { g = null; mesh.gpu = null; }
        if (g != null && g.Version == mesh.Version) return g.Chunks.Count > 0 ? g : null;
        if (g == null) mesh.gpu = g = new GpuMesh { Generation = GpuResources.ContextGeneration };
        g.Upload(mesh);
        return g.Chunks.Count > 0 ? g : null;
    }

    /// <summary>
    /// Sends the mesh to the GPU: into the buffers it has when every chunk keeps its vertex and index counts
    /// and its colours, else into new ones.
    /// </summary>
    unsafe void Upload(Mesh mesh)
    {
        Version = mesh.Version;
        var tris = mesh.triangles;
        bool hasColors = mesh.colors.Length == mesh.vertexCount;
        sizes.Clear();
        var count = new Count { Sizes = sizes };
        MeshChunker.Walk(tris, mesh.vertexCount, ref count);
        bool same = sizes.Count == Chunks.Count;
        for (int i = 0; i < sizes.Count && same; i++)
        {
            var m = Chunks[i];
            same = m.VertexCount == sizes[i].vertices && m.TriangleCount * 3 == sizes[i].indices && (m.Colors != null) == hasColors;
        }
        if (!same)
        {
            Release();
            foreach (var (vertices, indices) in sizes)
            {
                var m = new Raylib_cs.Mesh(vertices, indices / 3);
                m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
                if (hasColors) m.AllocColors();
                Chunks.Add(m);
            }
        }
        var write = new Write(mesh, Chunks, hasColors);
        MeshChunker.Walk(tris, mesh.vertexCount, ref write);
        for (int i = 0; i < Chunks.Count; i++)
        {
            var m = Chunks[i];
            if (!same)
            {
                Raylib.UploadMesh(ref m, false);
                Chunks[i] = m;
                continue;
            }
            int vc = m.VertexCount;
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexVertices, m.Vertices, vc * 12, 0);
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexTexCoords, m.TexCoords, vc * 8, 0);
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexNormals, m.Normals, vc * 12, 0);
            if (hasColors) Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexColors, m.Colors, vc * 4, 0);
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexIndices, m.Indices, m.TriangleCount * 6, 0);
        }
    }

    struct Count : MeshChunker.ISink
    {
        public List<(int, int)> Sizes;
        public readonly void Vertex(int source) { }
        public readonly void Index(int local) { }
        public readonly void End(int vertexCount, int indexCount) => Sizes.Add((vertexCount, indexCount));
    }

    // Writes each chunk's vertices and indices into its raylib mesh's own arrays.
    unsafe struct Write : MeshChunker.ISink
    {
        readonly List<Raylib_cs.Mesh> chunks;
        readonly Vector3[] pos, nor;
        readonly Vector2[] uv;
        readonly Color[] col;
        readonly bool hasN, hasUv, hasColors;
        int chunk, v, i;
        float* vs, ns, ts;
        byte* cs;
        ushort* idx;

        public Write(Mesh mesh, List<Raylib_cs.Mesh> chunks, bool hasColors)
        {
            this.chunks = chunks;
            pos = mesh.vertices; nor = mesh.normals; uv = mesh.uv; col = mesh.colors;
            hasN = nor.Length == pos.Length; hasUv = uv.Length == pos.Length; this.hasColors = hasColors;
            chunk = v = i = 0;
            vs = ns = ts = null; cs = null; idx = null;
            Open();
        }

        void Open()
        {
            if (chunk >= chunks.Count) return;
            var m = chunks[chunk];
            vs = m.Vertices; ns = m.Normals; ts = m.TexCoords; cs = m.Colors; idx = m.Indices;
        }

        public void Vertex(int s)
        {
            var p = pos[s];
            vs[v * 3] = p.X; vs[v * 3 + 1] = p.Y; vs[v * 3 + 2] = p.Z;
            var q = hasN ? nor[s] : Vector3.UnitY;
            ns[v * 3] = q.X; ns[v * 3 + 1] = q.Y; ns[v * 3 + 2] = q.Z;
            var t = hasUv ? uv[s] : Vector2.Zero;
            ts[v * 2] = t.X; ts[v * 2 + 1] = t.Y;
            if (hasColors)
            {
                var (r, g, b, a) = col[s].ToBytes();
                cs[v * 4] = r; cs[v * 4 + 1] = g; cs[v * 4 + 2] = b; cs[v * 4 + 3] = a;
            }
            v++;
        }

        public void Index(int local) => idx[i++] = (ushort)local;

        public void End(int vertexCount, int indexCount)
        {
            chunk++; v = i = 0;
            Open();
        }
    }

    // Hands the chunks' buffers back to be freed.
    void Release()
    {
        foreach (var m in Chunks) GpuResources.ReleaseMesh(m, Generation);
        Chunks.Clear();
    }

    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GC.SuppressFinalize(this);
        Release();
    }

    ~GpuMesh() { if (!disposed) foreach (var m in Chunks) GpuResources.ReleaseMesh(m, Generation); }
}
