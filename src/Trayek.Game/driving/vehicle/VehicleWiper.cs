using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Collects the wiper parts and silences the wiper sound when the vehicle wakes.</summary>
public class VehicleWiper : Behaviour
{
    /// <summary>Wiper assembly, left and right blade, wiper sound object.</summary>
    public GameObject? Wiper, WiperKiri, WiperKanan, SuaraWiper;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (SuaraWiper.IsAlive()) SuaraWiper!.SetActive(false);
    }

    /// <summary>Finds the wiper parts by name and places the assembly at the front of its box collider.</summary>
    public void Generate()
    {
        var t = transform;
        if (t.FindDeep("Wiper") is { } w)
        {
            Wiper = w.gameObject;
            if (w.GetComponent<BoxCollider>() is { } box)
            {
                var b = box.bounds;
                w.position = new Vector3(0f, 1f, b.center.Z + box.size.Z * 0.5f);
            }
        }
        if (t.FindDeep("wiper-kiri") is { } l) WiperKiri = l.gameObject;
        if (t.FindDeep("wiper-kanan") is { } r) WiperKanan = r.gameObject;
        if (t.FindDeep("wiper_Suara") is { } s) SuaraWiper = s.gameObject;
    }
}
