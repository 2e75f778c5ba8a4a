/*
 * Checks the navigation ribbon and arrows that GPSRoute draws for a path through a small road
 * graph. A test builds a GpsTestWorld, adds a GPSRoute and runs two frames, after which the
 * waypoints, mesh and arrows can be read. The ribbon also covers the stretches from the player to
 * the first waypoint and from the last one to the destination.
 */
using Trayek.Game.World.Gps;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

public class GpsRibbonTests
{
    // Player near A, destination near C: the route is A,C (one diagonal leg).
    static (GpsTestWorld w, GPSRoute route) Setup(TestEngine e, Vector3 destination, GameObject? arrow = null)
    {
        // The world has to exist before the route component, and yOffset is set to 0 so that mesh
        // points can be compared with ground positions directly.
        var w = GpsTestWorld.Square(new Vector3(-5, 0, 0), destination);
        var route = new GameObject("GPSRoute").AddComponent<GPSRoute>();
        route.arrowPrefab = arrow;
        route.yOffset = 0f;
        e.Frames(2);
        return (w, route);
    }

    [Fact]
    public void The_ribbon_runs_from_the_player_along_the_route_to_the_destination()
    {
        using var e = new TestEngine();
        var dest = new Vector3(100, 0, 110);
        var (w, route) = Setup(e, dest);
        Assert.True(route.routeBuilt);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(100, 0, 100) }, route.waypoints);
        var v = route.meshFilter!.sharedMesh!.vertices;
        // Four vertices per leg: 4i and 4i + 1 are the two edges at its start, 4i + 2 and 4i + 3
        // those at its end. The midpoint of each pair is therefore an end of the leg, and the
        // distance within a pair is the ribbon's width.
        Assert.Equal(12, v.Length);     // player leg, one route leg, destination leg
        var legs = new[] { (w.Player.transform.position, Vector3.Zero), (Vector3.Zero, new Vector3(100, 0, 100)), (new Vector3(100, 0, 100), dest) };
        for (int i = 0; i < legs.Length; i++)
        {
            var (a, b) = legs[i];
            Assert.Equal(a, (v[4 * i] + v[4 * i + 1]) / 2f);
            Assert.Equal(b, (v[4 * i + 2] + v[4 * i + 3]) / 2f);
            Assert.Equal(route.routeWidth, Vector3.Distance(v[4 * i], v[4 * i + 1]), 3);
        }
        // Left-handed axes: the second vertex of a leg lies to the right of the travel direction.
        var d = Vector3.Normalize(legs[1].Item2 - legs[1].Item1);
        Assert.True(Vector3.Dot(Vector3.Cross(Vector3.UnitY, d), v[5] - v[4]) > 0f);
        Assert.All(route.meshFilter.sharedMesh.normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void The_ribbon_follows_a_moved_destination_and_clears()
    {
        using var e = new TestEngine();
        var (w, route) = Setup(e, new Vector3(100, 0, 110));
        w.Gps.destinationPoints[0].position = new Vector3(0, 0, 110);   // now nearest to D: route A,D
        e.Frames(1);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, route.waypoints);
        // Clearing empties the mesh and hides the renderer but keeps both objects.
        route.ClearRoute();
        Assert.False(route.routeBuilt);
        Assert.Equal(0, route.meshFilter!.sharedMesh!.vertexCount);
        Assert.False(route.meshRenderer!.enabled);
    }

    /// <summary>
    /// A 40 m leg holds two whole spacings of 15, giving arrows at 0 and 15. A 20 m leg holds only
    /// one, and its single arrow sits halfway at 10; a spacing of 0 gives the same.
    /// </summary>
    [Theory]
    [InlineData(40f, 15f, new[] { 0f, 15f })]
    [InlineData(20f, 15f, new[] { 10f })]
    [InlineData(20f, 0f, new[] { 10f })]
    public void Route_arrows_are_spaced_along_each_leg(float leg, float spacing, float[] expectedAlong)
    {
        using var e = new TestEngine();
        GameObject arrow;
        using (SceneManager.BuildTemplates()) arrow = new GameObject("Arrow");
        // The player stands 1 m before A and the destination 20 m past B. The expected lists hold
        // arrows for A to B alone, so these two outer stretches get none.
        var w = new GpsTestWorld(new[] { ("A", Vector3.Zero), ("B", new Vector3(0, 0, leg)) }, new[] { "A-B" }, new[] { new Vector3(0, 0, leg + 20) }, new Vector3(0, 0, -1));
        var route = new GameObject("GPSRoute").AddComponent<GPSRoute>();
        route.arrowPrefab = arrow;
        route.arrowSpacing = spacing;
        route.yOffset = 0f;
        route.arrowRotationOffset = Vector3.Zero;
        e.Frames(2);
        Assert.Equal(expectedAlong, route.routeArrows.Select(a => MathF.Round(a.transform.position.Z, 3)));
        Assert.All(route.routeArrows, a => Assert.Equal(0.2f, a.transform.position.Y, 3));
        var player = route.playerArrow!;
        // A second request must move the existing player arrow, not leave another one in the
        // folder.
        route.RequestPath();
        Assert.Same(player, route.playerArrow);   // reused across routes
        Assert.Single(route.arrowFolder!.Children, c => c.gameObject.name == "PlayerArrow");
    }
}
