/*
 * Checks the ground, river, background walls and object ownership of the terrain tool. Make
 * creates a tool with only a grass material, each test sets the options it needs, and Generate
 * then builds everything under terrainParent and backgroundParent. Both are read again after each
 * Generate, since a rebuild may replace what they hold. Tests depend on the tool's default sizes
 * wherever they set none.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Tools;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Tools;

public class TerrainToolTests
{
    static TerrainTool Make(string name = "Ground")
    {
        var tool = new GameObject(name).AddComponent<TerrainTool>();
        tool.GrassMaterial = new Material((Shader?)null);
        return tool;
    }

    static Mesh Ground(TerrainTool t) => t.terrainParent!.Find("GrassMesh")!.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>
    /// Cells are 10 wide, so 1005 needs 101 columns and the ground reaches 1010 instead of being
    /// cut. GridSize gives rows first. The length of 20 is centred, so Z starts at -10.
    /// </summary>
    [Fact]
    public void A_width_that_is_not_a_multiple_of_the_cell_adds_a_whole_column()
    {
        using var e = new TestEngine();
        var tool = Make();
        tool.TerrainWidth = 1005f;
        tool.TerrainLength = 20f;
        tool.Generate();
        Assert.Equal((2, 101), tool.GridSize());
        var b = Ground(tool).bounds;
        Assert.Equal(1010f, b.max.X, 3);
        Assert.Equal(-10f, b.min.Z, 3);
        Assert.All(Ground(tool).normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void The_river_lowers_only_vertices_strictly_inside_its_band()
    {
        using var e = new TestEngine();
        var tool = Make();
        tool.TerrainLength = 20f;
        tool.EnableRiver = true;
        tool.Generate();
        // Collects the distinct heights for each X, so a set with one value proves that the whole
        // column has the same height.
        var ys = new Dictionary<float, HashSet<float>>();
        foreach (var v in Ground(tool).vertices)
        {
            if (!ys.TryGetValue(v.X, out var set)) ys[v.X] = set = new HashSet<float>();
            set.Add(v.Y);
        }
        // Columns 460 to 540 drop to -3, while 450 and 550, exactly on the band's edges, stay at
        // 0.
        for (int x = 460; x <= 540; x += 10) Assert.Equal(new HashSet<float> { -3f }, ys[x]);
        Assert.Equal(new HashSet<float> { 0f }, ys[450]);
        Assert.Equal(new HashSet<float> { 0f }, ys[550]);
        Assert.NotNull(tool.terrainParent!.Find("RiverWater"));
    }

    [Fact]
    public void Without_a_wall_material_there_are_no_walls_and_the_river_caps_use_the_grass()
    {
        using var e = new TestEngine();
        var tool = Make();
        tool.EnableRiver = true;
        tool.EnableBackgroundLeft = tool.EnableBackgroundTop = true;
        tool.Generate();
        Assert.Equal(new[] { "RiverCapTop", "RiverCapBottom" }, tool.backgroundParent!.Children.Select(c => c.gameObject.name));
        var top = tool.backgroundParent.Find("RiverCapTop")!;
        // The ground ends at Z = 125, and the cap stands 0.05 inside that edge. Its normal points
        // to -Z, back over the ground.
        Assert.Equal(125f - 0.05f, top.position.Z, 3);
        Assert.True(top.GetComponent<MeshFilter>()!.sharedMesh!.normals[0].Z < -0.99f);
        Assert.True(tool.backgroundParent.Find("RiverCapBottom")!.GetComponent<MeshFilter>()!.sharedMesh!.normals[0].Z > 0.99f);
    }

    [Fact]
    public void Walls_are_built_only_on_the_sides_switched_on_and_face_the_ground()
    {
        using var e = new TestEngine();
        var tool = Make();
        tool.BackgroundMaterial = new Material((Shader?)null);
        tool.Generate();
        // A wall material alone builds nothing; each side also needs its own switch.
        Assert.Equal(0, tool.backgroundParent!.childCount);
        tool.EnableBackgroundBottom = tool.EnableBackgroundRight = true;
        tool.Generate();
        var bottom = tool.backgroundParent!.Find("BackgroundBottom")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(bottom.normals[0].Z > 0.99f);
        var right = tool.backgroundParent!.Find("BackgroundRight")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(right.normals[0].X < -0.99f);
        Assert.Equal(-1f, bottom.bounds.min.Y, 4);
        Assert.Equal(7f, bottom.bounds.max.Y, 4);
    }

    [Fact]
    public void Tools_sharing_a_root_do_not_wipe_each_other()
    {
        using var e = new TestEngine();
        var root = new GameObject("Generated").transform;
        TerrainTool.GlobalParentTarget = root;
        try
        {
            var a = Make("A"); var b = Make("B");
            // Generating A twice, with B in between, must leave two Terrain nodes: A replaces its
            // own and keeps B's.
            a.Generate(); b.Generate(); a.Generate();
            Assert.Equal(2, root.Children.Count(c => c.gameObject.name == "Terrain"));
            Assert.True(b.terrainParent.IsAlive());
        }
        finally { TerrainTool.GlobalParentTarget = null; }
    }
}
