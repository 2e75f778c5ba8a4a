/*
 * Drives the player's bus on Track1 with the throttle held from frame 300 and checks that the
 * minimap camera and map keep up with it. Check runs at frame 200, at each multiple of 60 from 240
 * to 540, and at 560, adding faults to one list. The links between race, camera and HUD are looked
 * at only at frame 200.
 */
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Modes.Race;
using Trayek.Game.World.Gps;
using Xunit;

namespace Trayek.Tests;

/// <summary>The race scene's minimap: the race hands it the player's bus and it follows that bus round the track.</summary>
public class RaceMinimapTests
{
    const int Still = 200, Last = 560;

    [Fact]
    public void The_minimap_camera_and_map_follow_the_players_bus_while_it_races()
    {
        Vector3 busStart = default, busEnd = default;
        var misses = new List<string>();
        bool handedOver = false, mapShowsCamera = false, trackDrawn = false;
        void Check(int f)
        {
            var race = RaceManager.instance;
            var bus = race?.Player;
            var follow = EngineObject.FindObjectOfType<CameraMinimap>();
            var map = MinimapManager.Instance;
            if (bus == null || follow == null || map == null) { misses.Add($"frame {f}: bus, minimap camera or map missing"); return; }
            var t = bus.transform;
            // The camera belongs at its height above the bus and 15 units behind it: for a bus at
            // the origin facing +Z and a height of 50, that is (0, 50, -15).
            var expected = t.position + Vector3.UnitY * follow.height - t.forward * 15f;
            if (Vector3.Distance(follow.transform.position, expected) > 0.01f)
                misses.Add($"frame {f}: minimap camera at {follow.transform.position}, bus at {t.position}");
            // The map's Z angle must equal the bus's Y heading; DeltaAngle takes the short way
            // round, so 359 and 1 differ by 2 degrees, not 358.
            float mapTurn = Mathf.DeltaAngle(map.transform.rotation.eulerAngles.Z, t.eulerAngles.Y);
            if (MathF.Abs(mapTurn) > 0.5f) misses.Add($"frame {f}: map turned {mapTurn} degrees off the bus's heading");
            if (f == Still)
            {
                busStart = t.position;
                handedOver = follow.Player == bus && race!.cameraMinimap == follow;
                var cam = follow.GetComponent<Camera>()!;
                var view = GameObject.Find("CanvasOffline")!.GetComponentsInChildren<RawImage>(true).FirstOrDefault(r => r.name == "View");
                // Camera and HUD image must share one texture; the null test keeps two unset
                // textures from counting as a match.
                mapShowsCamera = view != null && cam.targetTexture != null && view.texture == cam.targetTexture && view.isActiveAndEnabled;
                // The race has no GPS ribbon: the minimap draws the track itself, and the racers on it.
                trackDrawn = (cam.cullingMask & 1) != 0 && (cam.cullingMask & (1 << bus.layer)) != 0;
            }
            if (f == Last) busEnd = t.position;
        }
        // Frames count from 0, so Last + 1 frames are needed to reach frame 560.
        var problems = SceneRun.RunLogged("Race", Last + 1, f => { if (f == Still || f == Last || (f > Still && f % 60 == 0)) Check(f); },
            "--set", "SelectedTrack=Track1", "--set", "GameType=Race", "--input", $"300-{Last}:Vertical=1");
        SceneRun.AssertClean(problems);
        Assert.True(handedOver, "the race hands its bus to the minimap camera");
        Assert.True(mapShowsCamera, "the HUD's minimap shows the minimap camera's picture");
        Assert.True(trackDrawn, "the minimap camera draws the track and the player's bus");
        Assert.Empty(misses);
        // A parked bus would satisfy the follow checks trivially, so it must have moved.
        Assert.True(Vector3.Distance(busStart, busEnd) > 10f, $"the bus drove only {Vector3.Distance(busStart, busEnd)} m");
    }
}
