/*
 * Checks how the traffic tool turns one centre line into parallel lanes of waypoints. The
 * resampling and naming tests call static functions directly. The others build a tool with
 * MakeTool inside a TestEngine, call RebuildAllLanes and inspect the lane children and their
 * TrafficPath waypoints. The last two cover removing the tool when the lanes are finished and
 * numbering the tool's own object.
 */
using Trayek.Game.Tools;
using Trayek.Game.World.Traffic;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Tools;

public class TrafficMultiPathToolTests
{
    /// <summary>
    /// Points are given relative to the tool's object. Nothing is built until the test calls a
    /// rebuild or finish.
    /// </summary>
    static TrafficMultiPathTool MakeTool(int lanes, params Vector3[] points)
    {
        var go = new GameObject("MultiTraffic 1");
        var tool = go.AddComponent<TrafficMultiPathTool>();
        tool.laneCount = lanes;
        tool.controlPoints.AddRange(points);
        return tool;
    }

    /// <summary>
    /// The end is added as an extra point after the last full step, so 12 gives 0, 5, 10, 12. When
    /// it coincides with that step, or lies only 0.005 past it, no extra point is added.
    /// </summary>
    [Theory]
    [InlineData(12f, new[] { 0f, 5f, 10f, 12f })]
    [InlineData(11f, new[] { 0f, 5f, 10f, 11f })]
    [InlineData(10f, new[] { 0f, 5f, 10f })]
    [InlineData(10.005f, new[] { 0f, 5f, 10f })]
    public void Resampling_keeps_the_spacing_and_the_end(float length, float[] expected)
    {
        var pts = TrafficMultiPathTool.ResampleEvenly(new[] { Vector3.Zero, new Vector3(0, 0, length) }, 5f);
        Assert.Equal(expected.Length, pts.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pts[i].Z, 3);
    }

    [Fact]
    public void Resampling_carries_the_distance_round_a_bend()
    {
        // 3 m along z, then 9 m along x: points every 5 m of path length.
        var pts = TrafficMultiPathTool.ResampleEvenly(new[] { Vector3.Zero, new Vector3(0, 0, 3), new Vector3(9, 0, 3) }, 5f);
        // The 5 m mark lies 2 m past the bend and the 10 m mark 7 m past it. The bend itself is
        // not a sample; starting the count again there would give X = 5 instead.
        Assert.Equal(new Vector3(2, 0, 3), pts[1]);
        Assert.Equal(new Vector3(7, 0, 3), pts[2]);
        Assert.Equal(new Vector3(9, 0, 3), pts[3]);
        Assert.Equal(4, pts.Count);
    }

    /// <summary>
    /// NaN fails every comparison, so a guard that only tests for zero or less would let it
    /// through. With a spacing like this a rebuild keeps the existing nodes, and resampling returns
    /// as many points as it was given, here 3.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_spacing_that_is_not_positive_never_loops_and_leaves_the_lanes(float spacing)
    {
        using var e = new TestEngine();
        var tool = MakeTool(2, Vector3.Zero, new Vector3(0, 0, 20));
        tool.RebuildAllLanes();
        int nodes = tool.transform.GetChild(0).childCount;
        tool.nodeSpacing = spacing;
        using var log = Debug.Capture();
        tool.RebuildAllLanes();
        Assert.Equal(nodes, tool.transform.GetChild(0).childCount);
        Assert.Equal(3, TrafficMultiPathTool.ResampleEvenly(new[] { Vector3.Zero, Vector3.UnitZ, 2 * Vector3.UnitZ }, spacing).Count);
    }

    /// <summary>
    /// Lanes are indexed from left to right and numbered outwards from the centre. Only an odd
    /// count has a middle lane, and with two lanes the sides carry no number.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Traffic" })]
    [InlineData(2, new[] { "TrafficLeft", "TrafficRight" })]
    [InlineData(3, new[] { "TrafficLeft1", "Traffic", "TrafficRight1" })]
    [InlineData(4, new[] { "TrafficLeft2", "TrafficLeft1", "TrafficRight1", "TrafficRight2" })]
    [InlineData(5, new[] { "TrafficLeft2", "TrafficLeft1", "Traffic", "TrafficRight1", "TrafficRight2" })]
    public void Lane_names_follow_the_distance_from_the_centre(int count, string[] names)
    {
        for (int i = 0; i < count; i++) Assert.Equal(names[i], TrafficMultiPathTool.LaneName(i, count));
    }

    [Fact]
    public void Lanes_are_offset_to_their_side_with_numbered_waypoints()
    {
        using var e = new TestEngine();
        var tool = MakeTool(2, Vector3.Zero, new Vector3(0, 0, 12));
        tool.transform.position = new Vector3(100, 2, 0);
        tool.RebuildAllLanes();
        var right = tool.transform.Find("TrafficRight")!.GetComponent<TrafficPath>()!;
        Assert.Equal(new[] { "Node1", "Node2", "Node3", "Node4" }, right.waypoints.Select(w => w.gameObject.name));
        // The lanes lie 2 to either side of the centre line. With the tool at X = 100 that gives
        // 102 and 98, so waypoint positions are in world space. A length of 12 gives four nodes.
        Assert.Equal(new Vector3(102, 2, 0), right.waypoints[0].position);
        Assert.Equal(new Vector3(102, 2, 12), right.waypoints[3].position);
        Assert.All(right.waypoints, w => Assert.NotNull(w.GetComponent<TrafficNode>()));
        var left = tool.transform.Find("TrafficLeft")!.GetComponent<TrafficPath>()!;
        Assert.Equal(98f, left.waypoints[0].position.X, 4);
    }

    /// <summary>
    /// The flag chooses which side runs against the drawn direction, and the middle lane of an odd
    /// count keeps that direction either way. A lane counts as reversed when its first waypoint has
    /// a greater Z than its last.
    /// </summary>
    [Theory]
    [InlineData(2, true, "TrafficRight", true)]
    [InlineData(2, true, "TrafficLeft", false)]
    [InlineData(2, false, "TrafficLeft", true)]
    [InlineData(3, true, "Traffic", false)]
    [InlineData(3, false, "Traffic", false)]
    public void Two_way_roads_reverse_one_side(int lanes, bool rightBack, string lane, bool reversed)
    {
        using var e = new TestEngine();
        var tool = MakeTool(lanes, Vector3.Zero, new Vector3(0, 0, 20));
        tool.laneFlow = TrafficMultiPathTool.LaneFlowMode.TwoWay;
        tool.rightSideGoesBackward = rightBack;
        tool.RebuildAllLanes();
        var path = tool.transform.Find(lane)!.GetComponent<TrafficPath>()!;
        Assert.Equal(reversed, path.waypoints[0].position.Z > path.waypoints[^1].position.Z);
    }

    [Fact]
    public void Rebuild_removes_lanes_that_no_longer_belong()
    {
        using var e = new TestEngine();
        var tool = MakeTool(4, Vector3.Zero, new Vector3(0, 0, 20));
        tool.RebuildAllLanes();
        // A child named Lane 1 matches none of the current lane names, so the rebuild must remove
        // it along with the lanes of the former count of four.
        new GameObject("Lane 1").transform.SetParent(tool.transform, false);
        tool.laneCount = 2;
        tool.RebuildAllLanes();
        Assert.Equal(new[] { "TrafficLeft", "TrafficRight" }, tool.transform.Children.Select(c => c.gameObject.name).OrderBy(n => n));
    }

    [Fact]
    public void Finish_keeps_the_lanes_and_drops_the_tool()
    {
        using var e = new TestEngine();
        var tool = MakeTool(1, Vector3.Zero, new Vector3(0, 0, 20));
        // The object is kept in a variable because the tool component is gone after the call. No
        // rebuild comes first, so finishing has to build the lanes itself: 20 at a spacing of 5
        // gives 5 waypoints.
        var go = tool.gameObject;
        tool.FinishAndRemoveSelf();
        Assert.Null(go.GetComponent<TrafficMultiPathTool>());
        Assert.Equal(5, go.transform.Find("Traffic")!.GetComponent<TrafficPath>()!.waypoints.Count);
    }

    /// <summary>
    /// The new number is one above the highest sibling: with 1 and 3 present it is 4, and the gap
    /// at 2 is not filled. A copy suffix such as (2) is replaced, and a name with another base is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData("MultiTraffic", "MultiTraffic 4")]
    [InlineData("MultiTraffic (2)", "MultiTraffic 4")]
    [InlineData("Road", "Road")]
    public void Auto_numbering_takes_the_next_free_number(string own, string expected)
    {
        using var e = new TestEngine();
        var parent = new GameObject("Lanes").transform;
        new GameObject("MultiTraffic 1").transform.SetParent(parent, false);
        new GameObject("MultiTraffic 3").transform.SetParent(parent, false);
        var go = new GameObject(own);
        go.transform.SetParent(parent, false);
        go.AddComponent<TrafficMultiPathTool>().EnsureAutoNumber();
        Assert.Equal(expected, go.name);
    }
}
