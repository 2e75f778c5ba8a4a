using System.Collections;
using System.Globalization;
using Trayek.Engine.Rendering;

namespace Trayek.Game.World.DayNight.Nimbrel;

/// <summary>
/// What the decal lamps share: taking over a scene light (or their own), building the decal projectors
/// that paint its pool of light, the starting look and the fade between real light and decals.
/// </summary>
public abstract class Nim_LampBase : Behaviour
{
    /// <summary>The decal size warning was logged once.</summary>
    public bool _warnedMissingManualDecalSettings;
    /// <summary>True: drives the light on its own object; false: replaces the parent's light by a copy.</summary>
    public bool IS_STANDALONE_LIGHT;
    /// <summary>Starts with the real light on; the trigger volume never switches it.</summary>
    public bool BYPASS_TRIGGER_ACTIVATION;
    /// <summary>Seconds of a fade.</summary>
    public float fadeDuration = 1.5f;
    /// <summary>The fade in progress.</summary>
    [NonSerialized] public Coroutine? fadeCoroutine;
    /// <summary>Lamp meshes shown only with the real light.</summary>
    public List<Renderer> lightRenderers = new();
    /// <summary>Volumetric glow shown only with the real light.</summary>
    [MayBeEmpty("optional volumetric glow shown only with the real light")]
    public GameObject? particles_volume_light;
    /// <summary>Authoring setting, not read in play.</summary>
    public float rangeMultiplier = 1f;
    /// <summary>Authoring setting, not read in play.</summary>
    public float rangeMultiplierForSpot = 0.3f;
    /// <summary>Authoring setting, not read in play.</summary>
    public bool manuallySetup = true;
    /// <summary>Authoring setting, not read in play.</summary>
    public float manualDecalRangeOverride = -1f;
    /// <summary>Authoring setting, not read in play.</summary>
    public bool manualSizeOverride = true;
    /// <summary>Projector width (x; y is kept equal to x).</summary>
    public Vector2 manualDecalSizeXYOverride = new(-1f, -1f);
    /// <summary>Projector depth.</summary>
    public float manualDecalSizeZOverride = -1f;
    /// <summary>Decal intensity (below 0 counts as 0).</summary>
    public float manualDecalIntensity = 1f;
    /// <summary>Authoring setting, not read in play.</summary>
    public bool manualColorOverride = true;
    /// <summary>Decal colour.</summary>
    public Color manualDecalColor = Color.white;
    /// <summary>Authoring version marker.</summary>
    public int _editorInitVersion;
    /// <summary>The light driven by this lamp.</summary>
    public Light? light;
    /// <summary>The lamp's projectors.</summary>
    public List<DecalProjector> myFakeLightDecalProjectors = new();
    /// <summary>The trigger volume switched the real light on.</summary>
    public bool isOnByTrigger;
    /// <summary>The replaced scene light, when kept.</summary>
    [MayBeEmpty("the scene light that was replaced, when kept")]
    public Light? originalLight;
    /// <summary>The light's colour in linear space times the colour of its temperature.</summary>
    public Color cachedLightColor;
    /// <summary>The copy of the scene light's object.</summary>
    public GameObject? instantiatedLightCloneGO;
    /// <summary>The light's full intensity.</summary>
    public float cachedLightIntensity;
    /// <summary>A fade is running.</summary>
    [NonSerialized] public bool isFadeRoutineInProgress;

    /// <summary>The size warning logged when the decal size is not set.</summary>
    protected abstract string SizeWarning { get; }

    /// <inheritdoc/>
    protected override void Awake()
    {
        var manager = NimbrelManager.Living;
        if (manager == null) { Debug.LogError("[Nimbrel] Manager instance is null. Add 'NimbrelManager' to the scene."); return; }
        if (!manager.USE_NIMBREL_SYSTEM)
        {
            // A standalone lamp sits on the light's own object: only the lamp goes, the light stays as authored.
            if (IS_STANDALONE_LIGHT) Destroy(this); else Destroy(gameObject);
            return;
        }
        // A lamp below a scene light sits at that light's pose; a standalone lamp keeps its own.
        if (!IS_STANDALONE_LIGHT)
        {
            transform.localPosition = Vector3.Zero;
            transform.localRotation = Quaternion.identity;
        }
        if (IS_STANDALONE_LIGHT)
        {
            light = GetComponent<Light>();
            if (light == null) { Debug.LogError("[Nimbrel] Light component not found. Add a Light component to this GameObject."); return; }
            InitializeLight(light);
        }
        else
        {
            var own = GetComponent<Light>();
            if (own != null) DestroyImmediate(own);
            originalLight = transform.parent != null ? transform.parent.GetComponent<Light>() : null;
            if (originalLight != null)
            {
                if (!originalLight.enabled) Destroy(gameObject);
                InitializeLightFromOriginalParentLight(originalLight);
                if (manager.KEEP_ORIGINAL_LIGHTS_FOR_DEVELOPER_PURPOSE)
                {
                    originalLight.enabled = false;
                    originalLight.gameObject.name = "_OriginalDisabledLight";
                }
                else
                {
                    DestroyImmediate(originalLight);
                    originalLight = null;
                }
            }
        }
        myFakeLightDecalProjectors.Clear();
        if (light != null && manager.decalProjectorTemplate != null)
        {
            if (light.type == LightType.Spot) SetupDecalProjectorForSpot();
            else if (light.type == LightType.Point) SetupDecalProjectorsForPoint();
        }
        bool fading = manager.USE_FAKE_LIGHT_FADING;
        if (BYPASS_TRIGGER_ACTIVATION)
        {
            if (light != null) light.enabled = true;
            foreach (var p in myFakeLightDecalProjectors) p.enabled = false;
            if (fading)
            {
                if (light != null) light.intensity = cachedLightIntensity;
                foreach (var p in myFakeLightDecalProjectors) p.fadeFactor = 0f;
            }
            SetRenderers(true);
        }
        else
        {
            if (fading && light != null) light.intensity = 0f;
            if (light != null) light.enabled = false;
            foreach (var p in myFakeLightDecalProjectors)
            {
                p.enabled = true;
                if (fading) p.fadeFactor = 1f;
            }
            SetRenderers(false);
        }
    }

    /// <summary>Takes over a scene light: copies its object below this lamp and drives the copy.</summary>
    public void InitializeLightFromOriginalParentLight(Light sceneLight)
    {
        var home = sceneLight.transform;
        transform.SetParent(null, true);
        var copy = Instantiate(sceneLight.gameObject, transform);
        copy.name = "_LightClone";
        instantiatedLightCloneGO = copy;
        light = copy.GetComponent<Light>();
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.identity;
        transform.SetParent(home, true);
        if (light != null) { light.enabled = sceneLight.enabled; InitializeLight(sceneLight); }
    }

    /// <summary>Caches the full intensity and the linear, temperature-tinted colour of a light.</summary>
    public void InitializeLight(Light source)
    {
        cachedLightIntensity = source.intensity;
        var k = Light.KelvinToColor(source.colorTemperature);
        var c = source.color;
        cachedLightColor = new Color(GammaToLinear(c.r) * k.r, GammaToLinear(c.g) * k.g, GammaToLinear(c.b) * k.b, c.a * k.a);
    }

    static float GammaToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>One projector along the light's forward direction.</summary>
    public void SetupDecalProjectorForSpot()
    {
        var p = MakeProjector("_FakeLightDecal_Spot", null, 50f);
        if (p != null) myFakeLightDecalProjectors.Add(p);
    }

    /// <summary>Six projectors: down, up, left, right, back, forward of the light.</summary>
    public void SetupDecalProjectorsForPoint()
    {
        if (light == null) return;
        var t = light.transform;
        Span<Vector3> dirs = stackalloc Vector3[] { -t.up, t.up, -t.right, t.right, -t.forward, t.forward };
        foreach (var d in dirs)
        {
            string name = "_FakeLightDecal_Point_" + string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", d.X + 0f, d.Y + 0f, d.Z + 0f);
            var p = MakeProjector(name, d, 45f);
            if (p != null) myFakeLightDecalProjectors.Add(p);
        }
    }

    DecalProjector? MakeProjector(string name, Vector3? direction, float endAngleFade)
    {
        var manager = NimbrelManager.Living;
        if (manager?.decalProjectorTemplate == null || light == null) return null;
        var go = Instantiate(manager.decalProjectorTemplate, light.transform);
        go.name = name;
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.identity;
        if (direction is { } d)
        {
            var up = MathF.Abs(d.Y) > 0.9f ? light.transform.forward : Vector3.UnitY;
            go.transform.rotation = Quaternion.LookRotation(d, up);
        }
        var p = go.GetComponent<DecalProjector>();
        if (p == null) return null;
        var mat = manager.GetOrCreateDecalMaterial(manualDecalColor, MathF.Max(manualDecalIntensity, 0f));
        if (mat != null) p.material = mat;
        float w = manualDecalSizeXYOverride.X, depth = manualDecalSizeZOverride;
        if ((w <= 0f || depth <= 0f) && !_warnedMissingManualDecalSettings)
        {
            _warnedMissingManualDecalSettings = true;
            Debug.LogWarning(SizeWarning + " (" + gameObject.name + ")");
        }
        w = MathF.Max(w, 0.01f);
        depth = MathF.Max(depth, 0.01f);
        p.size = new Vector3(w, w, depth);
        p.pivot = new Vector3(0f, 0f, depth / 2f);
        p.startAngleFade = 0f;
        p.endAngleFade = endAngleFade;
        return p;
    }

    /// <summary>Fades to the real light (true) or back to the decals (false), stopping a running fade.</summary>
    public virtual void FadeLight(bool fadeIn) => StartFade(fadeIn);

    /// <summary>Stops a running fade and starts a new one.</summary>
    protected void StartFade(bool fadeIn)
    {
        if (fadeCoroutine != null) { StopCoroutine(fadeCoroutine); fadeCoroutine = null; }
        isFadeRoutineInProgress = false;
        fadeCoroutine = StartCoroutine(Fade(fadeIn));
    }

    IEnumerator Fade(bool fadeIn)
    {
        float startIntensity = light != null && light.enabled ? light.intensity : 0f;
        float targetIntensity = fadeIn ? cachedLightIntensity : 0f;
        float startDecal = myFakeLightDecalProjectors.Count > 0 && myFakeLightDecalProjectors[0].enabled ? myFakeLightDecalProjectors[0].fadeFactor : 0f;
        float targetDecal = fadeIn ? 0f : 1f;
        foreach (var p in myFakeLightDecalProjectors) p.enabled = true;
        isFadeRoutineInProgress = true;
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            float t = Mathf.Clamp01(elapsed / fadeDuration);
            if (light != null)
            {
                light.intensity = Mathf.Lerp(startIntensity, targetIntensity, t);
                if (light.intensity > 0.0001f) light.enabled = true;
                else if (!fadeIn) light.enabled = false;
            }
            float f = Mathf.Lerp(startDecal, targetDecal, t);
            foreach (var p in myFakeLightDecalProjectors) p.fadeFactor = f;
            yield return null;
            elapsed += Time.deltaTime;
        }
        if (light != null)
        {
            light.intensity = targetIntensity;
            light.enabled = targetIntensity > 0.0001f;
        }
        foreach (var p in myFakeLightDecalProjectors)
        {
            p.fadeFactor = targetDecal;
            if (fadeIn) p.enabled = false;
        }
        isFadeRoutineInProgress = false;
        fadeCoroutine = null;
    }

    /// <summary>Shows or hides the lamp meshes.</summary>
    protected void SetRenderers(bool on)
    {
        foreach (var r in lightRenderers) if (r.IsAlive()) r.enabled = on;
    }

    /// <summary>Shows or hides the glow object.</summary>
    protected void SetGlow(bool on)
    {
        if (particles_volume_light != null) particles_volume_light.SetActive(on);
    }
}
