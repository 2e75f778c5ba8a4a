using Trayek.Engine.Rendering;
using Trayek.Game.Tools;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Tools;

public class RoadToolTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void Two_points_and_an_almost_straight_corner_stay_sharp()
    {
        Assert.Equal(2, RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 100) }, 100, 10).Count);
        var almost = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 0, 100), V(1, 0, 200) }, 100, 10);
        Assert.Equal(V(0, 0, 100), almost[1]);
        Assert.Equal(3, almost.Count);
    }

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

    [Fact]
    public void Fillet_heights_follow_the_legs()
    {
        var pts = RoadTool.SamplePolylineWithFillets(new[] { V(0, 0, 0), V(0, 10, 500), V(500, 20, 500) }, 100, 4);
        Assert.Equal(10f * 400f / 500f, pts[1].Y, 3);
        Assert.Equal(10f + 10f * 100f / 500f, pts[^2].Y, 3);
    }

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

    static Mesh AsphaltOf(RoadTool tool, Transform parent)
        => parent.Find("Mesh")!.Children.Single(c => c.GetComponent<ToolOutput>()!.owner == tool)
            .Find("RoadMesh_Road")!.GetComponent<MeshFilter>()!.sharedMesh!;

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
        one.GenerateRoad();
        Assert.Equal(2, parent.Find("Mesh")!.childCount);
        var first = AsphaltOf(one, parent);
        Assert.Equal(-5f, first.vertices[0].X + parent.Find("Mesh")!.Children.Single(c => c.GetComponent<ToolOutput>()!.owner == one).position.X, 3);
        Assert.NotNull(AsphaltOf(two, parent));
        Assert.Equal(2, parent.Find("Node")!.Children.Single(c => c.GetComponent<ToolOutput>()!.owner == two).childCount);
        one.ClearMesh();
        Assert.NotNull(AsphaltOf(two, parent));
    }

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
        int n = (int)(length / 10f);
        var tool = MakeRoad(parent, "R", Enumerable.Range(0, n + 1).Select(i => V(0, 0, i * 10f)).ToArray());
        tool.generateTerrain = true;
        tool.variationAmplitude = amplitude;
        tool.layer2Weight = weight;
        tool.GenerateRoad();
        bool allFlat = tool.terrainOuterLeft.Zip(tool.terrainInnerLeft).All(p => p.First.Y == p.Second.Y)
            && tool.terrainOuterRight.Zip(tool.terrainInnerRight).All(p => p.First.Y == p.Second.Y);
        Assert.Equal(flat, allFlat);
    }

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
}
