/*
 * Splits meshes of separate quads on both sides of the 16-bit limit and maps each chunk's indices
 * back to the source triangles, which must come out complete and in order.
 */
using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class MeshChunkerTests
{
    [Theory]
    [InlineData(100, 1)]
    [InlineData(16383, 1)]   // 65,532 vertices
    [InlineData(16384, 2)]   // 65,536 vertices
    [InlineData(40000, 3)]
    public void ChunksStayWithinSixteenBitIndicesAndKeepEveryTriangle(int quads, int expectedChunks)
    {
        // Separate quads: four vertices and two triangles each.
        var tris = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            tris[i] = v; tris[i + 1] = v + 1; tris[i + 2] = v + 2;
            tris[i + 3] = v; tris[i + 4] = v + 2; tris[i + 5] = v + 3;
        }
        var chunks = MeshChunker.Split(tris, quads * 4);
        Assert.Equal(expectedChunks, chunks.Count);
        // Runs on across the chunks, so a lost, doubled or reordered triangle shifts the
        // comparison or the final count.
        int t = 0;
        foreach (var c in chunks)
        {
            Assert.InRange(c.VertexCount, 1, MeshChunker.MaxVertices);
            foreach (var idx in c.Indices)
            {
                Assert.True(idx < c.VertexCount);
                // Without a SourceVertex table the chunk's indices are the mesh's own; with one,
                // they are looked up in it.
                int source = c.SourceVertex == null ? idx : c.SourceVertex[idx];
                Assert.Equal(tris[t++], source);
            }
        }
        Assert.Equal(tris.Length, t);
    }
}
