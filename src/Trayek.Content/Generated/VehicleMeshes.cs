using Trayek.Engine.Rendering;

namespace Trayek.Content.Generated;

/// <summary>Meshes shared by vehicles: tyres, rims, callipers, lamps, mirrors and small bits. Cached per run.</summary>
public static class VehicleMeshes
{
    static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>A cached mesh made by <paramref name="make"/> on first use.</summary>
    public static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
            return m;
        }
    }

    /// <summary>A tyre along x, centred on the origin.</summary>
    public static Mesh Tyre(float radius, float width) => Cached($"Tyre{radius:0.00}x{width:0.00}", () =>
    {
        var b = new MeshBuilder { Paint = new Color(0.09f, 0.09f, 0.1f) };
        b.Cylinder(Vector3.Zero, Vector3.UnitX, radius, width, 20, caps: false);
        b.Ring(new Vector3(width * 0.5f, 0, 0), Vector3.UnitX, radius * 0.66f, radius, 20);
        b.Ring(new Vector3(-width * 0.5f, 0, 0), -Vector3.UnitX, radius * 0.66f, radius, 20);
        // Tread blocks so the rolling shows.
        for (int i = 0; i < 12; i++)
        {
            var q = Quaternion.AngleAxis(i * 30f, Vector3.UnitX);
            b.Box(q * new Vector3(0, radius, 0), new Vector3(width * 0.9f, 0.03f, 0.06f), q);
        }
        return b.Build("Tyre");
    });

    /// <summary>The number of rim designs.</summary>
    public const int RimDesigns = 6;

    /// <summary>Spoke count of each rim design.</summary>
    public static int RimSpokes(int design) => new[] { 5, 8, 6, 10, 3, 12 }[design % RimDesigns];

    /// <summary>
    /// A rim facing +x (the outer face), unit size: radius 0.33 m, for a wheel of radius 0.5 m. The
    /// vehicles scale the rim object to their wheel.
    /// </summary>
    public static Mesh Rim(int design) => Cached($"Rim{design}", () =>
    {
        int spokes = RimSpokes(design);
        var b = new MeshBuilder { Paint = Color.white };
        const float r = 0.33f;
        b.Ring(new Vector3(0.12f, 0, 0), Vector3.UnitX, r * 0.86f, r, 24);
        b.Cylinder(new Vector3(0.06f, 0, 0), Vector3.UnitX, r, 0.12f, 24, caps: false);
        b.Cylinder(new Vector3(0.1f, 0, 0), Vector3.UnitX, r * 0.22f, 0.06f, 12);
        float spokeW = design == 4 ? 0.12f : design == 5 ? 0.025f : 0.05f;
        for (int i = 0; i < spokes; i++)
        {
            var q = Quaternion.AngleAxis(360f * i / spokes + (design == 3 ? 12f : 0f), Vector3.UnitX);
            b.Box(q * new Vector3(0.1f, r * 0.55f, 0), new Vector3(0.03f, r * 0.7f, spokeW), q);
        }
        if (design == 2) b.Ring(new Vector3(0.115f, 0, 0), Vector3.UnitX, r * 0.45f, r * 0.55f, 18);
        return b.Build($"Rim{design:00}");
    });

    /// <summary>A brake calliper block.</summary>
    public static Mesh Calliper() => Cached("Calliper", () =>
    {
        var b = new MeshBuilder { Paint = Color.white };
        b.Box(Vector3.Zero, new Vector3(0.08f, 0.16f, 0.12f));
        return b.Build("Calliper");
    });

    /// <summary>A flat lamp lens facing +z or -z.</summary>
    public static Mesh Lens(float w, float h, float depth) => Cached($"Lens{w:0.00}x{h:0.00}x{depth:0.00}", () =>
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(w, h, depth));
        return b.Build("Lens");
    });

    /// <summary>A box of a size (cached by size).</summary>
    public static Mesh Box(Vector3 size) => Cached($"Box{size.X:0.000}x{size.Y:0.000}x{size.Z:0.000}", () =>
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size);
        return b.Build("Box");
    });

    /// <summary>A cylinder along y (cached by size).</summary>
    public static Mesh Post(float radius, float height, int segments = 12) => Cached($"Post{radius:0.000}x{height:0.000}x{segments}", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, height * 0.5f, 0), Vector3.UnitY, radius, height, segments);
        return b.Build("Post");
    });

    /// <summary>A steering wheel in the xy plane facing -z (toward the driver).</summary>
    public static Mesh SteeringWheel(float radius) => Cached($"Steer{radius:0.00}", () =>
    {
        var b = new MeshBuilder { Paint = new Color(0.12f, 0.12f, 0.13f) };
        for (int i = 0; i < 16; i++)
        {
            float a0 = MathF.Tau * i / 16, a1 = MathF.Tau * (i + 1) / 16;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            var mid = (p0 + p1) * 0.5f;
            var dir = Vector3.Normalize(p1 - p0);
            b.Cylinder(mid, dir, 0.025f, (p1 - p0).Length() + 0.01f, 6, caps: false);
        }
        for (int i = 0; i < 3; i++)
        {
            var q = Quaternion.AngleAxis(90f + i * 120f, Vector3.UnitZ);
            b.Box(q * new Vector3(radius * 0.5f, 0, 0), new Vector3(radius, 0.04f, 0.02f), q);
        }
        b.Cylinder(Vector3.Zero, Vector3.UnitZ, radius * 0.22f, 0.06f, 10);
        return b.Build("SteeringWheel");
    });
}
