using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.DayNight.Nimbrel;
using Xunit;

namespace Trayek.Tests;

/// <summary>The town's world parts as the running Play scene places them.</summary>
public class PlayWorldTests
{
    static readonly string[] Night = { "--set", "StartTimeSetting=21", "--set", "TimeCycleSetting=1" };

    [Fact]
    public void At_night_the_volume_in_front_of_the_camera_brings_near_lamps_to_their_real_light()
    {
        bool underCamera = false;
        float reach = 0f;
        var faded = new List<(string lamp, float distance)>();
        var log = SceneRun.Run("Play", 120, f =>
        {
            var volume = NimbrelManager.instance?.Nim_LightTriggerHandler;
            if (volume == null) return;
            var cam = GameObject.FindWithTag(Tags.MainCamera);
            underCamera = cam != null && volume.transform.IsChildOf(cam.transform);
            var sphere = volume.GetComponent<SphereCollider>()!;
            reach = sphere.radius * volume.transform.lossyScale.X;
            foreach (var lamp in EngineObject.FindObjectsOfType<Nim_LightTrigger>())
                if (lamp.isFadeRoutineInProgress)
                    faded.Add((lamp.gameObject.name, Vector3.Distance(lamp.transform.position, volume.transform.position)));
        }, Night);
        Assert.True(underCamera, "the volume rides with the camera");
        Assert.InRange(reach, 60f, 70f);
        Assert.NotEmpty(faded);
        Assert.All(faded, x => Assert.True(x.distance < reach + 1f, x.lamp + " faded at " + x.distance + " m"));
        // The evening lamps switch with one summary line, not one line per lamp.
        var lines = log.Split('\n').Where(l => l.Contains("ApplyState", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.DoesNotContain("[warn]", log);
        Assert.DoesNotContain("[error]", log);
    }
}
