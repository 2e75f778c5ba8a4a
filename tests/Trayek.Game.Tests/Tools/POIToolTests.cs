/*
 * Checks the area tool's floor triangulation, container numbering and fence building. The floor,
 * name and piece-count tests call static helpers or the triangulator directly and need no engine.
 * The container and fence tests create a TestEngine first, because they work on game objects.
 * Fence tests go through MakeArea, which prepares a container with its children, and then call
 * GenerateFence on the returned transform.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Tools;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Tools;

public class POIToolTests
{
    /// <summary>
    /// The same unit square, first counter-clockwise and then clockwise in X and Y. The first
    /// expects its indices in reverse order (3, 2, 1), so both come out with one winding, which
    /// faces up once Y is mapped to world Z.
    /// </summary>
    public static TheoryData<Vector2[], int[]> Squares => new()
    {
        { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, new[] { 3, 2, 1, 1, 0, 3 } },
        { new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, new[] { 0, 1, 2, 2, 3, 0 } },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void Both_windings_give_a_floor_that_faces_up(Vector2[] square, int[] expected)
    {
        Assert.Equal(expected, new POITool.Triangulator(square).Triangulate());
        // The points go in at height 5 and the mesh comes out at 0.03: the height argument
        // replaces the points' own Y.
        var mesh = POITool.GenerateFloorMesh(square.Select(p => new Vector3(p.X, 5f, p.Y)).ToList(), 0.03f)!;
        Assert.Equal("POI_Floor_Mesh", mesh.name);
        Assert.All(mesh.vertices, v => Assert.Equal(0.03f, v.Y));
        Assert.All(mesh.normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void A_concave_polygon_is_fully_triangulated()
    {
        // An L shape whose inward corner is (10, 10). A simple polygon of n corners needs n - 2
        // triangles, so six corners give 4 triangles and 12 indices.
        var l = new[] { new Vector2(0, 0), new Vector2(20, 0), new Vector2(20, 10), new Vector2(10, 10), new Vector2(10, 20), new Vector2(0, 20) };
        var mesh = POITool.GenerateFloorMesh(l.Select(p => new Vector3(p.X, 0, p.Y)).ToList(), 0f)!;
        Assert.Equal(12, mesh.triangles.Length);
        Assert.All(mesh.normals, n => Assert.True(n.Y > 0.99f));
    }

    /// <summary>
    /// Only the exact prefix followed by plain digits counts. Leading zeros are accepted, while
    /// signs, spaces, non-ASCII digits, a wrong-case prefix and a number too large for an int all
    /// give -1.
    /// </summary>
    [Theory]
    [InlineData("POI_0", 0)]
    [InlineData("POI_12", 12)]
    [InlineData("POI_007", 7)]
    [InlineData("POI_x", -1)]
    [InlineData("POI_", -1)]
    [InlineData("POI_+1", -1)]
    [InlineData("POI_-1", -1)]
    [InlineData("POI_ 1", -1)]
    [InlineData("POI_1 ", -1)]
    [InlineData("POI_\u0663", -1)]
    [InlineData("POI_99999999999", -1)]
    [InlineData("poi_1", -1)]
    [InlineData("Gate", -1)]
    public void Container_numbers_are_parsed_strictly(string name, int expected)
        => Assert.Equal(expected, POITool.ParseIndexFromName(name));

    [Fact]
    public void Free_index_maximum_and_order_of_the_containers()
    {
        using var e = new TestEngine();
        var tool = new GameObject("Tool").AddComponent<POITool>();
        Assert.Equal(0, tool.FindFirstFreeIndex());
        var folder = tool.GetOrCreateCategoryFolder();
        // Gate and POI_x have no valid number, so they must not disturb the search: 0 and 2 are
        // taken, which leaves 1 as the first gap and POI_2 as the maximum.
        foreach (var n in new[] { "Gate", "POI_2", "POI_x", "POI_0" }) new GameObject(n).transform.SetParent(folder, false);
        Assert.Equal(1, tool.FindFirstFreeIndex());
        Assert.Equal("POI_2", tool.FindContainerWithMaxIndex()!.gameObject.name);
        tool.SortContainersByIndex();
        Assert.Equal("POI_0", folder.GetChild(0).gameObject.name);
        Assert.Equal("POI_2", folder.GetChild(1).gameObject.name);
    }

    /// <summary>
    /// The ratio is rounded to the nearest even number on a tie, with a minimum of one piece: 10 /
    /// 4 = 2.5 gives 2, 14 / 4 = 3.5 gives 4, and 1 / 4 would round to 0 but gives 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, 2)]
    [InlineData(6f, 4f, 2)]
    [InlineData(1f, 4f, 1)]
    [InlineData(14f, 4f, 4)]
    public void Pieces_per_edge_round_half_to_even(float edge, float piece, int expected)
        => Assert.Equal(expected, POITool.PieceCount(edge, piece));

    /// <summary>
    /// Builds a tool with container POI_0 and returns it with its Fence child. The prefab box is 2
    /// long in X, which sets the piece count of each edge. The container and the points must be in
    /// place before UpdateMesh runs.
    /// </summary>
    static (POITool tool, Transform fence) MakeArea(params Vector3[] points)
    {
        var tool = new GameObject("Tool").AddComponent<POITool>();
        var piece = new GameObject("Piece");
        piece.AddComponent<MeshFilter>().sharedMesh = ToolTestMeshes.Box(2f, 1f, 0.1f);
        tool.fencePrefab = piece;
        var container = new GameObject("POI_0").transform;
        container.SetParent(tool.GetOrCreateCategoryFolder(), false);
        tool.currentPOI = container;
        tool.controlPoints.AddRange(points);
        tool.UpdateMesh();
        return (tool, tool.EnsurePOIChildren()!.Find("Fence")!);
    }

    [Fact]
    public void Gate_edges_get_no_fence_and_regenerating_replaces_the_pieces()
    {
        using var e = new TestEngine();
        var (tool, fence) = MakeArea(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        // The gate is stored as (3, 2) although the edge runs from 2 to 3, so matching must ignore
        // direction. Three edges of 10 remain, with 10 / 2 = 5 pieces each, hence 15.
        tool.gateEdges.Add((3, 2));
        tool.GenerateFence(fence);
        // The second call must replace the first call's pieces; otherwise there would be a second
        // Pieces node or 30 children.
        tool.GenerateFence(fence);
        Assert.Single(fence.Children, c => c.gameObject.name == "Pieces");
        var names = fence.Find("Pieces")!.Children.Select(c => c.gameObject.name).ToList();
        Assert.Equal(15, names.Count);
        Assert.DoesNotContain(names, n => n.StartsWith("Fence_2_3_"));
        Assert.Contains("Fence_3_0_4", names);
        tool.CombineFence(fence);
        Assert.Equal("POI_Fence_Mesh", fence.GetComponent<MeshFilter>()!.sharedMesh!.name);
        Assert.Equal(15 * 8, fence.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }

    [Fact]
    public void A_zero_length_edge_gets_a_finite_rotation()
    {
        using var e = new TestEngine();
        var (tool, fence) = MakeArea(new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        tool.GenerateFence(fence);
        var zero = fence.Find("Pieces")!.Find("Fence_0_1_0")!;
        // A NaN or infinity in any component makes the sum non-finite, so one check covers all
        // four. Normalising a zero-length direction would produce one.
        Assert.True(float.IsFinite(zero.rotation.x + zero.rotation.y + zero.rotation.z + zero.rotation.w));
        Assert.Equal(Vector3.Zero, zero.position);
    }

    [Fact]
    public void Two_points_fence_the_same_edge_twice_and_fewer_than_three_clear_the_floor()
    {
        using var e = new TestEngine();
        var (tool, fence) = MakeArea(new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        Assert.Null(tool.currentPOI!.Find("Floor")!.GetComponent<MeshFilter>()!.sharedMesh);
        tool.GenerateFence(fence);
        var names = fence.Find("Pieces")!.Children.Select(c => c.gameObject.name).ToList();
        // The outline is closed even with two points, so the edge of 4 is walked there and back
        // with two pieces each way.
        Assert.Equal(new[] { "Fence_0_1_0", "Fence_0_1_1", "Fence_1_0_0", "Fence_1_0_1" }, names);
    }
}
