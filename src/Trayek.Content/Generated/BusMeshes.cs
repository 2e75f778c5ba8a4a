using Trayek.Content.Templates;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Generated;

/// <summary>Body, glass and door meshes of a player bus, all on the shared livery layout.</summary>
public static class BusMeshes
{
    /// <summary>The livery layout of a bus.</summary>
    public static LiveryLayout Layout(BusDesign s) => new(s.Rear, s.Front, s.Bottom, s.WindowBottom, s.WindowTop, s.Top, s.Half);

    static MeshBuilder Builder(BusDesign s)
    {
        var layout = Layout(s);
        return new MeshBuilder { UvMap = layout.Map };
    }

    /// <summary>The side outline of the upper body (z, y), from the arch line to the roof.</summary>
    public static List<Vector2> UpperProfile(BusDesign s)
    {
        float yA = s.ArchTop, yT = s.Top, f = s.Front, r = s.Rear;
        float screenFoot = MathF.Min(s.WindowBottom, yT - 0.3f);
        return new List<Vector2>
        {
            new(r, yA), new(f, yA), new(f, screenFoot), new(f - s.Rake, yT - 0.12f), new(f - s.Rake - 0.15f, yT),
            new(r + 0.15f, yT), new(r, yT - 0.15f),
        };
    }

    /// <summary>The body shell: upper body plus skirts between the wheel arches.</summary>
    public static Mesh Body(BusDesign s) => VehicleMeshes.Cached("BusBody" + s.Name, () =>
    {
        var b = Builder(s);
        b.ProfileExtrude(UpperProfile(s), -s.Half, s.Half);
        // Skirts: the span below the arch line, cut out around each axle.
        var gaps = new List<(float a, float b)>();
        foreach (var z in s.Axles) gaps.Add((z - s.WheelRadius - 0.14f, z + s.WheelRadius + 0.14f));
        gaps.Sort((x, y) => x.a.CompareTo(y.a));
        float cursor = s.Rear;
        foreach (var (ga, gb) in gaps)
        {
            if (ga > cursor + 0.01f) b.BoxMinMax(new Vector3(-s.Half, s.Bottom, cursor), new Vector3(s.Half, s.ArchTop, ga));
            cursor = MathF.Max(cursor, gb);
        }
        if (s.Front > cursor + 0.01f) b.BoxMinMax(new Vector3(-s.Half, s.Bottom, cursor), new Vector3(s.Half, s.ArchTop, s.Front));
        // Inner arch walls so the wheels sit in a well rather than under a hollow.
        foreach (var (ga, gb) in gaps)
            b.BoxMinMax(new Vector3(-s.Half + 0.45f, s.Bottom + 0.1f, ga), new Vector3(s.Half - 0.45f, s.ArchTop, gb));
        return b.Build("Body");
    });

    /// <summary>Window glass: side panes, windscreen and rear window, just outside the shell.</summary>
    public static Mesh Glass(BusDesign s) => VehicleMeshes.Cached("BusGlass" + s.Name, () =>
    {
        var b = Builder(s);
        const float off = 0.012f;
        float winFront = s.Front - s.Rake - 0.35f, winRear = s.Rear + 0.35f;
        var rows = s.LowerRowTop > 0
            ? new[] { (s.WindowBottom + 0.06f, s.LowerRowTop), (s.UpperRowBottom, s.WindowTop - 0.06f) }
            : new[] { (s.WindowBottom + 0.06f, s.WindowTop - 0.06f) };
        int panes = Math.Max(3, (int)MathF.Round((winFront - winRear) / 1.35f));
        float pane = (winFront - winRear) / panes;
        foreach (var (y0, y1) in rows)
            for (int i = 0; i < panes; i++)
            {
                float z0 = winRear + i * pane + 0.06f, z1 = winRear + (i + 1) * pane - 0.06f;
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = side * (s.Half + off);
                    b.Quad(new Vector3(x, y0, z0), new Vector3(x, y1, z0), new Vector3(x, y1, z1), new Vector3(x, y0, z1), new Vector3(side, 0, 0));
                }
            }
        // Windscreen along the raked nose.
        float yS = MathF.Min(s.WindowBottom, s.Top - 0.3f);
        var foot = new Vector3(0, yS + 0.05f, s.Front + off);
        var head = new Vector3(0, s.Top - 0.2f, s.Front - s.Rake * ((s.Top - 0.2f - yS) / (s.Top - 0.12f - yS)) + off);
        var n = Vector3.Normalize(new Vector3(0, s.Rake, s.Top - yS));
        float hw = s.Half - 0.1f;
        b.Quad(foot + new Vector3(-hw, 0, 0), head + new Vector3(-hw, 0, 0), head + new Vector3(hw, 0, 0), foot + new Vector3(hw, 0, 0), n);
        // Rear window.
        float rz = s.Rear - off;
        b.Quad(new Vector3(-hw + 0.1f, s.WindowTop - 0.7f, rz), new Vector3(-hw + 0.1f, s.WindowTop - 0.1f, rz),
               new Vector3(hw - 0.1f, s.WindowTop - 0.1f, rz), new Vector3(hw - 0.1f, s.WindowTop - 0.7f, rz), -Vector3.UnitZ);
        return b.Build("Glass");
    });

    /// <summary>
    /// A door panel on the side x = side * half, from z0 to z1 and y0 to y1, with its pivot at
    /// <paramref name="hinge"/> (the door object's position), mapped on the livery layout where it sits.
    /// </summary>
    public static Mesh SideDoor(BusDesign s, string key, float side, float z0, float z1, float y0, float y1, Vector3 hinge)
        => VehicleMeshes.Cached($"Door{s.Name}{key}", () =>
        {
            var b = Builder(s);
            float x = side * (s.Half + 0.03f);
            b.BoxMinMax(new Vector3(MathF.Min(x, x - side * 0.04f), y0, z0), new Vector3(MathF.Max(x, x - side * 0.04f), y1, z1));
            return b.Build(key, hinge);
        });

    /// <summary>A flat hatch on the rear face with its pivot at <paramref name="hinge"/>.</summary>
    public static Mesh RearHatch(BusDesign s, float y0, float y1, Vector3 hinge) => VehicleMeshes.Cached("Hatch" + s.Name, () =>
    {
        var b = Builder(s);
        b.BoxMinMax(new Vector3(-s.Half + 0.25f, y0, s.Rear - 0.05f), new Vector3(s.Half - 0.25f, y1, s.Rear - 0.01f));
        return b.Build("Hatch", hinge);
    });

    /// <summary>A dark shadow quad under the bus.</summary>
    public static Mesh Shadow(float length, float width) => VehicleMeshes.Cached($"Shadow{length:0.0}x{width:0.0}", () =>
    {
        var b = new MeshBuilder { Paint = new Color(0, 0, 0, 0.55f) };
        float h = width * 0.5f + 0.15f, l = length * 0.5f + 0.2f;
        b.Quad(new Vector3(-h, 0, -l), new Vector3(-h, 0, l), new Vector3(h, 0, l), new Vector3(h, 0, -l), Vector3.UnitY);
        return b.Build("Shadow");
    });
}
