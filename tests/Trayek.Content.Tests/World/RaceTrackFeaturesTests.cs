using Trayek.Content.World;
using Trayek.Game.Common;
using Trayek.Game.Modes.Race;
using Trayek.Game.Tools;
using Trayek.Testing;
using System.Linq;
using Xunit;

namespace Trayek.Content.Tests.World;

/// <summary>Every generated race track carries arrows on its bends, brake zones before its sharp corners and camera nodes round the lap.</summary>
public class RaceTrackFeaturesTests
{
    public static TheoryData<string> Tracks => new() { "Track1", "Track2", "Track3", "Track4", "Track5" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_has_arrows_on_its_bends_brake_zones_before_sharp_corners_and_cinematic_nodes(string key)
    {
        using var e = new TestEngine();
        RaceTrackTemplates.Clear();
        var track = RaceTrackTemplates.Get(key)!;
        var route = track.GetComponentInChildren<TrackGenerator>(true)!;
        var road = track.GetComponentInChildren<RoadTool>(true)!;
        var line = road.sampledPoints;
        var cum = RoadLines.Cumulative(line);
        float length = cum[^1];

        // One arrow slot every 6 m of the lap; a slot holds an arrow exactly where the road bends.
        Assert.Equal((int)(length / TrackGenerator.GetArrowSpacing()), route.Arrows.Count);
        int arrows = 0;
        for (int i = 0; i < route.Arrows.Count; i++)
        {
            bool bend = RaceTrackFeatures.Bends(line, cum, i * TrackGenerator.GetArrowSpacing());
            Assert.Equal(bend, route.Arrows[i] != null);
            if (bend) arrows++;
        }
        Assert.InRange(arrows, 1, route.Arrows.Count - 1);

        // Every brake zone is a trigger on a straight bit of road, and the road turns by 60 degrees or more
        // within 150 m past its far end: it stands before a sharp corner. Every sharp corner has one.
        var zones = track.GetComponentsInChildren<Brakezone>(true);
        var corners = RaceTrackFeatures.Bends(line, cum).Where(b => b.Angle >= RaceTrackFeatures.CornerAngle).ToList();
        Assert.NotEmpty(corners);
        Assert.Equal(corners.Count, zones.Length);
        foreach (var z in zones)
        {
            Assert.True(z.GetComponent<Trayek.Engine.Physics.BoxCollider>()!.isTrigger);
            var p = z.transform.position;
            var (along, off) = RoadLines.ClosestAlong(line, cum, new Vector2(p.X, p.Z));
            Assert.True(off < 1f, $"{z.gameObject.name} is {off} m off the road");
            float farEnd = along + RaceTrackFeatures.BrakeZoneLength / 2f;
            float turning = 0f;   // total turning, left and right alike, over the next 150 m
            for (float s = 0f; s < 150f; s += 5f) turning += RaceTrackFeatures.Turn(line, cum, farEnd + s + 2.5f, 5f);
            Assert.True(turning >= RaceTrackFeatures.CornerAngle - 5f, $"{z.gameObject.name} has no sharp corner ahead ({turning} degrees)");
            Assert.InRange(z.targetSpeed, RaceTrackFeatures.TightCornerSpeed, RaceTrackFeatures.GentleCornerSpeed);
        }

        // Camera nodes round the lap, numbered in their names and tagged for the cinematic camera.
        var nodes = track.GetComponentsInChildren<CinematicNode>(true);
        Assert.True(nodes.Length >= 3);
        for (int i = 0; i < nodes.Length; i++)
        {
            Assert.Equal(i + 1, nodes[i].NodeIndex);
            Assert.Equal(Tags.Cinematic, nodes[i].gameObject.tag);
        }
    }
}
