using System.Globalization;
using Trayek.Engine.Rendering;

namespace Trayek.Game.World.DayNight.Nimbrel;

/// <summary>
/// The one persistent manager of the decal lights: switches and tuning, the decal material and projector
/// templates, a cache of decal materials per colour and intensity, and the moving trigger volume it keeps
/// placed and sized from its settings.
/// </summary>
[ExecutionOrder(-100)]
public class NimbrelManager : Behaviour
{
    /// <summary>A cached decal material for one colour and rounded intensity.</summary>
    [Serializable]
    public sealed class FakeLightsMaterialPerColorPair
    {
        /// <summary>Decal colour.</summary>
        public Color color;
        /// <summary>Rounded intensity.</summary>
        public float intensity;
        /// <summary>The material made for them.</summary>
        public Material? material;
        /// <summary>Projectors recorded against this entry.</summary>
        public List<DecalProjector> projectors = new();
    }

    /// <summary>Master switch; off: every decal light removes itself when it wakes.</summary>
    public bool USE_NIMBREL_SYSTEM;
    /// <summary>Keep each replaced scene light as a disabled component instead of destroying it.</summary>
    public bool KEEP_ORIGINAL_LIGHTS_FOR_DEVELOPER_PURPOSE = true;
    /// <summary>Lamps entering and leaving the trigger volume fade instead of switching at once.</summary>
    public bool USE_FAKE_LIGHT_FADING = true;
    /// <summary>Wanted reach of real lights in metres; sets the trigger volume's scale.</summary>
    public float realtimeLightRange = 50f;
    /// <summary>Local position of the trigger volume when fading is off.</summary>
    public Vector3 positionOffsetWhenNotFading = new(0f, 0f, 20f);
    /// <summary>Local position of the trigger volume when fading is on.</summary>
    public Vector3 positionOffsetWhenFading = new(0f, 0f, 5f);
    /// <summary>Extra scale of the trigger volume when fading is on.</summary>
    public float triggerScaleMultiplierWhenFading = 1.3f;
    /// <summary>Decal intensities are rounded to multiples of this (0 or less: no rounding).</summary>
    public float decalIntensityQuantizationStep = 0.02f;
    /// <summary>Template of every decal material.</summary>
    public Material? fakeLightDecalMaterial;
    /// <summary>Template instantiated for every decal projector.</summary>
    public GameObject? decalProjectorTemplate;
    /// <summary>The material cache.</summary>
    public List<FakeLightsMaterialPerColorPair> runtimeFakeLightsDecalMaterialPairs = new();
    /// <summary>The registered trigger volume, null until one registers.</summary>
    [NonSerialized] public Nim_LightTriggerHandler? Nim_LightTriggerHandler;
    /// <summary>The manager of this run.</summary>
    public static NimbrelManager? instance;
    float lastRealtimeLightRange;

    /// <summary>The living manager, or null.</summary>
    internal static NimbrelManager? Living => instance.IsAlive() ? instance : null;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Living != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var volume = Nim_LightTriggerHandler;
        if (!volume.IsAlive()) return;
        var t = volume!.transform;
        var offset = USE_FAKE_LIGHT_FADING ? positionOffsetWhenFading : positionOffsetWhenNotFading;
        if (Vector3.DistanceSquared(t.localPosition, offset) >= 1e-10f) t.localPosition = offset;
        if (realtimeLightRange != lastRealtimeLightRange)
        {
            lastRealtimeLightRange = realtimeLightRange;
            float s = MetersToScale(realtimeLightRange);
            if (USE_FAKE_LIGHT_FADING) s *= triggerScaleMultiplierWhenFading;
            var parent = t.parent;
            if (parent != null && parent.localScale != new Vector3(s)) parent.localScale = new Vector3(s);
        }
    }

    /// <summary>Scale of the trigger volume for a reach in metres: (m − 50) / 50 + 1.</summary>
    public static float MetersToScale(float meters) => (meters - 50f) / 50f + 1f;

    /// <summary>The shared decal material for a colour and (rounded) intensity, made on first use; null without a template.</summary>
    public Material? GetOrCreateDecalMaterial(Color color, float intensity)
    {
        float q = decalIntensityQuantizationStep;
        if (q > 0f) intensity = q * MathF.Round(intensity / q, MidpointRounding.ToEven);
        var hit = Find(color, intensity);
        if (hit != null) return hit.material;
        if (fakeLightDecalMaterial == null)
        {
            Debug.LogError("[Nimbrel] Missing reference: 'fakeLightDecalMaterial' is not assigned on the manager.");
            return null;
        }
        var mat = new Material(fakeLightDecalMaterial);
        mat.SetColor("_BaseColor", color);
        if (mat.HasProperty("_Intensity")) mat.SetFloat("_Intensity", intensity);
        mat.name = string.Format(CultureInfo.InvariantCulture, "{0}_Int{1:0.###}", color, intensity);
        runtimeFakeLightsDecalMaterialPairs.Add(new FakeLightsMaterialPerColorPair { color = color, intensity = intensity, material = mat });
        return mat;
    }

    /// <summary>Records a projector against the cache entry of a colour and intensity, making the entry when needed.</summary>
    public void AddProjectorToColorPair(Color color, float intensity, DecalProjector projector)
    {
        var hit = Find(color, intensity);
        if (hit == null)
        {
            GetOrCreateDecalMaterial(color, intensity);
            hit = Find(color, intensity);
        }
        hit?.projectors.Add(projector);
    }

    FakeLightsMaterialPerColorPair? Find(Color c, float intensity)
    {
        foreach (var p in runtimeFakeLightsDecalMaterialPairs)
        {
            float dr = p.color.r - c.r, dg = p.color.g - c.g, db = p.color.b - c.b, da = p.color.a - c.a;
            if (dr * dr + dg * dg + db * db + da * da < 1e-10f && MathF.Abs(p.intensity - intensity) < 0.001f) return p;
        }
        return null;
    }
}
