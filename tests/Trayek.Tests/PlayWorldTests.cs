/*
 * Samples the Play scene's lamps, crossroads and traffic cars, with one test for each. The night
 * test watches fading lamps throughout the run and then searches the log. The crossroads test
 * writes one letter per road at three chosen frames, and the traffic test looks once, at frame 25.
 * Values gathered in the callbacks are asserted after the run, though the crossroads test also
 * asserts inside its callback.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.DayNight.Nimbrel;
using Trayek.Game.World.Signals;
using Trayek.Game.World.Traffic;
using Xunit;

namespace Trayek.Tests;

/// <summary>The town's world parts as the running Play scene places them.</summary>
public class PlayWorldTests
{
    static readonly string[] Night = { "--set", "StartTimeSetting=21", "--set", "TimeCycleSetting=1" };

    [Fact]
    public void At_night_windows_light_up_and_the_volume_in_front_of_the_camera_brings_near_lamps_to_their_real_light()
    {
        bool underCamera = false, windowsLit = false;
        float reach = 0f;
        var faded = new List<(string lamp, float distance)>();
        var log = SceneRun.Run("Play", 200, f =>
        {
            // Read late in the 200-frame run; a missing lamp or Panes child gives false, which
            // fails the test.
            if (f == 190) windowsLit = EngineObject.FindObjectOfType<SmartTrafficLamp>()?.transform.Find("Panes")?.gameObject.activeSelf == true;
            var volume = NimbrelManager.instance?.Nim_LightTriggerHandler;
            if (volume == null) return;
            var cam = GameObject.FindWithTag(Tags.MainCamera);
            // Overwritten on each frame that has a volume, so the assert judges the last such
            // frame.
            underCamera = cam != null && volume.transform.IsChildOf(cam.transform);
            var sphere = volume.GetComponent<SphereCollider>()!;
            // World radius: the collider's own radius times the object's scale, so radius 1 at
            // scale 65 reaches 65 m.
            reach = sphere.radius * volume.transform.lossyScale.X;
            // A lamp is added again on each frame its fade runs, with its distance at that moment,
            // so the list can hold one lamp many times.
            foreach (var lamp in EngineObject.FindObjectsOfType<Nim_LightTrigger>())
                if (lamp.isFadeRoutineInProgress)
                    faded.Add((lamp.gameObject.name, Vector3.Distance(lamp.transform.position, volume.transform.position)));
        }, Night);
        Assert.True(underCamera, "the volume rides with the camera");
        Assert.True(windowsLit, "the town's windows light up at night");
        Assert.InRange(reach, 60f, 70f);
        Assert.NotEmpty(faded);
        // One metre of slack: with a reach of 65 m, a lamp at 65.5 m passes and one at 66 m fails.
        Assert.All(faded, x => Assert.True(x.distance < reach + 1f, x.lamp + " faded at " + x.distance + " m"));
        // The evening lamps switch with one summary line, not one line per lamp.
        var lines = log.Split('\n').Where(l => l.Contains("ApplyState", StringComparison.Ordinal)).ToList();
        // Single fails on no line as well as on two.
        Assert.Single(lines);
        Assert.DoesNotContain("[warn]", log);
        Assert.DoesNotContain("[error]", log);
    }

    [Fact]
    public void The_crossroads_near_the_spawn_gives_each_road_green_in_turn_and_stops_the_red_ones()
    {
        var seen = new Dictionary<int, string>();
        SceneRun.Run("Play", 1000, f =>
        {
            if (f != 120 && f != 690 && f != 960) return;
            var signal = EngineObject.FindObjectOfType<Perempatan>();
            Assert.NotNull(signal);
            // The order here sets the order of the letters: the first letter of the text is road
            // 1, the fourth road 4.
            var roads = new[] { (signal!.Merah1, signal.Hijau1), (signal.Merah2, signal.Hijau2), (signal.Merah3, signal.Hijau3), (signal.Merah4, signal.Hijau4) };
            var text = "";
            foreach (var (merah, hijau) in roads)
            {
                // Checks that each field points to the lamp of its own colour, which the letters
                // below rely on.
                Assert.Equal(("Merah", "Hijau"), (merah!.name, hijau!.name));
                // Red and green never show together; the blocker rides on the red lamp.
                Assert.NotEqual(merah.activeSelf, hijau.activeSelf);
                // The search includes inactive objects because the blocker is inactive along with
                // its red lamp while the road has green.
                var blocker = merah.GetComponentInChildren<BoxCollider>(true);
                Assert.True(blocker != null && blocker.CompareTag(Tags.TrafficLight));
                text += hijau.activeSelf ? "G" : "R";
            }
            seen[f] = text;
        });
        // 2 s: road 1 green; 11.5 s: all red between roads 1 and 2; 16 s: road 2 green.
        Assert.Equal("GRRR", seen[120]);
        // Reading a key that was never stored throws, so a run that skips a sampled frame fails
        // too.
        Assert.Equal("RRRR", seen[690]);
        Assert.Equal("RGRR", seen[960]);
    }

    [Fact]
    public void Traffic_cars_carry_their_horn_and_height_floor_and_buses_a_preset_livery()
    {
        var problems = new List<string>();
        int buses = 0;
        SceneRun.Run("Play", 30, f =>
        {
            if (f != 25) return;
            var liveries = new HashSet<object>();
            foreach (var o in Resources.LoadAll<object>("Livery")) liveries.Add(o);
            // Includes inactive cars: they must have their horn and height floor already, while
            // the livery texture is judged on active buses only.
            foreach (var car in EngineObject.FindObjectsOfType<CarAIController>(true))
            {
                var go = car.gameObject;
                if (go.GetComponent<LockYPosition>() == null) problems.Add(go.name + ": no height floor");
                var horn = go.GetComponent<hornSensor>();
                bool trailer = go.GetComponent<CarController>()!.m_CarType == CarType.Trailer;
                // Trailers need no horn; for other cars a missing sensor, audio source, clip or
                // raycast point is a problem.
                if (!trailer && (horn?.horn?.clip == null || horn.raycastPoint == null)) problems.Add(go.name + ": no horn");
                var livery = go.transform.Find("Body")!.GetComponent<LiveryRandom>();
                if (go.GetComponent<CarController>()!.m_CarType != CarType.Bus) continue;
                if (livery == null) { problems.Add(go.name + ": no livery picker"); continue; }
                if (!go.activeInHierarchy) continue;
                buses++;
                var tex = livery.rendererComponent?.material?.GetTexture("_BaseMap");
                if (tex == null || !liveries.Contains(tex)) problems.Add(go.name + ": wears no preset livery");
            }
        });
        Assert.Empty(problems);
        // Without an active bus the texture check would never run, and an empty problem list would
        // say nothing about liveries.
        Assert.True(buses > 0, "a traffic bus drives");
    }
}
