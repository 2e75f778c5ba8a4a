using Trayek.Engine.Rendering;
using Trayek.Content.Driving;
using Trayek.Content.World;

namespace Trayek.Content.Scenes;

/// <summary>The free-driving and online scene: the generated town plus the driving rig.</summary>
public static class PlayScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Play", Build);

    static void Build(Scene scene)
    {
        var world = PlayWorld.Build(scene);
        DrivingRig.Build(scene, world);
        DimForNight(PlayerPrefs.GetFloat(DebugNightKey, 0f));
    }

    /// <summary>Debug setting: 0 leaves the light as it is, 1 gives a dark night (for looking at the lamps).</summary>
    public const string DebugNightKey = "DebugNight";

    static void DimForNight(float night)
    {
        if (!(night > 0f)) return;
        float k = 1f - Math.Clamp(night, 0f, 1f) * 0.9f;
        RenderSettings.ambientLight = RenderSettings.ambientLight * k;
        RenderSettings.skyColor = RenderSettings.skyColor * k;
        RenderSettings.horizonColor = RenderSettings.horizonColor * k;
        RenderSettings.fogColor = RenderSettings.fogColor * k;
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.type == LightType.Directional) l.intensity *= k;
        if (RenderSettings.sun.IsAlive()) RenderSettings.sun!.intensity *= k;
    }
}
