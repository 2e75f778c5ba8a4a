using Trayek.Engine.Rendering;

namespace Trayek.Content.Generated;

/// <summary>
/// Collects flat-shaded geometry (boxes, quads, cylinders, cones, spheres) with vertex colours and uv,
/// then turns it into a <see cref="Mesh"/>. Faces keep their own vertices so normals stay sharp.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();

    /// <summary>Maps a vertex (position, face normal) to its uv; null gives per-face 0..1 coordinates.</summary>
    public Func<Vector3, Vector3, Vector2>? UvMap;

    /// <summary>Colour given to the next faces.</summary>
    public Color Paint = Color.white;

    /// <summary>Vertex count so far.</summary>
    public int VertexCount => verts.Count;

    /// <summary>Adds a quad p0..p3 (in order round its edge); its front is turned toward <paramref name="normal"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) < 0f) (p1, p3) = (p3, p1);
        int b = verts.Count;
        verts.Add(p0); verts.Add(p1); verts.Add(p2); verts.Add(p3);
        AddUv(p0, normal, new Vector2(0, 0)); AddUv(p1, normal, new Vector2(0, 1));
        AddUv(p2, normal, new Vector2(1, 1)); AddUv(p3, normal, new Vector2(1, 0));
        for (int i = 0; i < 4; i++) cols.Add(Paint);
        tris.Add(b); tris.Add(b + 1); tris.Add(b + 2);
        tris.Add(b); tris.Add(b + 2); tris.Add(b + 3);
    }

    /// <summary>Adds one triangle turned toward <paramref name="normal"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, c) = (c, b);
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        AddUv(a, normal, new Vector2(0, 0)); AddUv(b, normal, new Vector2(0, 1)); AddUv(c, normal, new Vector2(1, 1));
        for (int k = 0; k < 3; k++) cols.Add(Paint);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
    }

    void AddUv(Vector3 p, Vector3 n, Vector2 local) => uvs.Add(UvMap != null ? UvMap(p, n) : local);

    /// <summary>Adds an axis-aligned box (optionally turned by <paramref name="rotation"/> about its centre).</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null, bool bottom = true)
    {
        var q = rotation ?? Quaternion.identity;
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + q * new Vector3(x * h.X, y * h.Y, z * h.Z);
        Vector3 N(float x, float y, float z) => q * new Vector3(x, y, z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(0, 1, 0));
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(1, 0, 0));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-1, 0, 0));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(0, 0, -1));
    }

    /// <summary>Adds a box given by its minimum and maximum corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max) => Box((min + max) * 0.5f, max - min);

    /// <summary>
    /// Adds a prism: a closed outline in the yz plane (side profile) extruded across x from
    /// <paramref name="x0"/> to <paramref name="x1"/>. The outline is given counter-clockwise or clockwise.
    /// </summary>
    public void ProfileExtrude(IReadOnlyList<Vector2> profileZy, float x0, float x1, bool caps = true)
    {
        int n = profileZy.Count;
        Vector2 centroid = Vector2.Zero;
        foreach (var p in profileZy) centroid += p;
        centroid /= n;
        for (int i = 0; i < n; i++)
        {
            var a = profileZy[i]; var b = profileZy[(i + 1) % n];
            var edge = b - a;
            var mid = (a + b) * 0.5f;
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, mid - centroid) < 0f) outward = -outward;
            var nrm = Vector3.Normalize(new Vector3(0, outward.Y, outward.X));
            Quad(new Vector3(x0, a.Y, a.X), new Vector3(x0, b.Y, b.X), new Vector3(x1, b.Y, b.X), new Vector3(x1, a.Y, a.X), nrm);
        }
        if (!caps) return;
        // Fans from the centroid: the outlines used here are star-shaped about it.
        for (int i = 0; i < n; i++)
        {
            var a = profileZy[i]; var b = profileZy[(i + 1) % n];
            Triangle(new Vector3(x0, centroid.Y, centroid.X), new Vector3(x0, a.Y, a.X), new Vector3(x0, b.Y, b.X), -Vector3.UnitX);
            Triangle(new Vector3(x1, centroid.Y, centroid.X), new Vector3(x1, a.Y, a.X), new Vector3(x1, b.Y, b.X), Vector3.UnitX);
        }
    }

    /// <summary>Adds a cylinder along an axis through <paramref name="center"/>, with caps.</summary>
    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments = 16, bool caps = true)
        => Frustum(center, axis, radius, radius, length, segments, caps);

    /// <summary>Adds a truncated cone along an axis (radius r0 at the start, r1 at the end).</summary>
    public void Frustum(Vector3 center, Vector3 axis, float r0, float r1, float length, int segments = 16, bool caps = true)
    {
        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        var s = center - axis * (length * 0.5f);
        var e = center + axis * (length * 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            var nm = Vector3.Normalize(d0 + d1);
            if (r0 > 1e-5f || r1 > 1e-5f)
                Quad(s + d0 * r0, e + d0 * r1, e + d1 * r1, s + d1 * r0, nm);
            if (caps)
            {
                if (r0 > 1e-5f) Triangle(s, s + d0 * r0, s + d1 * r0, -axis);
                if (r1 > 1e-5f) Triangle(e, e + d0 * r1, e + d1 * r1, axis);
            }
        }
    }

    /// <summary>Adds a ring (a flat washer) facing along an axis.</summary>
    public void Ring(Vector3 center, Vector3 axis, float inner, float outer, int segments = 16)
    {
        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            Quad(center + d0 * inner, center + d0 * outer, center + d1 * outer, center + d1 * inner, axis);
        }
    }

    /// <summary>Adds a low-poly sphere (latitude-longitude).</summary>
    public void Sphere(Vector3 center, float radius, int rings = 8, int segments = 12) => Ellipsoid(center, new Vector3(radius), rings, segments);

    /// <summary>Adds a low-poly ellipsoid with the given radii.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int rings = 8, int segments = 12)
    {
        Vector3 P(int r, int s)
        {
            float th = MathF.PI * r / rings, ph = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r + 1, s); var c = P(r + 1, s + 1); var d = P(r, s + 1);
                var n = Vector3.Normalize(a + b + c + d);
                Vector3 W(Vector3 u) => center + u * radii;
                if (r == 0) Triangle(W(a), W(b), W(c), n);
                else if (r == rings - 1) Triangle(W(a), W(b), W(d), n);
                else Quad(W(a), W(b), W(c), W(d), n);
            }
    }

    /// <summary>Appends another builder's geometry.</summary>
    public void Append(MeshBuilder other)
    {
        int b = verts.Count;
        verts.AddRange(other.verts); uvs.AddRange(other.uvs); cols.AddRange(other.cols);
        foreach (var t in other.tris) tris.Add(t + b);
    }

    /// <summary>Makes the mesh, with normals, tangents and bounds.</summary>
    public Mesh Build(string name) => Build(name, Vector3.Zero);

    /// <summary>Makes the mesh with every vertex moved by minus <paramref name="origin"/> (a pivot placed at the origin).</summary>
    public Mesh Build(string name, Vector3 origin)
    {
        var m = new Mesh { name = name };
        var v = verts.ToArray();
        if (origin != Vector3.Zero) for (int i = 0; i < v.Length; i++) v[i] -= origin;
        m.vertices = v;
        m.uv = uvs.ToArray();
        m.colors = cols.ToArray();
        m.triangles = tris.ToArray();
        m.RecalculateNormals();
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}
