using Trayek.Content.World;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Engine.UI;
using Trayek.Game.Driving;
using Trayek.Game.World.DayNight;
using Trayek.Game.World.DayNight.Nimbrel;
using Trayek.Platform.Sky;

namespace Trayek.Content.Driving;

/// <summary>
/// The driving scene's time of day: the sky clock, the decal-lamp manager, the day/night manager, the
/// hour-window lights, the reflection probe, the clock text and the street lamps' lights.
/// </summary>
public static class DayNightRig
{
    static GameObject? projectorTemplate;
    static Material? decalMaterial;

    /// <summary>Builds the time-of-day objects into the scene being built.</summary>
    public static void Build(WorldInfo world, GameManager manager, GameObject canvas)
    {
        var clock = new GameObject("Sky").AddComponent<SkyClock>();

        // Persistent across scenes; a later copy removes itself when it wakes.
        var nimbrel = new GameObject("NimbrelManager").AddComponent<NimbrelManager>();
        nimbrel.USE_NIMBREL_SYSTEM = true;
        nimbrel.KEEP_ORIGINAL_LIGHTS_FOR_DEVELOPER_PURPOSE = false;
        nimbrel.fakeLightDecalMaterial = decalMaterial ??= DecalMaterial();
        nimbrel.decalProjectorTemplate = projectorTemplate.IsAlive() ? projectorTemplate : projectorTemplate = ProjectorTemplate();

        LightVolume(NimbrelManager.instance.IsAlive() ? NimbrelManager.instance! : nimbrel);

        var dayNight = new GameObject("DayNightManager").AddComponent<DayNightManager>();
        dayNight.sky = clock;
        manager.dayNightManager = dayNight;

        new GameObject("EnviroLightManager").AddComponent<EnviroLightManager>();

        var probeGo = new GameObject("ReflectionProbe");
        probeGo.transform.position = world.Map != null
            ? new Vector3(world.Map.GroundMin.X + world.Map.GroundSize.X / 2f, 0f, world.Map.GroundMin.Y + world.Map.GroundSize.Y / 2f)
            : Vector3.Zero;
        var probe = probeGo.AddComponent<ReflectionProbe>();
        probe.size = world.Map != null ? new Vector3(world.Map.GroundSize.X, 400f, world.Map.GroundSize.Y) : new Vector3(2000f);
        new GameObject("ReflectionManager").AddComponent<ReflectionManager>().reflectionProbe = probe;

        var clockText = UiParts.Label("Clock", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(140f, 36f), 24, "--:--");
        clockText.color = Color.white;
        clockText.alignment = TextAnchor.MiddleCenter;
        clockText.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        var ui = clockText.gameObject.AddComponent<EnviroTimeUI>();
        ui.sky = clock;
        ui.clockText = clockText;

        StreetLights.Add(world.Root);
    }

    /// <summary>Radius of the real-light volume at unit scale, m (the manager's scale 1 is a 50 m reach).</summary>
    public const float LightVolumeRadius = 50f;

    // The real-light volume rides in front of the camera: street lamps inside it fade to their real light.
    // The manager moves it and scales its holder; the holder starts at the scale the manager would give it,
    // since a manager kept from an earlier scene only rescales when its reach changes.
    static void LightVolume(NimbrelManager manager)
    {
        var cam = GameObject.FindWithTag(Tags.MainCamera);
        var holder = new GameObject("RealLightVolume") { layer = Layers.LightVolume };
        if (cam != null) holder.transform.SetParent(cam.transform, false);
        float scale = NimbrelManager.MetersToScale(manager.realtimeLightRange) * (manager.USE_FAKE_LIGHT_FADING ? manager.triggerScaleMultiplierWhenFading : 1f);
        holder.transform.localScale = new Vector3(scale);
        var go = new GameObject("Nim_LightTriggerHandler") { layer = Layers.LightVolume };
        go.transform.SetParent(holder.transform, false);
        go.transform.localPosition = manager.USE_FAKE_LIGHT_FADING ? manager.positionOffsetWhenFading : manager.positionOffsetWhenNotFading;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = LightVolumeRadius;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<Nim_LightTriggerHandler>();
    }

    static Material DecalMaterial()
    {
        var m = new Material(Shader.Find("Unlit/Decal")) { name = "DecalLight" };
        m.mainTexture = Resources.Load<Texture2D>("Effects/DecalLight");
        m.SetTransparent(true);
        return m;
    }

    static GameObject ProjectorTemplate()
    {
        using (SceneManager.BuildTemplates())
        {
            var go = new GameObject("DecalLightProjector");
            go.AddComponent<DecalProjector>().drawDistance = 320f;
            return go;
        }
    }
}
