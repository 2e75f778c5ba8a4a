/*
 * Fits a bus template with its sounds and gives the ground materials their tire marks and
 * particles, through two independent entry points. Attach hangs one child object per sound under
 * the bus's "Audio" node and hands the sources to the components that drive them.
 * AttachTireEffects builds one marks renderer and two emitters, which the ground materials then
 * share. Nothing is remembered between calls and neither entry point looks for earlier results, so
 * run Attach once per bus and AttachTireEffects once per scene.
 */
using Trayek.Engine.Audio;
using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Horns;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.EngineSound;

namespace Trayek.Content.Driving;

/// <summary>
/// The sound side of a bus template (sound layers, gearbox, engine-sound sets, horns, tire effects) and the
/// scene's tire marks and tire smoke for the ground materials.
/// </summary>
public static class VehicleSoundRig
{
    /// <summary>A city bus diesel: low revs, six gears.</summary>
    public static VehicleAudio.Engine BusEngine() => new()
    {
        idleRpm = 600f, maxRpm = 2600f, gearUpRpm = 2200f, gearDownRpm = 1400f, gears = 6,
        wheelsToEngineRatio = 14f, throttleRpmBoost = 250f, idlePitch = 0.5f, maxPitch = 1.6f,
        gearUpRpmRate = 4f, gearDownRpmRate = 5f,
        // A quiet layer: the engine-sound sets carry the engine, this one its body.
        idleVolume = 0.12f, maxVolume = 0.22f, throttleVolumeBoost = 0.1f,
    };

    /// <summary>Adds the sound components to a bus template under its "Audio" child.</summary>
    public static void Attach(GameObject bus)
    {
        var t = bus.transform;
        var audio = t.FindDeep("Audio");
        // The helpers below parent their objects to this node, so a bus model without one gets it
        // here, at the bus's own origin.
        if (audio == null)
        {
            var go = new GameObject("Audio");
            go.transform.SetParent(t, false);
            audio = go.transform;
        }

        var va = bus.AddComponent<VehicleAudio>();
        // Stays null when the bus has no "Driver" node.
        va.Driver = t.FindDeep("Driver")?.gameObject;
        // BusEngine returns a new instance on each call, so buses do not share settings. Assign it
        // before audioSource below: replacing engine later would drop the source.
        va.engine = BusEngine();
        va.engine.audioSource = Source(audio, "Engine", "Sounds/EngineExteriorLow");
        // The single-source engine layer under the synthesised sets: its clip follows the camera (inside or out).
        var engineClip = va.engine.audioSource.gameObject.AddComponent<EngineSound>();
        engineClip.audioClipInt = Clip("Sounds/EngineInteriorLow");
        engineClip.audioClipExt = Clip("Sounds/EngineExteriorLow");
        va.engineExtras.turboAudioSource = Source(audio, "Turbo", "Sounds/Turbo");
        // These turbo thresholds lie inside the 600 to 2600 rpm range set in BusEngine; if that
        // range changes, check them too.
        va.engineExtras.turboMinRpm = 1600f;
        va.engineExtras.turboMaxRpm = 2500f;
        va.engineExtras.turboMaxVolume = 0.3f;
        va.engineExtras.turboDumpMinRpm = 1800f;
        va.engineExtras.turboDumpClip = Clip("Sounds/TurboBlowOff");
        va.wheels.skidAudioSource = Source(audio, "Skid", "Sounds/Skid");
        va.wheels.bumpAudioClip = Clip("Sounds/Impact0");
        va.wheels.bumpMinForceDelta = 8000f;
        va.wheels.bumpMaxForceDelta = 60000f;
        va.impacts.hardImpactAudioClip = Clip("Sounds/Impact1");
        va.impacts.softImpactAudioClip = Clip("Sounds/Impact2");
        va.drags.hardDragAudioSource = Source(audio, "Scrape", "Sounds/Scrape");
        va.drags.scratchAudioClip = Clip("Sounds/Impact0");
        va.wind.windAudioSource = Source(audio, "Wind", "Sounds/Wind");

        // The exterior set is positional (1), the interior set plain 2D (0). The set name
        // completes the clip paths, so "Exterior" loads Sounds/EngineExteriorIdle, Low and High.
        Player(audio, "EngineExterior", "Exterior", spatial: 1f);
        var interior = Player(audio, "EngineInterior", "Interior", spatial: 0f);
        // The template starts with the exterior set active and the interior one switched off.
        interior.gameObject.SetActive(false);
        audio.gameObject.AddComponent<VehicleSound>();

        var horns = bus.AddComponent<TeloletManager>();
        // With a null path the source starts without a clip, and at volume 0 like the others.
        horns.audioSource = Source(audio, "Horns", null);

        var fx = bus.AddComponent<VehicleTireEffects>();
        fx.tireWidth = 0.3f;
        fx.maxSlip = 4f;
    }

    /// <summary>Gives the ground materials tire marks (every surface) and tire smoke (hard) or dust (soft).</summary>
    public static void AttachTireEffects(GroundMaterialManager grounds)
    {
        var marksMat = new Material(Shader.Find("Unlit/TireMarks")) { name = "TireMarks", color = new Color(0.05f, 0.05f, 0.05f, 0.85f) };
        marksMat.SetTransparent(true);
        var marks = new GameObject("TireMarks").AddComponent<TireMarksRenderer>();
        marks.material = marksMat;
        marks.maxMarks = 2048;
        marks.pressureBoost = 0.6f;
        // Both emitters are made once, outside the loop, so materials of the same kind feed one
        // particle system and its 600-particle limit.
        var smoke = Emitter("TireSmoke", new Color(0.85f, 0.85f, 0.85f, 0.6f), new Color(0.6f, 0.6f, 0.6f, 0.5f), TireParticleEmitter.Mode.PressureAndSkid);
        var dust = Emitter("TireDust", new Color(0.55f, 0.45f, 0.3f, 0.6f), new Color(0.4f, 0.33f, 0.22f, 0.5f), TireParticleEmitter.Mode.PressureAndVelocity);
        foreach (var g in grounds.groundMaterials)
        {
            if (g == null) continue;
            g.marksRenderer = marks;
            // Only Soft picks dust; any other surface type, including one added later, falls to
            // smoke.
            g.particleEmitter = g.surfaceType == GroundMaterial.SurfaceType.Soft ? dust : smoke;
        }
    }

    static TireParticleEmitter Emitter(string name, Color c1, Color c2, TireParticleEmitter.Mode mode)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.maxParticles = 600;
        ps.endSizeMultiplier = 3f;
        ps.dragPerSecond = 0.5f;
        // Slightly negative gravity lets the puffs drift upwards.
        ps.gravityModifier = -0.02f;
        var e = go.AddComponent<TireParticleEmitter>();
        e.mode = mode;
        e.Color1 = c1;
        e.Color2 = c2;
        e.randomColor = true;
        e.maxLifetime = 3f;
        e.emissionRate = 12f;
        e.emissionShuffle = 0.3f;
        return e;
    }

    static EngineSoundPlayer Player(Transform audio, string name, string set, float spatial)
    {
        var go = new GameObject(name);
        go.transform.SetParent(audio, false);
        var p = go.AddComponent<EngineSoundPlayer>();
        p.idleClip = Clip($"Sounds/Engine{set}Idle");
        p.lowClip = Clip($"Sounds/Engine{set}Low");
        p.highClip = Clip($"Sounds/Engine{set}High");
        // The samples are recorded at about 640, 1100 and 1900 rpm of a 2600 rpm diesel.
        p.idleShare = 0.25f;
        // Each share is the sample's rpm divided by 2600, here 1100 / 2600 ≈ 0.42. That 2600
        // matches maxRpm in BusEngine, so new recordings or another rev limit need new shares.
        p.lowShare = 0.42f;
        p.highShare = 0.73f;
        p.spatialBlend = spatial;
        return p;
    }

    static AudioSource Source(Transform audio, string name, string? clip)
    {
        var go = new GameObject(name);
        go.transform.SetParent(audio, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.minDistance = 5f;
        s.maxDistance = 150f;
        // Sources start silent; a loop is heard only once its driving component raises the volume.
        s.volume = 0f;
        if (clip != null) s.clip = Clip(clip);
        return s;
    }

    static AudioClip? Clip(string path) => Resources.Load<AudioClip>(path);
}
