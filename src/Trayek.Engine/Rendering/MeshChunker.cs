namespace Trayek.Engine.Rendering;

/// <summary>
/// Splits a triangle list into chunks that each use at most 65,535 distinct vertices, so every chunk
/// fits the GPU's 16-bit indices. Triangles keep their order and are never split between chunks.
/// A mesh that fits whole is one chunk of all its vertices in order; otherwise a chunk's vertices come in
/// the order its triangles first use them.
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

    /// <summary>Receives the chunks of a walk, piece by piece.</summary>
    internal interface ISink
    {
        /// <summary>The current chunk's next vertex is this source vertex.</summary>
        void Vertex(int source);
        /// <summary>The current chunk's next triangle index (into its own vertices).</summary>
        void Index(int local);
        /// <summary>The current chunk ends with this many vertices and indices.</summary>
        void End(int vertexCount, int indexCount);
    }

    // Which chunk last took each source vertex, and its place there (one set per thread).
    [ThreadStatic] static int[]? stamp, local;
    [ThreadStatic] static int generation;

    /// <summary>
    /// Walks the chunks of a triangle list over <paramref name="vertexCount"/> vertices into a sink, allocating
    /// nothing once it has seen a mesh this large.
    /// </summary>
    internal static void Walk<T>(int[] triangles, int vertexCount, ref T sink, int maxVertices = MaxVertices) where T : struct, ISink
    {
        if (triangles.Length < 3 || vertexCount == 0) return;
        int whole = triangles.Length - triangles.Length % 3;
        if (vertexCount <= maxVertices)
        {
            for (int i = 0; i < vertexCount; i++) sink.Vertex(i);
            for (int i = 0; i < whole; i++) sink.Index(triangles[i]);
            sink.End(vertexCount, whole);
            return;
        }
        if (stamp == null || stamp.Length < vertexCount || generation == int.MaxValue)
        {
            stamp = new int[Math.Max(vertexCount, stamp?.Length ?? 0)];
            local = new int[stamp.Length];
            generation = 0;
        }
        var st = stamp; var loc = local!;
        int gen = ++generation;
        int verts = 0, indices = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (st[triangles[t + k]] != gen) fresh++;
            // Count a vertex repeated inside the triangle once.
            if (fresh == 3 && (triangles[t] == triangles[t + 1] || triangles[t] == triangles[t + 2] || triangles[t + 1] == triangles[t + 2])) fresh = 2;
            if (verts + fresh > maxVertices)
            {
                sink.End(verts, indices);
                verts = 0; indices = 0;
                gen = ++generation;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (st[v] != gen) { st[v] = gen; loc[v] = verts++; sink.Vertex(v); }
                sink.Index(loc[v]);
                indices++;
            }
        }
        if (indices > 0) sink.End(verts, indices);
    }

    /// <summary>The chunks of a triangle list over <paramref name="vertexCount"/> vertices.</summary>
    internal static List<Chunk> Split(int[] triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        var sink = new Collect { Chunks = new List<Chunk>(), Verts = new List<int>(), Ind = new List<ushort>(), InOrder = vertexCount <= maxVertices };
        Walk(triangles, vertexCount, ref sink, maxVertices);
        return sink.Chunks;
    }

    struct Collect : ISink
    {
        public List<Chunk> Chunks;
        public List<int> Verts;
        public List<ushort> Ind;
        public bool InOrder;

        public void Vertex(int source) => Verts.Add(source);
        public void Index(int local) => Ind.Add((ushort)local);

        public void End(int vertexCount, int indexCount)
        {
            Chunks.Add(new Chunk { SourceVertex = InOrder ? null : Verts.ToArray(), VertexCount = vertexCount, Indices = Ind.ToArray() });
            Verts.Clear(); Ind.Clear();
        }
    }
}
