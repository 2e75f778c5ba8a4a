namespace Trayek.Engine.Rendering;

/// <summary>
/// Generators of simple meshes with normals and uv, centred on the origin. Front faces wind clockwise
/// seen from outside, so each triangle's Cross(b − a, c − a) points along its outward normal.
/// </summary>
public static class Primitives
{
    /// <summary>A cube of the given edge length (24 vertices, one set per face).</summary>
    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        Span<Vector3> ns = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in ns)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var c = n * h;
            b.Quad(c - right * h - up * h, c + right * h - up * h, c + right * h + up * h, c - right * h + up * h, n);
        }
        return b.Build("Cube");
    }

    /// <summary>A quad of the given size in the x-y plane, facing −z (seen by a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(x, y, 0), new Vector3(-x, y, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    /// <summary>A square ground plane in the x-z plane facing up, with <paramref name="subdivisions"/> cells a side.</summary>
    public static Mesh Plane(int subdivisions = 10, float size = 10f)
    {
        int n = Math.Clamp(subdivisions, 1, 250);
        var b = new Builder();
        float h = size * 0.5f;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float u = i / (float)n, v = j / (float)n;
                b.Vertex(new Vector3(-h + u * size, 0, -h + v * size), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i;
                b.QuadIndices(a, a + 1, a + n + 2, a + n + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A capped cylinder along y, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        int s = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        float hy = height * 0.5f;
        for (int i = 0; i <= s; i++)
        {
            float a = i / (float)s * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(d * radius + new Vector3(0, -hy, 0), d, new Vector2(i / (float)s, 0));
            b.Vertex(d * radius + new Vector3(0, hy, 0), d, new Vector2(i / (float)s, 1));
        }
        for (int i = 0; i < s; i++)
        {
            int a = i * 2;
            var mid = (b.Normal(a) + b.Normal(a + 2)) * 0.5f;
            b.QuadIndices(a, a + 2, a + 3, a + 1, mid);
        }
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(n * hy, n, new Vector2(0.5f, 0.5f));
            int first = centre + 1;
            for (int i = 0; i <= s; i++)
            {
                float a = i / (float)s * MathF.Tau;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Vertex(d * radius + n * hy, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int i = 0; i < s; i++) b.Triangle(centre, first + i, first + i + 1, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A uv sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        int lo = Math.Clamp(longitude, 3, 256), la = Math.Clamp(latitude, 2, 256);
        var b = new Builder();
        for (int j = 0; j <= la; j++)
        {
            float t = j / (float)la, phi = t * MathF.PI;
            for (int i = 0; i <= lo; i++)
            {
                float u = i / (float)lo, th = u * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Vertex(d * radius, d, new Vector2(u, t));
            }
        }
        for (int j = 0; j < la; j++)
            for (int i = 0; i < lo; i++)
            {
                int a = j * (lo + 1) + i, c = a + lo + 1;
                var mid = Vector3.Normalize(b.Normal(a) + b.Normal(a + 1) + b.Normal(c) + b.Normal(c + 1) + new Vector3(0, 1e-4f, 0));
                if (j > 0) b.Triangle(a, a + 1, c + 1, mid);
                if (j < la - 1) b.Triangle(a, c + 1, c, mid);
            }
        return b.Build("Sphere");
    }

    /// <summary>The mesh of a shape with default sizes.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => Cube(),
    };

    /// <summary>
    /// A new object with a mesh filter and a mesh renderer showing the shape (no collider). The mesh of
    /// each shape is shared by all objects made here.
    /// </summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? Material.Default;
        return go;
    }

    static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>One shared mesh per shape, made on first use. Do not edit it.</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m)) shared[type] = m = Create(type);
            return m;
        }
    }

    /// <summary>Collects vertices and triangles, orienting every triangle by its intended outward normal.</summary>
    sealed class Builder
    {
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> t = new();

        public int Vertex(Vector3 p, Vector3 normal, Vector2 tex) { v.Add(p); n.Add(normal); uv.Add(tex); return v.Count - 1; }
        public Vector3 Normal(int i) => n[i];

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(f, outward) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
            else { t.Add(a); t.Add(c); t.Add(b); }
        }

        public void QuadIndices(int a, int b, int c, int d, Vector3 outward) { Triangle(a, b, c, outward); Triangle(a, c, d, outward); }

        /// <summary>Corners in order lower-left, lower-right, upper-right, upper-left as seen from the front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = Vertex(a, normal, new Vector2(0, 0));
            Vertex(b, normal, new Vector2(1, 0));
            Vertex(c, normal, new Vector2(1, 1));
            Vertex(d, normal, new Vector2(0, 1));
            QuadIndices(i, i + 1, i + 2, i + 3, normal);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m.vertices = v.ToArray();
            m.normals = n.ToArray();
            m.uv = uv.ToArray();
            m.triangles = t.ToArray();
            return m;
        }
    }
}
