using Raylib_cs;

namespace Trayek.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>The uploaded copy, remade when <see cref="Version"/> moves on.</summary>
    [NonSerialized] internal GpuMesh? gpu;
}

/// <summary>The GPU copy of a <see cref="Mesh"/>: one raylib mesh per chunk of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    internal readonly List<Raylib_cs.Mesh> Chunks = new();
    internal int Version = int.MinValue;
    internal int Generation;
    bool disposed;

    /// <summary>The up-to-date GPU copy of a mesh, uploading when needed; null for an empty mesh or no window.</summary>
    internal static GpuMesh? Get(Mesh mesh)
    {
        if (!Window.IsOpen) return null;
        var g = mesh.gpu;
        if (g != null && g.Generation != GpuResources.ContextGeneration) { g = null; mesh.gpu = null; }
        if (g != null && g.Version == mesh.Version) return g.Chunks.Count > 0 ? g : null;
        if (g != null && g.TryUpdateInPlace(mesh)) return g;
        g?.Dispose();
        g = new GpuMesh { Generation = GpuResources.ContextGeneration };
        g.Upload(mesh);
        mesh.gpu = g;
        return g.Chunks.Count > 0 ? g : null;
    }

    unsafe void Upload(Mesh mesh)
    {
        Version = mesh.Version;
        var tris = mesh.triangles;
        var chunks = MeshChunker.Split(tris, mesh.vertexCount);
        foreach (var c in chunks)
        {
            var m = new Raylib_cs.Mesh(c.VertexCount, c.Indices.Length / 3);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            bool hasColors = mesh.colors.Length == mesh.vertexCount;
            if (hasColors) m.AllocColors();
            Fill(ref m, mesh, c.SourceVertex, hasColors);
            c.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
            Raylib.UploadMesh(ref m, false);
            Chunks.Add(m);
        }
    }

    /// <summary>Same vertex and index counts in one chunk: rewrite the buffers without reallocating.</summary>
    unsafe bool TryUpdateInPlace(Mesh mesh)
    {
        if (Chunks.Count != 1 || mesh.vertexCount > MeshChunker.MaxVertices) return false;
        var m = Chunks[0];
        var tris = mesh.triangles;
        bool hasColors = mesh.colors.Length == mesh.vertexCount;
        if (m.VertexCount != mesh.vertexCount || m.TriangleCount * 3 != tris.Length - tris.Length % 3 || (m.Colors != null) != hasColors) return false;
        Fill(ref m, mesh, null, hasColors);
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
        int vc = m.VertexCount;
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, vc * 12, 0);
        Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, vc * 8, 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, vc * 12, 0);
        if (hasColors) Raylib.UpdateMeshBuffer(m, 3, m.Colors, vc * 4, 0);
        Raylib.UpdateMeshBuffer(m, 6, m.Indices, idx.Length * 2, 0);
        Version = mesh.Version;
        return true;
    }

    static void Fill(ref Raylib_cs.Mesh m, Mesh mesh, int[]? map, bool hasColors)
    {
        var pos = mesh.vertices; var nor = mesh.normals; var uv = mesh.uv; var col = mesh.colors;
        bool hasN = nor.Length == pos.Length, hasUv = uv.Length == pos.Length;
        var vs = m.VerticesAs<float>(); var ns = m.NormalsAs<float>(); var ts = m.TexCoordsAs<float>();
        var cs = hasColors ? m.ColorsAs<byte>() : default;
        int n = m.VertexCount;
        for (int i = 0; i < n; i++)
        {
            int s = map == null ? i : map[i];
            var p = pos[s];
            vs[i * 3] = p.X; vs[i * 3 + 1] = p.Y; vs[i * 3 + 2] = p.Z;
            var q = hasN ? nor[s] : Vector3.UnitY;
            ns[i * 3] = q.X; ns[i * 3 + 1] = q.Y; ns[i * 3 + 2] = q.Z;
            var t = hasUv ? uv[s] : Vector2.Zero;
            ts[i * 2] = t.X; ts[i * 2 + 1] = t.Y;
            if (hasColors)
            {
                var (r, g, b, a) = col[s].ToBytes();
                cs[i * 4] = r; cs[i * 4 + 1] = g; cs[i * 4 + 2] = b; cs[i * 4 + 3] = a;
            }
        }
    }

    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GC.SuppressFinalize(this);
        foreach (var m in Chunks) GpuResources.ReleaseMesh(m, Generation);
        Chunks.Clear();
    }

    ~GpuMesh() { if (!disposed) foreach (var m in Chunks) GpuResources.ReleaseMesh(m, Generation); }
}
