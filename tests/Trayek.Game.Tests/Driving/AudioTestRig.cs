/*
 * Supplies the sound and tire tests with generated tones, a drivable bus and scripted input.
 * SpawnBus loads a one-off scene with ground and mark renderer, then instantiates the first bus
 * template above it. A test needs its TestEngine running before it calls SpawnBus, and steps the
 * frames itself afterwards.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Tests.Driving;

/// <summary>A bus on a flat ground whose material has tire marks, for the sound and tire-effect tests.</summary>
static class AudioTestRig
{
    public static AudioClip Tone(string name, float seconds = 0.5f)
    {
        // At 8000 samples per second the default 0.5 s gives 4000 mono samples.
        int n = (int)(seconds * 8000);
        var clip = AudioClip.Create(name, n, 1, 8000);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        clip.SetData(data, 0);
        return clip;
    }

    public static VehicleController SpawnBus(out TireMarksRenderer marks)
    {
        BusTemplates.Reset();
        BusDecorator.Register();
        var template = BusDecorator.Templates()[0];
        var asphalt = new PhysicMaterial("TestAsphalt");
        // Filled in by the scene builder, which runs inside LoadSceneNow; only after that call may
        // it be read.
        TireMarksRenderer? made = null;
        SceneManager.Register("AudioTest", _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(1000f, 1f, 1000f);
            // Half the box height below zero, so the top surface lies at y = 0.
            box.center = new Vector3(0f, -0.5f, 0f);
            box.sharedMaterial = asphalt;
            made = new GameObject("TireMarks").AddComponent<TireMarksRenderer>();
            made.maxMarks = 256;
            made.pressureBoost = 0.6f;
            var grounds = new GameObject("GroundMaterialManager").AddComponent<GroundMaterialManager>();
            // The same asphalt instance as on the collider, which ties ground contact to this
            // renderer.
            grounds.groundMaterials = new[] { new GroundMaterial { physicMaterial = asphalt, marksRenderer = made } };
        });
        SceneManager.LoadSceneNow("AudioTest");
        PlayerPrefs.SetString("GameType", "Offline");
        var bus = EngineObject.Instantiate(template, new Vector3(0f, 1.2f, 0f), Quaternion.identity);
        bus.SetActive(true);
        marks = made!;
        return bus.GetComponent<VehicleController>()!;
    }

    public static void Drive(string script) => VirtualInput.AddSource(new ScriptedInput(script));
}
