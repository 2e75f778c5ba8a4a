using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// A GPU buffer of up to 4096 quads rewritten for each use: particles, line ribbons and decals are
/// built into it in world space and drawn with an identity model matrix.
/// </summary>
internal sealed unsafe class DynamicQuads
{
    internal const int Capacity = 4096;
    Raylib_cs.Mesh mesh;
    int count;
    readonly int generation;

    /// <summary>One corner of a quad.</summary>
    internal struct Corner
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Color32 Color;
        public Corner(Vector3 p, Vector2 uv, Color32 c) { Position = p; Uv = uv; Color = c; }
    }

    internal DynamicQuads()
    {
        mesh = new Raylib_cs.Mesh(Capacity * 4, Capacity * 2);
        mesh.AllocVertices(); mesh.AllocTexCoords(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocIndices();
        var idx = mesh.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        generation = GpuResources.ContextGeneration;
    }

    /// <summary>True while the buffer belongs to the current window.</summary>
    internal bool Valid => generation == GpuResources.ContextGeneration;

    internal int Count => count;
    internal bool Full => count >= Capacity;

    internal void Begin() => count = 0;

    /// <summary>
    /// Adds a quad (corners in order around it) with one normal. The corners are reordered when needed so
    /// that the quad winds as a front face seen from the normal's side, which the shader relies on to
    /// light two-sided faces.
    /// </summary>
    internal void Add(in Corner a, in Corner b, in Corner c, in Corner d, Vector3 normal)
    {
        if (count >= Capacity) return;
        int v = count * 4;
        Put(v, a, normal); Put(v + 2, c, normal);
        bool front = Vector3.Dot(Vector3.Cross(b.Position - a.Position, c.Position - a.Position), normal) >= 0f;
        if (front) { Put(v + 1, b, normal); Put(v + 3, d, normal); }
        else { Put(v + 1, d, normal); Put(v + 3, b, normal); }
        count++;
    }

    void Put(int i, in Corner c, Vector3 n)
    {
        float* p = mesh.Vertices + i * 3; p[0] = c.Position.X; p[1] = c.Position.Y; p[2] = c.Position.Z;
        float* t = mesh.TexCoords + i * 2; t[0] = c.Uv.X; t[1] = c.Uv.Y;
        float* q = mesh.Normals + i * 3; q[0] = n.X; q[1] = n.Y; q[2] = n.Z;
        byte* k = mesh.Colors + i * 4; k[0] = c.Color.r; k[1] = c.Color.g; k[2] = c.Color.b; k[3] = c.Color.a;
    }

    /// <summary>Uploads the quads added since <see cref="Begin"/> and draws them; then starts over.</summary>
    internal void Flush(Raylib_cs.Material material)
    {
        if (count == 0) return;
        int vc = count * 4;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vc * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, vc * 8, 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vc * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vc * 4, 0);
        var m = mesh;
        m.VertexCount = vc;
        m.TriangleCount = count * 2;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        count = 0;
    }

    internal void Unload()
    {
        if (Valid) Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
