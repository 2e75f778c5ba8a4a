using System.Globalization;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Gives an AI opponent a random look when it wakes: a preset livery on its body (the glass keeps the
/// template's livery), a rim model, a rim colour and a random variant, or none, of five common body mods.
/// Nothing is saved and nothing is sent.
/// </summary>
public class AIMod : Behaviour
{
    /// <summary>The mod keys that get a random variant, in this order.</summary>
    public static readonly string[] RandomModKeys = { "MatrixLamp", "LightBar", "RoofRack", "FrontBumper", "RearBumper" };
    /// <summary>Variant numbers looked at per mod key: 0 to this minus one.</summary>
    public const int MaxVariants = 20;

    /// <summary>The vehicle's customisation state.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>The preset liveries (resources "Livery/").</summary>
    [NonSerialized] public Texture2D[] designLivery = Array.Empty<Texture2D>();
    /// <summary>The rim models (resources "Rims/").</summary>
    [NonSerialized] public GameObject[] rimModels = Array.Empty<GameObject>();

    /// <inheritdoc/>
    protected override void Awake()
    {
        vehicleMod = GetComponent<VehicleMod>();
        if (vehicleMod == null)
        {
            Debug.LogWarning("AIMod membutuhkan VehicleMod.");
            enabled = false;
            return;
        }
        designLivery = Resources.LoadAll<Texture2D>(VehicleMod.LiveryFolder);
        rimModels = Resources.LoadAll<GameObject>(VehicleMod.RimsFolder);
        RandomLivery();
        RandomRims();
        RandomRimColor();
        RandomMods();
    }

    void RandomLivery()
    {
        if (designLivery.Length == 0) return;
        var tex = designLivery[Random.Range(0, designLivery.Length)];
        foreach (var r in vehicleMod!.MeshBodyList)
            if (r.IsAlive()) r.material?.SetTexture(VehicleMod.BaseMap, tex);
        foreach (var r in vehicleMod.MeshGlassList)
            if (r.IsAlive()) r.material?.SetTexture(VehicleMod.BaseMap, vehicleMod.Livery);
    }

    void RandomRims()
    {
        if (rimModels.Length == 0) return;
        vehicleMod!.ApplyRimModel(Random.Range(0, rimModels.Length));
    }

    void RandomRimColor()
    {
        var c = new Color(Random.Range(0.2f, 1f), Random.Range(0.2f, 1f), Random.Range(0.2f, 1f), 1f);
        foreach (var rim in vehicleMod!.RimsList)
        {
            if (!rim.IsAlive()) continue;
            var mat = rim.GetComponent<MeshRenderer>()?.material;
            if (mat == null) continue;
            if (mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", c);
            else mat.color = c;
        }
    }

    void RandomMods()
    {
        var mods = transform.Find(VehicleMod.ModsFolderName);
        foreach (string key in RandomModKeys)
        {
            int count = mods == null ? 0 : VariantCount(mods, key);
            if (count == 0) continue;
            int chosen = Random.value > 0.5f ? Random.Range(0, count) : -1;
            for (int n = 0; n < count; n++)
            {
                var variant = mods!.Find(VariantName(key, n));
                if (variant != null) variant.gameObject.SetActive(n == chosen);
            }
        }
    }

    /// <summary>1 + the highest variant number (0 to 19) present under <paramref name="mods"/> for the key; 0 when none.</summary>
    public static int VariantCount(Transform mods, string key)
    {
        for (int n = MaxVariants - 1; n >= 0; n--)
            if (mods.Find(VariantName(key, n)) != null) return n + 1;
        return 0;
    }

    static string VariantName(string key, int n) => key + "_" + n.ToString(CultureInfo.InvariantCulture);
}
