/*
 * Runs the offline driving scene once per vehicle and watches the player's bus through the frame
 * callback. Lit chaser lamps are gathered over many frames, while strips and repeaters are counted
 * once, on the last frame. Vehicles without the fittings must show none of them.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The coach and the double-decker drive with running-light strips, a rear matrix chaser and arrow repeaters.</summary>
public class ShowLightTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_long_distance_buses_run_their_show_lights(int vehicle, bool fitted)
    {
        // Starting at -1 makes the test fail for unfitted vehicles too if the last frame's count
        // never runs.
        int strips = -1, repeaters = -1;
        float offset = 0f;
        // Holds lamp indexes, so a lamp seen lit on several frames counts once.
        var litSeen = new HashSet<int>();
        var problems = SceneRun.RunLogged("Play", 150, f =>
        {
            var bus = EngineObject.FindObjectOfType<GameManager>()?.Player;
            if (bus == null || f < 20) return;
            var chaser = bus.transform.FindDeep("MatrixLampRear")?.GetComponent<MatrixLightController>();
            if (chaser != null && chaser.isActiveAndEnabled)
                for (int i = 0; i < chaser.lights.Count; i++)
                    if (chaser.lights[i].material!.IsKeywordEnabled("_EMISSION")) litSeen.Add(i);
            // With 150 frames numbered from 0, this is the last one.
            if (f != 149) return;
            var runs = bus.GetComponentsInChildren<RunningLightController>();
            strips = runs.Count(r => r.isActiveAndEnabled);
            offset = runs.Length > 0 ? runs[0].offset : 0f;
            repeaters = bus.GetComponentsInChildren<RetingKiri>().Length + bus.GetComponentsInChildren<RetingKanan>().Length;
        }, "--set", "GameType=Offline", "--set", "VehicleID=" + vehicle);
        SceneRun.AssertClean(problems);
        Assert.Equal(fitted ? 2 : 0, strips);
        Assert.Equal(fitted ? 2 : 0, repeaters);
        if (!fitted) { Assert.Empty(litSeen); return; }
        // The absolute value accepts a strip running in either direction.
        Assert.True(MathF.Abs(offset) > 0.5f, $"the strip ran {offset}");
        // Two seconds of the chaser light every lamp of the nine at some point.
        Assert.Equal(9, litSeen.Count);
    }
}
