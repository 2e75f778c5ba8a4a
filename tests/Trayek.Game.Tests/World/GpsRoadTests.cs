using Trayek.Engine.Rendering;
using Trayek.Game.World.Gps;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

public class GpsRoadTests
{
    static GPSRoad Road(GPSRoad.BuildMode mode = GPSRoad.BuildMode.SmoothNetwork, int subdivisions = 6)
    {
        var go = new GameObject("GPSRoad");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var road = go.AddComponent<GPSRoad>();
        road.buildMode = mode;
        road.smoothSubdivisions = subdivisions;
        road.roadWidth = 4f;
        return road;
    }

    static List<string> Chains(GPSRoad road, GpsTestWorld w)
    {
        string Name(Vector3 p) => w.Nodes.First(n => Vector3.Distance(n.Value.transform.position + Vector3.UnitY * road.yOffset, p) < 0.001f).Key;
        return road.BuildAllPaths(road.BuildGraphFromConnections()).Select(p => string.Concat(p.Select(Name))).ToList();
    }

    [Theory]
    // Two linked nodes: one chain.
    [InlineData(new[] { "A-B" }, new[] { "AB" })]
    // A junction J with three arms: A, an end found first, walks to J; the other two chains start at J.
    [InlineData(new[] { "J-A", "J-B", "J-C" }, new[] { "AJ", "JB", "JC" })]
    // A pass-through node between two ends stays in one chain; a one-way link counts both ways.
    [InlineData(new[] { "A>J", "J-B" }, new[] { "AJB" })]
    // A ring with no junction: one closed strip from its first node back to it.
    [InlineData(new[] { "A-B", "B-C", "C-A" }, new[] { "ABCA" })]
    public void The_network_splits_into_chains_between_ends_and_closed_rings(string[] links, string[] chains)
    {
        using var e = new TestEngine();
        var w = new GpsTestWorld(new[] { ("A", new Vector3(0, 0, 0)), ("B", new Vector3(50, 0, 0)), ("C", new Vector3(50, 0, 50)), ("J", new Vector3(25, 0, 25)) },
            links, Array.Empty<Vector3>(), Vector3.Zero);
        w.Gps.nodes.RemoveAll(n => !links.Any(l => l.Contains(n.gameObject.name)));
        var road = Road();
        Assert.Equal(chains, Chains(road, w));
    }

    [Fact]
    public void Chains_are_smoothed_into_one_strip_of_the_road_width_built_one_frame_after_start()
    {
        using var e = new TestEngine();
        var w = new GpsTestWorld(new[] { ("A", new Vector3(0, 0, 0)), ("B", new Vector3(0, 0, 40)), ("C", new Vector3(40, 0, 80)) },
            new[] { "A-B", "B-C" }, Array.Empty<Vector3>(), Vector3.Zero);
        var road = Road(subdivisions: 4);
        var filter = road.GetComponent<MeshFilter>()!;
        e.Frames(1);
        Assert.True(filter.sharedMesh == null || filter.sharedMesh.vertexCount == 0);
        e.Frames(2);
        var mesh = filter.sharedMesh!;
        Assert.Equal("GPSRoad_SmoothNetwork", mesh.name);
        // Three nodes, two segments of four samples: nine points, two vertices each, two triangles per step.
        Assert.Equal(18, mesh.vertexCount);
        Assert.Equal(8 * 6, mesh.triangles.Length);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i += 2) Assert.Equal(4f, Vector3.Distance(v[i], v[i + 1]), 3);
        // The strip starts and ends on the nodes, at the height offset; V counts metres along it.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.02f, 0f), (v[0] + v[1]) / 2f) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(40f, 0.02f, 80f), (v[^2] + v[^1]) / 2f) < 1e-4f);
        Assert.True(mesh.uv[^1].Y > 95f);
    }

    [Fact]
    public void Per_link_mode_lays_one_rectangle_per_stored_link()
    {
        using var e = new TestEngine();
        var w = new GpsTestWorld(new[] { ("A", new Vector3(0, 0, 0)), ("B", new Vector3(0, 0, 30)), ("C", new Vector3(30, 0, 30)) },
            new[] { "A-B", "B>C" }, Array.Empty<Vector3>(), Vector3.Zero);
        var road = Road(GPSRoad.BuildMode.PerConnectionQuads);
        road.GenerateRoad();
        var mesh = road.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("GPSRoad_PerConnection", mesh.name);
        // A-B both ways and B>C: three rectangles.
        Assert.Equal(12, mesh.vertexCount);
        // The side vector lies to the right of travel: +z travel gives -x then +x.
        Assert.Equal(new Vector3(-2f, 0.02f, 0f), mesh.vertices[0]);
        Assert.Equal(new Vector3(2f, 0.02f, 0f), mesh.vertices[1]);
    }

    [Fact]
    public void Fewer_than_two_nodes_build_nothing_and_say_so()
    {
        using var e = new TestEngine();
        var w = new GpsTestWorld(new[] { ("A", Vector3.Zero) }, Array.Empty<string>(), Array.Empty<Vector3>(), Vector3.Zero);
        using var log = Debug.Capture();
        var road = Road();
        road.GenerateRoad();
        Assert.True(log.Contains(LogLevel.Warning, "GPSRoad"));
        var mesh = road.GetComponent<MeshFilter>()!.sharedMesh;
        Assert.True(mesh == null || mesh.vertexCount == 0);
    }
}
