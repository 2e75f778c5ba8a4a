/*
 * Checks the road tool from plain geometry up to generated objects. The first tests feed point
 * lists to the static fillet and incline functions. The generation tests build a tool with
 * MakeRoad under a shared parent, adjust its options, call GenerateRoad and then read the meshes
 * back, picking the right road's output by its owner. The sign tests skip road generation and hand
 * a sampled line to CreateArrowSigns through Signs. Distances are in metres, X points east and Z
 * north.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Tools;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Tools;

public class RoadToolTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The second line turns by only about 0.6 degrees (1 sideways over 100), too little for a
    /// fillet, so its corner point is kept as it is.
    /// </summary>
    [Fact]
    public void Two_points_and_an_almost_straight_corner_stay_sharp()
    {
        Assert.Equal(2, RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 100) }, 100, 10).Count);
        var almost = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 100), V(1, 0, 200) }, 100, 10);
        Assert.Equal(V(0, 0, 100), almost[1]);
        Assert.Equal(3, almost.Count);
    }

    /// <summary>
    /// A right angle with radius 100 has a tangent length of 100 * tan 45° = 100, so the fillet
    /// starts at Z = 400 and ends at X = 100. Zero segments still give one arc point, the same as
    /// one segment.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void Each_corner_gets_its_arc_samples_between_the_tangent_points(int segments, int arcPoints)
    {
        var pts = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 500), V(500, 0, 500) }, 100, segments);
        // start, T1, arc points, T2, end
        Assert.Equal(4 + arcPoints, pts.Count);
        Assert.Equal(400f, pts[1].Z, 3);
        Assert.Equal(100f, pts[^2].X, 3);
    }

    [Fact]
    public void Short_legs_clamp_the_tangent_and_the_arc_meets_both_legs()
    {
        // Right-angle corner: full tangent length would be 100 m, legs are 50 and 80 m.
        var a = V(0, 0, 0); var b = V(0, 0, 50); var c = V(80, 0, 50);
        var pts = RoadTool.SamplePolylineWithFillets(new[] { a, b, c }, 100, 8);
        // The tangent is held to 0.45 of the shorter leg, here 22.5. Staying below half leaves
        // room on a leg that has a fillet at both ends.
        float l = 0.45f * 50f;
        Assert.Equal(V(0, 0, 50 - l), pts[1]);
        Assert.Equal(V(l, 0, 50), pts[^2]);
        // The arc has the shortened radius l (tan 45° = 1): its centre is (l, 50 - l) and every arc sample lies on it.
        var centre = V(l, 0, 50 - l);
        for (int i = 1; i < pts.Count - 1; i++) Assert.Equal(l, Vector3.Distance(pts[i], centre), 2);
        // No step: all chords along the fillet are equal.
        float chord = Vector3.Distance(pts[1], pts[2]);
        for (int i = 2; i < pts.Count - 2; i++) Assert.Equal(chord, Vector3.Distance(pts[i], pts[i + 1]), 2);
    }

    /// <summary>
    /// The tangent points lie 100 before and after the corner in plan, and their heights are
    /// interpolated along the legs: 10 * 400 / 500 = 8 on the way in and 10 + 10 * 100 / 500 = 12
    /// on the way out.
    /// </summary>
    [Fact]
    public void Fillet_heights_follow_the_legs()
    {
        var pts = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 10, 500), V(500, 20, 500) }, 100, 4);
        Assert.Equal(10f * 400f / 500f, pts[1].Y, 3);
        Assert.Equal(10f + 10f * 100f / 500f, pts[^2].Y, 3);
    }

    /// <summary>
    /// The list is changed in place. Each step is measured from the already corrected previous
    /// point, so with tan 5° = 0.0875 the heights become 0.875, 1.75 and 2.62 although the input
    /// stays at 5. A descent is held to the same slope, with -5 raised to -0.875.
    /// </summary>
    [Fact]
    public void A_climb_steeper_than_the_limit_is_lowered_to_it_and_later_samples_follow()
    {
        var pts = new List<Vector3> { V(0, 0, 0), V(0, 0, 10), V(0, 5, 20), V(0, 5, 30), V(0, 5, 40) };
        RoadTool.ApplyInclineLimit(pts, 5f);
        float m = MathF.Tan(5f * MathF.PI / 180f);
        Assert.Equal(0f, pts[1].Y, 5);
        Assert.Equal(10f * m, pts[2].Y, 4);
        Assert.Equal(20f * m, pts[3].Y, 4);
        Assert.Equal(30f * m, pts[4].Y, 4);
        var descent = new List<Vector3> { V(0, 0, 0), V(0, 0, 10), V(0, -5, 20) };
        RoadTool.ApplyInclineLimit(descent, 5f);
        Assert.Equal(-10f * m, descent[2].Y, 4);
    }

    /// <summary>
    /// Leaves terrain and background off, so a test that needs them must switch them on before
    /// GenerateRoad. It only sets the tool up and generates nothing. Each control point is a
    /// separate object whose transform the tool reads.
    /// </summary>
    static RoadTool MakeRoad(Transform parent, string name, params Vector3[] points)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var tool = go.AddComponent<RoadTool>();
        tool.generateTerrain = false;
        tool.generateBackground = false;
        foreach (var p in points) tool.controlPoints.Add(GameObject.Create("P", p).transform);
        return tool;
    }

    /// <summary>
    /// Roads under one parent share its Mesh node, so the folder is found by its owner rather than
    /// by position. Single also fails the test when a road has no folder or has left a second one
    /// behind.
    /// </summary>
    static Mesh AsphaltOf(RoadTool tool, Transform parent)
        => parent.Find("Mesh")!.Children.Single(c => c.GetComponent<ToolOutput>()!.owner == tool)
            .Find("RoadMesh_Road")!.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>
    /// Vertices 0 and 1 are the left and right edge of the first row. The direction's Y is 5 /
    /// 100.12, about 0.05, so each metre of width lifts the right edge by about 5 cm.
    /// </summary>
    [Fact]
    public void On_a_climb_the_right_edge_lies_higher_by_width_times_the_slope()
    {
        using var e = new TestEngine();
        var parent = new GameObject("Roads").transform;
        var tool = MakeRoad(parent, "Climb", V(0, 0, 0), V(0, 5, 100));
        tool.GenerateRoad();
        var v = AsphaltOf(tool, parent).vertices;
        var d = Vector3.Normalize(V(0, 5, 100));
        Assert.Equal(tool.roadWidth * d.Y, v[1].Y - v[0].Y, 3);
        Assert.True(v[1].X > v[0].X);
    }

    [Fact]
    public void Roads_sharing_a_parent_keep_each_others_output()
    {
        using var e = new TestEngine();
        var parent = new GameObject("Roads").transform;
        var one = MakeRoad(parent, "One", V(0, 0, 0), V(0, 0, 100));
        var two = MakeRoad(parent, "Two", V(50, 0, 0), V(50, 0, 100));
        one.GenerateRoad();
        two.GenerateRoad();
        // Generating the first road again after the second shows that a rebuild replaces only its
        // own folder: the count stays 2, not 1 or 3.
        one.GenerateRoad();
        Assert.Equal(2, parent.Find("Mesh")!.childCount);
        var first = AsphaltOf(one, parent);
        // Vertices are relative to the folder, so its position is added to get the world X of the
        // left edge.
        Assert.Equal(-5f, first.vertices[0].X + parent.Find("Mesh")!.Children.Single(c => c.GetComponent<ToolOutput>()!.owner == one).position.X, 3);
        Assert.NotNull(AsphaltOf(two, parent));
        Assert.Equal(2, parent.Find("Node")!.Children.Single(c => c.GetComponent<ToolOutput>()!.owner == two).childCount);
        one.ClearMesh();
        Assert.NotNull(AsphaltOf(two, parent));
    }

    /// <summary>
    /// The road is 400 long with a row every 10, which is what the running distance relies on. Rows
    /// up to 30 and from 370 must be exactly flat. Rows 40 and 360 lie in the transition and are
    /// not checked.
    /// </summary>
    [Fact]
    public void Terrain_sides_are_flat_near_both_ends_and_vary_between()
    {
        using var e = new TestEngine();
        var parent = new GameObject("Roads").transform;
        var pts = Enumerable.Range(0, 41).Select(i => V(0, 0, i * 10f)).ToArray();
        var tool = MakeRoad(parent, "Hills", pts);
        tool.generateTerrain = true;
        tool.GenerateRoad();
        float along = 0;
        bool varied = false;
        for (int i = 0; i < tool.terrainOuterLeft.Count; i++, along += 10f)
        {
            float dl = tool.terrainOuterLeft[i].Y - tool.terrainInnerLeft[i].Y;
            float dr = tool.terrainOuterRight[i].Y - tool.terrainInnerRight[i].Y;
            if (along <= 30f || along >= 370f) { Assert.Equal(0f, dl); Assert.Equal(0f, dr); }
            else if (along >= 45f && along <= 355f) varied |= dl > 1f;
        }
        Assert.True(varied);
        // Row 20 is the middle of the road, and different heights there show that the two sides do
        // not share one profile.
        Assert.NotEqual(tool.terrainOuterLeft[20].Y, tool.terrainOuterRight[20].Y);
    }

    [Theory]
    [InlineData(100f, 0.369f, 40f, true)]  // shorter than twice the flat length: flat everywhere
    [InlineData(0f, 0f, 400f, true)]       // no noise at all
    [InlineData(0f, 0.5f, 400f, true)]     // noise computed but zero
    [InlineData(100f, 0.369f, 400f, false)]
    public void Terrain_is_flat_when_it_must_be(float amplitude, float weight, float length, bool flat)
    {
        using var e = new TestEngine();
        var parent = new GameObject("Roads").transform;
        // One control point every 10, so a length of 40 gives 5 points and 400 gives 41.
        int n = (int)(length / 10f);
        var tool = MakeRoad(parent, "R", Enumerable.Range(0, n + 1).Select(i => V(0, 0, i * 10f)).ToArray());
        tool.generateTerrain = true;
        tool.variationAmplitude = amplitude;
        tool.layer2Weight = weight;
        tool.GenerateRoad();
        // Flat means that each outer height equals its inner partner exactly, without tolerance,
        // on both sides.
        bool allFlat = tool.terrainOuterLeft.Zip(tool.terrainInnerLeft).All(p => p.First.Y == p.Second.Y)
            && tool.terrainOuterRight.Zip(tool.terrainInnerRight).All(p => p.First.Y == p.Second.Y);
        Assert.Equal(flat, allFlat);
    }

    /// <summary>
    /// Three control points on a straight line give three rows. With a rim each row has 8 vertices,
    /// 24 in total; a rim of 0.001 counts as none and leaves 6 per row, 18 in total. Each wall has
    /// two vertices per row, hence 6.
    /// </summary>
    [Theory]
    [InlineData(8f, 8)]
    [InlineData(0.001f, 6)]
    public void Terrain_rows_have_a_rim_only_when_it_has_width(float rimWidth, int perRow)
    {
        using var e = new TestEngine();
        var parent = new GameObject("Roads").transform;
        var tool = MakeRoad(parent, "R", V(0, 0, 0), V(0, 0, 100), V(0, 0, 200));
        tool.generateTerrain = true;
        tool.generateBackground = true;
        tool.backgroundPadWidth = rimWidth;
        tool.GenerateRoad();
        var folder = parent.Find("Mesh")!.GetChild(0);
        Assert.Equal(3 * perRow, folder.Find("TerrainMesh")!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        var wall = folder.Find("BackgroundLeft")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(6, wall.vertexCount);
        // Both walls face the road.
        Assert.True(wall.normals[0].X > 0.9f);
        Assert.True(folder.Find("BackgroundRight")!.GetComponent<MeshFilter>()!.sharedMesh!.normals[0].X < -0.9f);
    }

    /// <summary>
    /// Places signs along a bare point line, without generating a road. The ArrowSigns folder has
    /// to exist even when no sign is placed, because the lookup does not allow for a missing one; a
    /// bend that is too gentle then gives an empty list.
    /// </summary>
    static List<Transform> Signs(IReadOnlyList<Vector3> points, float minTurn = 8f)
    {
        GameObject arrow;
        using (SceneManager.BuildTemplates()) arrow = new GameObject("Arrow");
        var tool = new GameObject("Road").AddComponent<RoadTool>();
        tool.arrowPrefab = arrow;
        tool.arrowMinCurveAngleDeg = minTurn;
        var folder = new GameObject("Mesh").transform;
        tool.CreateArrowSigns(points, folder);
        return folder.Find("ArrowSigns")!.Children.ToList();
    }

    [Theory]
    [InlineData(50)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_right_angle_corner_gets_its_signs_on_the_outside_however_finely_it_is_sampled(int segments)
    {
        using var e = new TestEngine();
        // North, then a right turn to the east round a 100 m fillet: the outside is north-west of the bend.
        var pts = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 500), V(500, 0, 500) }, 100, segments);
        var signs = Signs(pts);
        // About every 15 m along the bend (its arc is 157 m, its chord 141 m).
        Assert.InRange(signs.Count, 10, 12);
        // The fillet's tangent points are (0, 0, 400) and (100, 0, 500), so its centre lies 100 to
        // the right of the first and 100 south of the second.
        var centre = V(100, 0, 400);
        foreach (var s in signs)
        {
            // Farther from the bend's centre than the road beside it.
            var road = Nearest(pts, Flat(s.position));
            Assert.True(Vector3.Distance(Flat(s.position), centre) > Vector3.Distance(road, centre) + 3f, s.gameObject.name + " stands inside the bend");
            // It faces the road: towards the bend's centre.
            Assert.True(Vector3.Dot(s.forward, Vector3.Normalize(centre - Flat(s.position))) > 0.9f);
        }
        Assert.Equal(signs.Count, signs.Select(s => s.gameObject.name).Distinct().Count());
    }

    [Fact]
    public void Gentle_bends_get_no_sign_and_a_sharp_left_corner_one_on_its_right()
    {
        using var e = new TestEngine();
        // The line turns by atan(50 / 500), about 5.7 degrees, which is below the 8 degree minimum
        // that Signs passes by default.
        var gentle = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 500), V(50, 0, 1000) }, 100, 50);
        Assert.Empty(Signs(gentle));
        // An unfilleted corner north then west: one sign, on the right of travel (the outside).
        var sharp = Signs(new[] { V(0, 0, 0), V(0, 0, 100), V(-100, 0, 100) });
        var sign = Assert.Single(sharp);
        Assert.True(sign.position.X > 0f && sign.position.Z > 100f, sign.position.ToString());
    }

    /// <summary>
    /// Drops the height so that distances and directions are compared in plan only.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Projects the point onto each segment, clamps the result to the segment's ends and keeps the
    /// closest. A zero-length segment uses its start, which avoids dividing by zero. The line needs
    /// at least one point, and p should already be flat.
    /// </summary>
    static Vector3 Nearest(IReadOnlyList<Vector3> line, Vector3 p)
    {
        var best = line[0];
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector3 a = Flat(line[i]), b = Flat(line[i + 1]);
            var ab = b - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var q = a + ab * t;
            if (Vector3.Distance(q, p) < Vector3.Distance(best, p)) best = q;
        }
        return best;
    }
}
