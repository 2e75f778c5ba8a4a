using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

/// <summary>
/// What a static batch draws where the fog hides every detail: small parts go, box-shaped parts keep one
/// quad per side, everything else stays as it is.
/// </summary>
public class FarBatchTests
{
    // Geometry in world space, as a batch holds it.
    sealed class Soup
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<int> T = new();

        public Soup Add(Mesh m, Vector3 at, Vector3 scale)
        {
            int b = V.Count;
            foreach (var p in m.vertices) V.Add(at + p * scale);
            foreach (var n in m.normals) N.Add(n);
            foreach (var i in m.triangles) T.Add(b + i);
            return this;
        }

        // An upright building as the town makes one: each wall a stack of storey quads, then a flat roof.
        public Soup Building(Vector3 foot, Vector3 size, int storeys)
        {
            var h = size / 2f;
            var walls = new (Vector3 a, Vector3 b, Vector3 n)[]
            {
                (new(-h.X, 0, -h.Z), new(h.X, 0, -h.Z), -Vector3.UnitZ),
                (new(h.X, 0, -h.Z), new(h.X, 0, h.Z), Vector3.UnitX),
                (new(h.X, 0, h.Z), new(-h.X, 0, h.Z), Vector3.UnitZ),
                (new(-h.X, 0, h.Z), new(-h.X, 0, -h.Z), -Vector3.UnitX),
            };
            float storey = size.Y / storeys;
            foreach (var (a, b, n) in walls)
                for (int s = 0; s < storeys; s++)
                {
                    var lo = Vector3.UnitY * (s * storey); var hi = Vector3.UnitY * ((s + 1) * storey);
                    Quad(foot + a + lo, foot + b + lo, foot + b + hi, foot + a + hi, n);
                }
            float top = foot.Y + size.Y;
            Quad(new(foot.X - h.X, top, foot.Z - h.Z), new(foot.X + h.X, top, foot.Z - h.Z), new(foot.X + h.X, top, foot.Z + h.Z),
                new(foot.X - h.X, top, foot.Z + h.Z), Vector3.UnitY);
            return this;
        }

        // A quad wound the way the engine's cube is wound against its outward side.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            int k = V.Count;
            V.AddRange(new[] { a, b, c, d });
            for (int i = 0; i < 4; i++) N.Add(outward);
            bool same = MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), outward)) == CubeWinding;
            if (same) T.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
            else T.AddRange(new[] { k, k + 2, k + 1, k, k + 3, k + 2 });
        }

        public Mesh? Far(out Mesh whole)
        {
            var v = V.ToArray(); var n = N.ToArray(); var u = new Vector2[v.Length]; var t = T.ToArray();
            whole = new Mesh();
            whole.SetBuilt(v, n, u, Array.Empty<Color>(), t);
            return StaticBatcher.FarPart(whole, v, n, u, Array.Empty<Color>(), t);
        }
    }

    // How the engine's cube winds its triangles against their outward normals (+1 or -1).
    static readonly int CubeWinding = Winding(Primitives.Cube(), 0);

    static int Winding(Mesh m, int tri)
    {
        var v = m.vertices; var t = m.triangles;
        var a = v[t[tri * 3]]; var b = v[t[tri * 3 + 1]]; var c = v[t[tri * 3 + 2]];
        var outward = m.normals[t[tri * 3]];
        return MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), outward));
    }

    static Bounds BoundsOf(Mesh m) { var b = new Bounds(m.vertices[0], Vector3.Zero); foreach (var p in m.vertices) b.Encapsulate(p); return b; }

    static readonly Vector3 One = Vector3.One;

    [Fact]
    public void A_building_keeps_one_quad_per_side_it_covers_wound_as_before_and_as_big()
    {
        var far = new Soup().Building(new Vector3(10, 0, 20), new Vector3(12, 30, 8), storeys: 9).Far(out var whole);
        Assert.NotNull(far);
        // Four walls and the roof; the open bottom stays open.
        Assert.Equal(10, far!.triangles.Length / 3);
        Assert.Equal(BoundsOf(whole).min, BoundsOf(far).min);
        Assert.Equal(BoundsOf(whole).max, BoundsOf(far).max);
        for (int i = 0; i < 10; i++) Assert.Equal(CubeWinding, Winding(far, i));
        Assert.DoesNotContain(far.normals, n => n == -Vector3.UnitY);
    }

    [Theory]
    // what stands in the batch, triangles drawn far off (-1: nothing left, 0: the batch as it is)
    [InlineData("pole", -1)]              // 0.2 m thin: gone
    [InlineData("cube", 0)]               // a 3 m box is already one quad a side
    [InlineData("ramp", 0)]               // a wedge is not a box: kept whole
    [InlineData("pole+cube", 12)]
    [InlineData("building+pole+ramp", 10 + 8)]
    public void Small_parts_go_and_other_parts_stay(string what, int farTriangles)
    {
        var soup = new Soup();
        foreach (var part in what.Split('+'))
        {
            switch (part)
            {
                case "pole": soup.Add(Primitives.Cube(), new Vector3(0, 3, 0), new Vector3(0.2f, 6f, 0.2f)); break;
                case "cube": soup.Add(Primitives.Cube(), new Vector3(5, 1.5f, 0), 3f * One); break;
                case "ramp": soup.Add(Ramp(), new Vector3(-8, 0, 0), 4f * One); break;
                case "building": soup.Building(new Vector3(20, 0, 0), new Vector3(10, 20, 10), storeys: 6); break;
            }
        }
        var far = soup.Far(out var whole);
        if (farTriangles < 0) Assert.Null(far);
        else if (farTriangles == 0) Assert.Same(whole, far);
        else Assert.Equal(farTriangles, far!.triangles.Length / 3);
    }

    // A wedge: a sloped top over a right-angled side, eight triangles.
    static Mesh Ramp()
    {
        var m = new Mesh();
        var p = new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1),
            new Vector3(0, 1, 1), new Vector3(1, 1, 1),
        };
        m.vertices = p;
        m.normals = new Vector3[p.Length];
        m.triangles = new[] { 0, 1, 2, 0, 2, 3, 3, 2, 5, 3, 5, 4, 0, 4, 5, 0, 5, 1, 0, 3, 4, 1, 5, 2 };
        return m;
    }

    [Theory]
    // fog on, mode, density, start, end, orthographic, expected distance (-1: none)
    [InlineData(false, FogMode.ExponentialSquared, 0.01f, 0f, 300f, false, -1f)]
    [InlineData(true, FogMode.ExponentialSquared, 0.01f, 0f, 300f, false, 276.13f)]
    [InlineData(true, FogMode.Exponential, 0.01f, 0f, 300f, false, 762.46f)]
    [InlineData(true, FogMode.Linear, 0.01f, 50f, 300f, false, 300f)]
    [InlineData(true, FogMode.Linear, 0.01f, 300f, 300f, false, -1f)]
    [InlineData(true, FogMode.ExponentialSquared, 0f, 0f, 300f, false, -1f)]
    [InlineData(true, FogMode.ExponentialSquared, 0.01f, 0f, 300f, true, -1f)]
    public void The_fog_hides_everything_beyond_the_distance_where_a_surface_keeps_a_2048th_of_its_colour(
        bool fog, FogMode mode, float density, float start, float end, bool ortho, float expected)
    {
        using var e = new TestEngine();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        RenderSettings.fog = fog; RenderSettings.fogMode = mode; RenderSettings.fogDensity = density;
        RenderSettings.fogStartDistance = start; RenderSettings.fogEndDistance = end;
        try
        {
            float d = SceneRenderer.FogHidesBeyond(cam);
            if (expected < 0f) { Assert.True(float.IsPositiveInfinity(d)); return; }
            Assert.Equal(expected, d, 1);
            // The shader's own fog factor at that distance.
            float f = mode switch
            {
                FogMode.Linear => (end - d) / (end - start),
                FogMode.Exponential => MathF.Exp(-density * d),
                _ => MathF.Exp(-(density * d) * (density * d)),
            };
            Assert.InRange(f, 0f, 1f / 2047f);
        }
        finally { RenderSettings.Reset(); }
    }
}
