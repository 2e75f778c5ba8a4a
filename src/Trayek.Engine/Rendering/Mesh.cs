using System.Numerics;
using Trayek.Engine.Maths;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Geometry on the CPU side: vertices, triangles (32-bit indices), normals, tangents, colours, uv
/// and bounds. The renderer uploads it when drawn and again after any change.
/// </summary>
public sealed partial class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    int[] tris = Array.Empty<int>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector4[] tans = Array.Empty<Vector4>();
    Color[] cols = Array.Empty<Color>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Bounds meshBounds;

    /// <summary>A name for debugging.</summary>
    public string name = "Mesh";

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions. Setting them recalculates the bounds.</summary>
    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Touch(); } }
    /// <summary>Triangle vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => tris;
        set
        {
            var t = value ?? Array.Empty<int>();
            if (t.Length % 3 != 0) throw new ArgumentException("Triangle index count must be a multiple of 3.");
            foreach (var i in t) if ((uint)i >= (uint)verts.Length) throw new ArgumentException("Triangle index out of range.");
            tris = t; Touch();
        }
    }
    /// <summary>Per-vertex normals.</summary>
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); Touch(); } }
    /// <summary>Per-vertex tangents (w is the bitangent sign).</summary>
    public Vector4[] tangents { get => tans; set { tans = value ?? Array.Empty<Vector4>(); Touch(); } }
    /// <summary>Per-vertex colours.</summary>
    public Color[] colors { get => cols; set { cols = value ?? Array.Empty<Color>(); Touch(); } }
    /// <summary>Per-vertex texture coordinates.</summary>
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); Touch(); } }
    /// <summary>Number of vertices.</summary>
    public int vertexCount => verts.Length;
    /// <summary>Local bounds.</summary>
    public Bounds bounds { get => meshBounds; set => meshBounds = value; }

    /// <summary>Sets the triangles of the only sub-mesh.</summary>
    public void SetTriangles(int[] triangleIndices, int submesh = 0) => triangles = triangleIndices;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        verts = Array.Empty<Vector3>(); tris = Array.Empty<int>(); norms = Array.Empty<Vector3>();
        tans = Array.Empty<Vector4>(); cols = Array.Empty<Color>(); uvs = Array.Empty<Vector2>();
        meshBounds = default; Touch();
    }

    void Touch() => Version++;

    /// <summary>Recomputes the bounds from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (verts.Length == 0) { meshBounds = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var b = new Bounds(); b.SetMinMax(lo, hi);
        meshBounds = b;
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Clockwise winding seen from the front in the left-handed frame.
            var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        norms = n; Touch();
    }

    /// <summary>Tangents from the uv layout.</summary>
    public void RecalculateTangents()
    {
        var t = new Vector3[verts.Length];
        var bt = new Vector3[verts.Length];
        bool hasUv = uvs.Length == verts.Length;
        for (int i = 0; hasUv && i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            Vector3 e1 = verts[b] - verts[a], e2 = verts[c] - verts[a];
            Vector2 d1 = uvs[b] - uvs[a], d2 = uvs[c] - uvs[a];
            float r = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(r) < 1e-12f) continue;
            r = 1f / r;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            var tdir = (e2 * d1.X - e1 * d2.X) * r;
            t[a] += sdir; t[b] += sdir; t[c] += sdir;
            bt[a] += tdir; bt[b] += tdir; bt[c] += tdir;
        }
        var res = new Vector4[verts.Length];
        for (int i = 0; i < res.Length; i++)
        {
            var nn = i < norms.Length ? norms[i] : Vector3.UnitY;
            var tt = t[i] - nn * Vector3.Dot(nn, t[i]);
            if (tt.LengthSquared() < 1e-20f) tt = Vector3.Cross(nn, MathF.Abs(nn.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            tt = Vector3.Normalize(tt);
            float w = Vector3.Dot(Vector3.Cross(nn, tt), bt[i]) < 0f ? -1f : 1f;
            res[i] = new Vector4(tt, w);
        }
        tans = res; Touch();
    }

    /// <summary>One mesh to combine, with the matrix (row-vector convention) that places it.</summary>
    public struct CombineInstance
    {
        /// <summary>The mesh.</summary>
        public Mesh mesh;
        /// <summary>Placement of the mesh in the combined mesh's space.</summary>
        public Matrix4x4 transform;
    }

    /// <summary>Replaces this mesh with the given meshes placed by their matrices.</summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> items)
    {
        int vc = 0, tc = 0;
        bool anyUv = false, anyCol = false;
        foreach (var it in items) { if (it.mesh == null) continue; vc += it.mesh.vertexCount; tc += it.mesh.tris.Length; anyUv |= it.mesh.uvs.Length > 0; anyCol |= it.mesh.cols.Length > 0; }
        var v = new Vector3[vc]; var n = new Vector3[vc]; var u = anyUv ? new Vector2[vc] : Array.Empty<Vector2>();
        var c = anyCol ? new Color[vc] : Array.Empty<Color>();
        var t = new int[tc];
        int vo = 0, to = 0;
        foreach (var it in items)
        {
            var m = it.mesh; if (m == null) continue;
            var place = new Placement(it.transform);
            for (int i = 0; i < m.vertexCount; i++)
            {
                v[vo + i] = place.Point(m.verts[i]);
                n[vo + i] = i < m.norms.Length ? place.Normal(m.norms[i]) : Vector3.UnitY;
                if (anyUv) u[vo + i] = i < m.uvs.Length ? m.uvs[i] : Vector2.Zero;
                if (anyCol) c[vo + i] = i < m.cols.Length ? m.cols[i] : Color.white;
            }
            int whole = m.tris.Length - m.tris.Length % 3;
            for (int i = 0; i < whole; i += 3)
            {
                t[to + i] = m.tris[i] + vo;
                t[to + i + 1] = m.tris[place.Second(i)] + vo;
                t[to + i + 2] = m.tris[place.Third(i)] + vo;
            }
            vo += m.vertexCount; to += m.tris.Length;
        }
        verts = v; norms = n; uvs = u; cols = c; tris = t; tans = Array.Empty<Vector4>();
        RecalculateBounds(); Touch();
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    /// <summary>
    /// Places a mesh's vertices and normals by a matrix (row-vector convention). A mirroring matrix turns
    /// faces inside out, so the triangle's second and third corners are swapped to keep the winding.
    /// </summary>
    internal readonly struct Placement
    {
        readonly Matrix4x4 m, normalMatrix;
        readonly bool flip;

        public Placement(Matrix4x4 matrix)
        {
            m = matrix;
            Matrix4x4.Invert(matrix, out var inv);
            normalMatrix = Matrix4x4.Transpose(inv);
            flip = matrix.GetDeterminant() < 0f;
        }

        public Vector3 Point(Vector3 p) => Vector3.Transform(p, m);
        public Vector3 Normal(Vector3 n) => SafeNormal(Vector3.TransformNormal(n, normalMatrix));
        /// <summary>Index of the corner placed second, for a triangle starting at <paramref name="i"/>.</summary>
        public int Second(int i) => flip ? i + 2 : i + 1;
        /// <summary>Index of the corner placed third.</summary>
        public int Third(int i) => flip ? i + 1 : i + 2;
    }

    /// <summary>Sets all arrays at once (built by the engine, indices known to be in range).</summary>
    internal void SetBuilt(Vector3[] v, Vector3[] n, Vector2[] u, Color[] c, int[] t)
    {
        verts = v; norms = n; uvs = u; cols = c; tris = t; tans = Array.Empty<Vector4>();
        RecalculateBounds(); Touch();
    }

    /// <summary>Marks the mesh changed after editing its arrays in place.</summary>
    public void MarkModified() => Touch();
}
