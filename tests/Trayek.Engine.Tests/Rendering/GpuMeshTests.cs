using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

/// <summary>
/// A mesh's GPU copy: a changed mesh whose chunks keep their sizes is written into the same buffers without
/// allocating. Needs a display (CI runs it under a virtual one); without one there is nothing to upload to.
/// </summary>
public class GpuMeshTests
{
    // Separate quads, four vertices and two triangles each, coloured, at a height set per round.
    static Mesh Quads(int quads)
    {
        var v = new Vector3[quads * 4];
        var t = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            for (int k = 0; k < 4; k++) v[q * 4 + k] = new Vector3(q + (k == 1 || k == 2 ? 1 : 0), 0, k >= 2 ? 1 : 0);
            int b = q * 4, i = q * 6;
            t[i] = b; t[i + 1] = b + 1; t[i + 2] = b + 2; t[i + 3] = b; t[i + 4] = b + 2; t[i + 5] = b + 3;
        }
        var m = new Mesh { vertices = v, triangles = t };
        m.normals = new Vector3[v.Length];
        m.colors = new Color[v.Length];
        return m;
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(20000, 2)]   // 80,000 vertices
    public unsafe void A_changed_mesh_of_the_same_sizes_is_rewritten_in_its_buffers_without_allocating(int quads, int chunks)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Window.Open(64, 64, "gpu mesh", vsync: false, multisample: false);
        try
        {
            Assert.True(Window.IsOpen);
            var mesh = Quads(quads);
            var g = GpuMesh.Get(mesh)!;
            Assert.Equal(chunks, g.Chunks.Count);
            var vaos = g.Chunks.Select(c => c.VaoId).ToArray();
            var split = MeshChunker.Split(mesh.triangles, mesh.vertexCount);
            var verts = mesh.vertices;
            // The first round brings every code path in; the others are counted.
            for (int round = 1; round <= 3; round++)
            {
                for (int i = 0; i < verts.Length; i++) verts[i].Y = round + i * 1e-4f;
                mesh.colors[^1] = new Color(0f, round / 4f, 0f, 1f);
                mesh.MarkModified();

                long before = GC.GetAllocatedBytesForCurrentThread();
                var again = GpuMesh.Get(mesh);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

                if (round > 1) Assert.Equal(0, bytes);
                Assert.Same(g, again);
                Assert.Equal(vaos, g.Chunks.Select(c => c.VaoId));
                // Each chunk's copy holds the new mesh, laid out as the chunk rule lays it.
                for (int c = 0; c < chunks; c++)
                {
                    var m = g.Chunks[c];
                    Assert.Equal(split[c].VertexCount, m.VertexCount);
                    for (int j = 0; j < m.VertexCount; j++)
                    {
                        int source = split[c].SourceVertex?[j] ?? j;
                        Assert.Equal(verts[source].Y, m.Vertices[j * 3 + 1]);
                    }
                    for (int j = 0; j < split[c].Indices.Length; j++) Assert.Equal(split[c].Indices[j], m.Indices[j]);
                }
                var lastChunk = g.Chunks[^1];
                Assert.Equal(mesh.colors[^1].ToBytes().g, lastChunk.Colors[(lastChunk.VertexCount - 1) * 4 + 1]);
            }

            // Fewer triangles: new buffers of the new size.
            mesh.triangles = mesh.triangles[..^6];
            var smaller = GpuMesh.Get(mesh)!;
            Assert.Equal(mesh.triangles.Length, smaller.Chunks.Sum(c => c.TriangleCount * 3));
        }
        finally
        {
            Window.Close();
            GameLoop.Headless = true;
        }
    }
}
