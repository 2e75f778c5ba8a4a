using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.World.DayNight;
using Trayek.Game.World.DayNight.Nimbrel;

namespace Trayek.Content.World;

/// <summary>
/// Lights the street lamps of a generated world: each "StreetLamp_…" spot gets a downward spot light with a
/// decal lamp that takes it over, and a bulb switched by the evening hour window.
/// </summary>
public static class StreetLights
{
    /// <summary>Height of the lamp head above the spot, m.</summary>
    public const float HeadHeight = 6.95f;
    /// <summary>Reach of the lamp head over the road, m.</summary>
    public const float HeadReach = 1.8f;

    static Material? bulb;
    static Mesh? bulbMesh;

    /// <summary>Adds the lights to every street lamp spot below the world root; returns how many.</summary>
    public static int Add(GameObject? worldRoot)
    {
        var spots = worldRoot != null ? worldRoot.transform.Find("Markers/StreetLamps") : null;
        if (spots == null) return 0;
        bulb ??= BulbMaterial();
        bulbMesh ??= Primitives.Cube();
        int n = 0;
        foreach (var spot in spots.Children)
        {
            if (!spot.gameObject.name.StartsWith("StreetLamp_", StringComparison.Ordinal)) continue;
            var head = new Vector3(0f, HeadHeight, HeadReach);

            var lightGo = new GameObject("LampLight");
            lightGo.transform.SetParent(spot, false);
            lightGo.transform.localPosition = head;
            lightGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
            var light = lightGo.AddComponent<Light>();
            light.type = LightType.Spot;
            light.color = new Color(1f, 0.82f, 0.58f);
            light.intensity = 900f;
            light.range = 16f;
            light.spotAngle = 110f;
            light.innerSpotAngle = 70f;

            var lampGo = new GameObject("DecalLight");
            lampGo.transform.SetParent(lightGo.transform, false);
            var lamp = lampGo.AddComponent<Nim_LightTrigger>();
            lamp.manualDecalSizeXYOverride = new Vector2(13f, 13f);
            lamp.manualDecalSizeZOverride = HeadHeight * 2f;
            lamp.manualDecalColor = new Color(1f, 0.78f, 0.5f, 0.8f);
            // The real-light volume finds the lamp by this small trigger.
            lampGo.layer = Layers.LightVolume;
            var seen = lampGo.AddComponent<SphereCollider>();
            seen.isTrigger = true;
            seen.radius = 0.5f;

            var bulbGo = new GameObject("Bulb");
            bulbGo.transform.SetParent(spot, false);
            bulbGo.transform.localPosition = head + new Vector3(0f, -0.12f, 0f);
            bulbGo.transform.localScale = new Vector3(0.3f, 0.04f, 0.6f);
            bulbGo.AddComponent<MeshFilter>().sharedMesh = bulbMesh;
            bulbGo.AddComponent<MeshRenderer>().sharedMaterial = bulb;
            spot.gameObject.AddComponent<EnviroLightAgent>().targetLightObject = bulbGo;
            n++;
        }
        return n;
    }

    static Material BulbMaterial()
    {
        var m = new Material(Shader.Lit) { name = "StreetLampBulb", color = new Color(1f, 0.9f, 0.7f) };
        m.SetColor("_EmissionColor", new Color(1f, 0.85f, 0.6f) * 2f);
        m.EnableKeyword("_EMISSION");
        return m;
    }
}
