/*
 * Checks engine sound at two levels. EngineSoundPlayer blends idle, low and high layers from the
 * rpm it is given, and VehicleSound chooses between an exterior and an interior player from the
 * camera mode while feeding them rpm and speed from the vehicle. Tests set an input, step a few
 * frames so that the components update, and then read pitch, volume, clips and active objects. The
 * speed rule for reverse is tested directly, without an engine.
 */
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.EngineSound;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The engine-sound player and the feed that chooses and drives it.</summary>
public class AudioEngineSoundTests
{
    [Fact]
    public void Layer_pitch_rises_with_rpm_and_the_loudest_layer_moves_from_idle_to_high()
    {
        using var e = new TestEngine(new AudioSystem());
        var go = new GameObject("Engine");
        var p = go.AddComponent<EngineSoundPlayer>();
        p.idleClip = AudioTestRig.Tone("idle");
        p.lowClip = AudioTestRig.Tone("low");
        p.highClip = AudioTestRig.Tone("high");
        p.Configure(3000f, 25f);
        float lastPitch = 0f;
        foreach (float rpm in new[] { 300f, 1200f, 2400f })
        {
            // The rpm only takes effect in the player's own update, so frames must pass before the
            // pitch is read.
            p.EngineRpm = rpm;
            e.Frames(2);
            float pitch = p.Layers[1]!.pitch;
            Assert.True(pitch > lastPitch, $"pitch {pitch} at {rpm} rpm not above {lastPitch}");
            lastPitch = pitch;
            // The layers are blended by volume and not by starting and stopping them, so all three
            // must keep playing at each rpm.
            Assert.All(p.Layers, s => Assert.True(s!.isPlaying));
        }
        p.EngineRpm = 300f;
        e.Frames(2);
        // Layer 0 is idle and layer 2 is high. The order of their volumes must turn round between
        // 300 and 2400 rpm.
        Assert.True(p.Layers[0]!.volume > p.Layers[2]!.volume);
        p.EngineRpm = 2400f;
        e.Frames(2);
        Assert.True(p.Layers[2]!.volume > p.Layers[0]!.volume);
    }

    [Fact]
    public void The_driver_camera_selects_the_interior_set_and_other_modes_the_exterior_set()
    {
        using var e = new TestEngine(new PhysicsSystem(), new AudioSystem());
        var vc = AudioTestRig.SpawnBus(out _);
        var cam = new GameObject("CameraController").AddComponent<CameraController>();
        cam.mode = CameraController.Mode.Follow;
        var sound = vc.GetComponentInChildren<VehicleSound>()!;
        e.Frames(3);
        var players = sound.engineSounds;
        Assert.Equal(2, players.Length);
        // Index 0 is the exterior set and index 1 the interior one. The object of the unused set
        // is switched off.
        Assert.True(players[0].gameObject.activeSelf);
        Assert.False(players[1].gameObject.activeSelf);
        // The feed cleared the template's engine clip; the engine layer's clip then follows the camera.
        var engineSource = vc.GetComponent<VehicleAudio>()!.engine.audioSource!;
        var swap = engineSource.GetComponent<EngineSound>()!;
        Assert.Same(swap.audioClipExt, engineSource.clip);

        // Starting from Follow, each mode in this list crosses between outside and inside, so
        // every step has to cause a real switch of both player and clip.
        foreach (var (mode, active) in new[] { (CameraController.Mode.Driver, 1), (CameraController.Mode.Orbit, 0), (CameraController.Mode.Driver, 1), (CameraController.Mode.Cinematic, 0) })
        {
            cam.mode = mode;
            e.Frames(2);
            Assert.Equal(active, sound.currentActivePrefab);
            Assert.Equal(active == 0, players[0].gameObject.activeSelf);
            Assert.Equal(active == 1, players[1].gameObject.activeSelf);
            Assert.Same(active == 1 ? swap.audioClipInt : swap.audioClipExt, engineSource.clip);
        }
        // The look-at and free views keep the clip that plays.
        cam.mode = CameraController.Mode.LookAt;
        e.Frames(2);
        Assert.Same(swap.audioClipExt, engineSource.clip);
        cam.mode = CameraController.Mode.Driver;
        e.Frames(2);
        cam.mode = CameraController.Mode.Free;
        e.Frames(2);
        Assert.Same(swap.audioClipInt, engineSource.clip);
        var va = vc.GetComponent<VehicleAudio>()!;
        // The feed passes on the vehicle audio's simulated rpm and its limit, and the vehicle's
        // maximum forward speed as the top speed.
        Assert.Equal(va.m_engineRpm, players[0].EngineRpm);
        Assert.Equal(va.engine.maxRpm, players[0].MaxEngineRpm);
        Assert.Equal(vc.maxSpeedForward, players[1].TopSpeed);
    }

    /// <summary>
    /// In gear -1 the result is twice the absolute speed: -2 gives 4, and 1.5 gives 3. In the
    /// neutral and forward rows the speed is passed on unchanged.
    /// </summary>
    [Theory]
    // gear, m_speed, fed speed
    [InlineData(-1, -2f, 4f)]   // reversing
    [InlineData(-1, 1.5f, 3f)]  // reverse gear while still rolling forward
    [InlineData(0, 0f, 0f)]
    [InlineData(3, 12f, 12f)]
    public void In_reverse_the_feed_reports_twice_the_speed_and_never_a_negative_one(int gear, float speed, float fed)
        => Assert.Equal(fed, VehicleSound.FedSpeed(gear, speed));
}
