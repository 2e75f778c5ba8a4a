namespace Trayek.Engine.Rendering;

/// <summary>
/// Splits a triangle list into chunks that each use at most 65,535 distinct vertices, so every chunk
/// fits the GPU's 16-bit indices. Triangles keep their order and are never split between chunks.
/// </summary>
internal static class MeshChunker
{
    /// <summary>Most vertices one chunk may use.</summary>
    internal const int MaxVertices = 65535;

    /// <summary>One piece: its vertices as indices into the source mesh, and its local triangle indices.</summary>
    internal sealed class Chunk
    {
        /// <summary>Source vertex of each chunk vertex; null when the chunk is the whole mesh in order.</summary>
        public int[]? SourceVertex;
        /// <summary>Number of chunk vertices.</summary>
        public int VertexCount;
        /// <summary>Triangle indices into the chunk's vertices.</summary>
        public ushort[] Indices = Array.Empty<ushort>();
    }

    /// <summary>The chunks of a triangle list over <paramref name="vertexCount"/> vertices.</summary>
    internal static List<Chunk> Split(int[] triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        var res = new List<Chunk>();
        if (triangles.Length < 3 || vertexCount == 0) return res;
        if (vertexCount <= maxVertices)
        {
            var idx = new ushort[triangles.Length - triangles.Length % 3];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)triangles[i];
            res.Add(new Chunk { VertexCount = vertexCount, Indices = idx });
            return res;
        }
        var local = new int[vertexCount];
        var stamp = new int[vertexCount];
        int gen = 1;
        var verts = new List<int>();
        var ind = new List<ushort>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (stamp[triangles[t + k]] != gen) fresh++;
            // Count a vertex repeated inside the triangle once.
            if (fresh == 3 && (triangles[t] == triangles[t + 1] || triangles[t] == triangles[t + 2] || triangles[t + 1] == triangles[t + 2])) fresh = 2;
            if (verts.Count + fresh > maxVertices)
            {
                res.Add(new Chunk { SourceVertex = verts.ToArray(), VertexCount = verts.Count, Indices = ind.ToArray() });
                verts.Clear(); ind.Clear(); gen++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (stamp[v] != gen) { stamp[v] = gen; local[v] = verts.Count; verts.Add(v); }
                ind.Add((ushort)local[v]);
            }
        }
        if (ind.Count > 0) res.Add(new Chunk { SourceVertex = verts.ToArray(), VertexCount = verts.Count, Indices = ind.ToArray() });
        return res;
    }
}
