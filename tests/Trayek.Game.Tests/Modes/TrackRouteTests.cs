/*
 * Checks the curve that TrackGenerator lays through its waypoints, by asking for positions and
 * points at given distances. Each route test opens a TestEngine, builds its waypoints through
 * Route and then queries the result. Route ends with CachePositionsAndDistances, so the returned
 * route already knows its length. The last test covers CinematicNode, which reads its index from
 * its object's name.
 */
using Trayek.Game.Modes.Race;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>The route curve: wrapping on a loop, clamping on an open route, degenerate spans and too few nodes.</summary>
public class TrackRouteTests
{
    // A square of side 125 m (length 500 m on a loop) with nodes at the corners and the side middles.
    static TrackGenerator Route(bool loop, params Vector3[] nodes)
    {
        var go = new GameObject("Route");
        var r = go.AddComponent<TrackGenerator>();
        // Keeps the nodes at the heights given, so the expected lengths follow from the
        // coordinates alone.
        r.snapToGround = false;
        r.loop = loop;
        foreach (var p in nodes)
        {
            var n = new GameObject("Waypoint");
            n.transform.SetParent(go.transform, false);
            n.transform.position = p;
            r.waypoints.Add(n.transform);
        }
        // Must come after the loop: the length and distances are worked out from the waypoints
        // listed by then.
        r.CachePositionsAndDistances();
        return r;
    }

    /// <summary>
    /// Neighbours are 62.5 m apart: eight spans make 500 m on a loop, seven make 437.5 m on an open
    /// route, which lacks the side back to the origin.
    /// </summary>
    static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(62.5f, 0, 0), new(125, 0, 0), new(125, 0, 62.5f), new(125, 0, 125),
        new(62.5f, 0, 125), new(0, 0, 125), new(0, 0, 62.5f),
    };

    /// <summary>
    /// 510 - 500 = 10, -10 + 500 = 490, and 1000 is two whole laps, so it lands on the start.
    /// </summary>
    [Theory]
    [InlineData(510f, 10f)]
    [InlineData(-10f, 490f)]
    [InlineData(1000f, 0f)]
    public void A_loop_wraps_distances_into_its_length(float asked, float same)
    {
        using var e = new TestEngine();
        var r = Route(true, Square);
        Assert.Equal(500f, r.Length, 3);
        Assert.True(Vector3.Distance(r.GetRoutePosition(same), r.GetRoutePosition(asked)) < 0.01f);
    }

    [Fact]
    public void An_open_route_clamps_to_its_ends_and_stops_at_the_last_node()
    {
        using var e = new TestEngine();
        var r = Route(false, Square);
        Assert.Equal(437.5f, r.Length, 3);
        Assert.True(Vector3.Distance(Square[0], r.GetRoutePosition(-10f)) < 0.01f);
        Assert.True(Vector3.Distance(Square[^1], r.GetRoutePosition(r.Length + 50f)) < 0.01f);
        // The route point follows the curve: on the first side, heading +x.
        var p = r.GetRoutePoint(31.25f);
        // The middle of the first 62.5 m span; the range is loose because a curve need not be
        // exactly halfway there.
        Assert.InRange(p.position.X, 20f, 40f);
        Assert.Equal(0f, p.position.Z, 3);
        Assert.True(Vector3.Dot(p.direction, Vector3.UnitX) > 0.99f);
        Assert.Equal(Vector3.UnitY, p.normal);
    }

    [Fact]
    public void Two_nodes_at_one_place_give_no_division_by_zero()
    {
        using var e = new TestEngine();
        // The first span has length zero, so dividing by it would give NaN or infinity.
        var r = Route(false, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 50));
        for (float d = -1f; d < 60f; d += 0.5f)
        {
            var p = r.GetRoutePosition(d);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z));
        }
    }

    [Fact]
    public void Fewer_than_two_nodes_answer_the_route_object_itself()
    {
        using var e = new TestEngine();
        var r = Route(true, new Vector3(5, 0, 5));
        // The object now stands apart from its node, so the answer shows which of the two was
        // used.
        r.transform.position = new Vector3(1f, 2f, 3f);
        Assert.Equal(0f, r.Length);
        var p = r.GetRoutePoint(20f);
        Assert.Equal(new Vector3(1f, 2f, 3f), p.position);
        Assert.Equal(Vector3.UnitY, p.normal);
        Assert.True(Vector3.Dot(p.direction, r.transform.forward) > 0.99f);
    }

    [Theory]
    [InlineData("Cam 3", 3)]
    [InlineData("Cam", -1)]
    [InlineData("Cam x", -1)]
    public void Cinematic_markers_are_numbered_by_their_second_word(string name, int index)
    {
        using var e = new TestEngine();
        Assert.Equal(index, new GameObject(name).AddComponent<CinematicNode>().NodeIndex);
    }
}
