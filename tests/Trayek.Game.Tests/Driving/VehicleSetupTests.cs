/*
 * Wakes a bus template in a scene called Menu or Play and checks what its setup leaves behind:
 * engine audio, reflection probe, log output and the probe's intensity by hour. Spawn prepares the
 * content, the saved mode and the scene before it creates the bus, since the bus sets itself up
 * from them when it wakes. The tests then run frames and read the components.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Sky;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The bus template set up by the scene it wakes in: the garage and the driving scene.</summary>
public class VehicleSetupTests
{
    /// <summary>
    /// Needs a running TestEngine. The build callback runs inside the scene builder, so whatever it
    /// creates, such as the sky clock, exists before the bus does.
    /// </summary>
    static GameObject Spawn(string scene, Action? build = null)
    {
        ContentTemplates.Register();
        BusTemplates.Reset();
        BusDecorator.Register();
        SceneManager.Register(scene, _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(100f, 1f, 100f);
            // A box one unit high centred at -0.5 puts the ground surface at y = 0; the bus starts
            // 1.2 above it.
            box.center = new Vector3(0f, -0.5f, 0f);
            build?.Invoke();
        });
        PlayerPrefs.SetString(SavedKeys.GameType, "Offline");
        SceneManager.LoadSceneNow(scene);
        var bus = EngineObject.Instantiate(BusDecorator.Templates()[0], new Vector3(0f, 1.2f, 0f), Quaternion.identity);
        bus.SetActive(true);
        return bus;
    }

    [Fact]
    public void In_the_garage_the_bus_has_no_engine_audio_no_probe_and_logs_nothing()
    {
        using var e = new TestEngine(new PhysicsSystem());
        // Capture starts before the spawn so that warnings raised during setup are counted too.
        using var log = Debug.Capture();
        var bus = Spawn("Menu");
        e.Frames(30);
        Assert.False(bus.GetComponent<VehicleAudio>()!.enabled);
        Assert.False(bus.GetComponent<VehicleManager>()!.vehicleReflectionProbe!.gameObject.activeSelf);
        Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
    }

    [Fact]
    public void In_the_driving_scene_the_probe_takes_the_hours_intensity_after_two_seconds_and_at_every_hour()
    {
        using var e = new TestEngine(new PhysicsSystem());
        SkyClock? clock = null;
        var bus = Spawn("Play", () =>
        {
            clock = new GameObject("Sky").AddComponent<SkyClock>();
            clock.running = false;
            clock.SetTime(12.5);
        });
        var probe = bus.GetComponent<VehicleManager>()!.vehicleReflectionProbe!;
        Assert.True(bus.GetComponent<VehicleAudio>()!.enabled);
        // Sixty frames are one second, so the probe still has its starting intensity. The next 80
        // bring the total to about 2.3 seconds, past the two-second mark.
        e.Frames(60);
        Assert.Equal(1f, probe.intensity);
        e.Frames(80);
        Assert.Equal(0.85f, probe.intensity);
        clock!.running = true;
        clock.SetTime(19.99);
        // A day of one minute moves the clock 0.4 hours per second, so 60 frames carry it from
        // 19.99 to about 20.39, across a single hour change.
        clock.dayLengthMinutes = 1f;
        e.Frames(60);
        Assert.True(clock.Hour >= 20, $"hour {clock.Hour}");
        Assert.Equal(1.2f, probe.intensity);
        EngineObject.Destroy(bus);
        // The frame lets the destruction take effect before the clock runs over ten o'clock and
        // announces another hour.
        e.Frames(1);
        clock.SetTime(9.99);
        e.Frames(60);   // the destroyed bus is no longer told
    }
}
