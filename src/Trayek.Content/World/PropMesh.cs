using Trayek.Engine.Rendering;

namespace Trayek.Content.World;

/// <summary>Collects flat-shaded boxes, quads and triangles (with vertex colours) into one mesh.</summary>
public sealed class PropMesh
{
    readonly List<Vector3> v = new();
    readonly List<int> t = new();
    readonly List<Color> c = new();
    readonly List<Vector2> uv = new();

    /// <summary>Number of vertices so far.</summary>
    public int VertexCount => v.Count;

    /// <summary>A triangle turned so that it faces <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 d, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, d - a), outward) < 0f) (b, d) = (d, b);
        int o = v.Count;
        v.Add(a); v.Add(b); v.Add(d);
        uv.Add(Vector2.Zero); uv.Add(Vector2.UnitX); uv.Add(Vector2.UnitY);
        c.Add(color); c.Add(color); c.Add(color);
        t.Add(o); t.Add(o + 1); t.Add(o + 2);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) turned so that it faces <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 d, Vector3 e, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, d - a), outward) < 0f) { (b, e) = (e, b); }
        int o = v.Count;
        v.Add(a); v.Add(b); v.Add(d); v.Add(e);
        uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
        for (int i = 0; i < 4; i++) c.Add(color);
        t.Add(o); t.Add(o + 1); t.Add(o + 2); t.Add(o); t.Add(o + 2); t.Add(o + 3);
    }

    /// <summary>
    /// A quad a-b-d-e in order round its edge (a at <paramref name="uvMin"/>, d at <paramref name="uvMax"/>), facing
    /// <paramref name="outward"/>, with its own texture rectangle.
    /// </summary>
    public void QuadUv(Vector3 a, Vector3 b, Vector3 d, Vector3 e, Vector3 outward, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        int o = v.Count;
        v.Add(a); v.Add(b); v.Add(d); v.Add(e);
        uv.Add(uvMin); uv.Add(new Vector2(uvMax.X, uvMin.Y)); uv.Add(uvMax); uv.Add(new Vector2(uvMin.X, uvMax.Y));
        for (int i = 0; i < 4; i++) c.Add(color);
        if (Vector3.Dot(Vector3.Cross(b - a, d - a), outward) >= 0f) { t.Add(o); t.Add(o + 1); t.Add(o + 2); t.Add(o); t.Add(o + 2); t.Add(o + 3); }
        else { t.Add(o); t.Add(o + 2); t.Add(o + 1); t.Add(o); t.Add(o + 3); t.Add(o + 2); }
    }

    /// <summary>A box standing on <paramref name="foot"/> (centre of its bottom face), turned by <paramref name="yaw"/> degrees.</summary>
    public void Box(Vector3 foot, Vector3 size, float yaw, Color color, bool bottom = false)
    {
        var rot = Quaternion.Euler(0f, yaw, 0f);
        var ax = rot * new Vector3(size.X / 2f, 0, 0);
        var az = rot * new Vector3(0, 0, size.Z / 2f);
        var up = new Vector3(0, size.Y, 0);
        Vector3 P(int sx, int sy, int sz) => foot + ax * sx + az * sz + (sy > 0 ? up : Vector3.Zero);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, color);
        Quad(P(-1, 0, -1), P(1, 0, -1), P(1, 1, -1), P(-1, 1, -1), -az, color);
        Quad(P(-1, 0, 1), P(1, 0, 1), P(1, 1, 1), P(-1, 1, 1), az, color);
        Quad(P(-1, 0, -1), P(-1, 0, 1), P(-1, 1, 1), P(-1, 1, -1), -ax, color);
        Quad(P(1, 0, -1), P(1, 0, 1), P(1, 1, 1), P(1, 1, -1), ax, color);
        if (bottom) Quad(P(-1, 0, -1), P(1, 0, -1), P(1, 0, 1), P(-1, 0, 1), -Vector3.UnitY, color);
    }

    /// <summary>The collected geometry as a mesh with flat normals.</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh { name = name };
        m.vertices = v.ToArray();
        m.uv = uv.ToArray();
        m.colors = c.ToArray();
        m.triangles = t.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
