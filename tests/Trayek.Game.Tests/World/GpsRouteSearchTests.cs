/*
 * Checks the GPS graph: route search, nearest-node lookup, link records between nodes, automatic
 * linking and the choice of destination. Tests that need a ready graph take GpsTestWorld.Square,
 * where the order of the links decides ties; the linking tests place their own nodes, because
 * there parents and distances matter. Each test opens a TestEngine before it creates any object
 * and disposes it at the end. Only the last test advances frames; the others call a method and
 * read the result at once.
 */
using Trayek.Game.World.Gps;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

public class GpsRouteSearchTests
{
    /// <summary>
    /// Links are stored in the order Square makes them, so C holds B before D. C,B,A and C,D,A are
    /// equally short, and the one through the earlier link is kept. A start equal to the end gives
    /// a path of that one node, while an unreachable end gives null rather than an empty list.
    /// </summary>
    [Theory]
    [InlineData("A", "C", "A,C")]          // the one-way diagonal is the fewest links
    [InlineData("C", "A", "C,B,A")]        // it cannot be driven backwards; ties go to the earlier link (C's first link is B)
    [InlineData("B", "D", "B,A,D")]        // two equal routes: B's first link (A) wins
    [InlineData("A", "A", "A")]
    [InlineData("A", "E", null)]           // island
    [InlineData("E", "A", null)]
    public void The_search_finds_the_route_with_the_fewest_links(string from, string to, string? expected)
    {
        using var e = new TestEngine();
        var w = GpsTestWorld.Square(Vector3.Zero);
        Assert.Equal(expected, w.Names(w.Gps.FindPath(w.Nodes[from], w.Nodes[to])));
    }

    [Fact]
    public void Missing_ends_or_no_nodes_give_no_route_and_no_nearest_node()
    {
        using var e = new TestEngine();
        var w = GpsTestWorld.Square(Vector3.Zero);
        Assert.Null(w.Gps.FindPath(null, w.Nodes["A"]));
        Assert.Null(w.Gps.FindPath(w.Nodes["A"], null));
        // The node objects still exist after this, so a null answer shows that the lookup goes by
        // the manager's list.
        w.Gps.nodes.Clear();
        Assert.Null(w.Gps.GetNearestNode(Vector3.Zero));
    }

    [Fact]
    public void The_nearest_node_breaks_ties_to_the_earlier_node()
    {
        using var e = new TestEngine();
        var w = GpsTestWorld.Square(Vector3.Zero);
        var first = w.Gps.nodes[0];
        // Exact equality with 100 works because the sides run along the axes between whole-number
        // corners; a diagonal would be about 141. The midpoint is then exactly 50 from both ends,
        // a true tie that only list order can settle.
        var second = w.Gps.nodes.First(n => n != first && Vector3.Distance(n.transform.position, first.transform.position) == 100f);
        var mid = (first.transform.position + second.transform.position) / 2f;
        Assert.Same(first, w.Gps.GetNearestNode(mid));
    }

    [Fact]
    public void Linking_never_duplicates_or_rewrites_a_record_and_ignores_self_links()
    {
        using var e = new TestEngine();
        var w = new GpsTestWorld(new[] { ("A", Vector3.Zero), ("B", Vector3.UnitX) }, new[] { "A>B" }, Array.Empty<Vector3>(), Vector3.Zero);
        var (a, b) = (w.Nodes["A"], w.Nodes["B"]);
        a.ConnectTo(a, true);
        a.ConnectTo(null, true);
        // A already holds a one-way record to B. Asking for a two-way link leaves that record
        // one-way and adds only the missing record on B, marked two-way.
        a.ConnectTo(b, true);
        Assert.Single(a.connections);
        Assert.False(a.connections[0].bidirectional);
        Assert.Single(b.connections);
        Assert.True(b.connections[0].bidirectional);
        // Called on one end, this removes the records of both.
        a.DisconnectFrom(b);
        Assert.Empty(a.connections);
        Assert.Empty(b.connections);
    }

    [Fact]
    public void Auto_connection_links_other_roads_inside_the_box_only()
    {
        using var e = new TestEngine();
        var roadA = new GameObject("RoadA");
        var roadB = new GameObject("RoadB");
        // Parent and position are set before the GPSNode is added, so the component has both from
        // the start. The shared parent is what puts two nodes on the same road.
        GPSNode Node(GameObject road, Vector3 p)
        {
            var go = new GameObject("N");
            go.transform.SetParent(road.transform, false);
            go.transform.position = p;
            return go.AddComponent<GPSNode>();
        }
        var a = Node(roadA, Vector3.Zero);
        var sameRoad = Node(roadA, new Vector3(1, 0, 0));
        var other = Node(roadB, new Vector3(5, 0, 0));       // on the box face
        var far = Node(roadB, new Vector3(5.01f, 0, 0));
        a.DoAutoConnect();
        Assert.Equal(new[] { other }, a.connections.Select(c => c.targetNode));
        Assert.False(a.connections[0].bidirectional);
        Assert.DoesNotContain(a.connections, c => c.targetNode == sameRoad || c.targetNode == far);
    }

    [Fact]
    public void The_connector_numbers_names_and_links_near_children()
    {
        using var e = new TestEngine();
        var road = new GameObject("Road");
        var c = road.AddComponent<GPSConnector>();
        // With two-way links off, each child holds only the record to the next one, 30 m on, which
        // gives 1, 1, 0. Two-way links would give 1, 2, 1.
        c.bidirectional = false;
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("x");
            go.transform.SetParent(road.transform, false);
            go.transform.position = new Vector3(i * 30f, 0, 0);
            go.AddComponent<GPSNode>();
        }
        c.ConnectAllChildNodes();
        var nodes = road.GetComponentsInChildren<GPSNode>();
        Assert.Equal(3, c.totalNodesFound);
        Assert.Equal(new[] { "GPS_Node_00", "GPS_Node_01", "GPS_Node_02" }, nodes.Select(n => n.gameObject.name));
        Assert.Equal(new[] { 1, 1, 0 }, nodes.Select(n => n.connections.Count));   // 60 m apart is beyond 40 m
        Assert.Equal(new[] { true, true, true }, nodes.Select(n => n.autoConnect));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]      // equal to the count
    public void Only_an_index_inside_the_list_changes_the_destination(int index, int expected)
    {
        using var e = new TestEngine();
        var w = GpsTestWorld.Square(Vector3.Zero, new Vector3(0, 0, 100), new Vector3(100, 0, 100));
        // A refused index leaves the starting 0 in place and is not clamped: 2 gives 0, not 1.
        w.Gps.SetDestination(index);
        Assert.Equal(expected, w.Gps.currentDestinationIndex);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_destination_index_out_of_range_builds_no_route(int index)
    {
        using var e = new TestEngine();
        var w = GpsTestWorld.Square(new Vector3(0, 0, 1), new Vector3(100, 0, 100));
        var route = new GameObject("GPSRoute").AddComponent<GPSRoute>();
        // The field is written directly because SetDestination refuses such values, and before the
        // first frame, so the route has no frame with a valid index. With one destination, 1
        // equals the count.
        w.Gps.currentDestinationIndex = index;
        e.Frames(3);
        Assert.Null(route.GetCurrentDestination());
        Assert.False(route.routeBuilt);
        Assert.Empty(route.waypoints);
        Assert.True(route.meshFilter?.sharedMesh == null || route.meshFilter.sharedMesh.vertexCount == 0);
    }
}
