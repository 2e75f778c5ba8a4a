namespace Trayek.Game.Driving.Vehicle;

/// <summary>Authoring step of a template: finds the strobe objects and attaches their flip-book components.</summary>
public class VehicleStrobo : Behaviour
{
    /// <summary>The strobe objects, found by name.</summary>
    [MayBeEmpty("found by name when it wakes; a bus carries only some strobes")]
    public GameObject? Strobo1_1, Strobo2_1, Strobo3_1, StroboAtas1_1, StroboAtas2_1, StroboAtas3_1, StroboBelakang_1, StroboRotator;

    /// <summary>Finds the strobe objects and adds the components they lack, putting them on the lamp layer.</summary>
    public void Generate()
    {
        var t = transform;
        GameObject? Find(string n) => t.name == n ? gameObject : t.FindDeep(n)?.gameObject;
        Strobo1_1 = Find("Strobo1_1"); Strobo2_1 = Find("Strobo2_1"); Strobo3_1 = Find("Strobo3_1");
        StroboAtas1_1 = Find("StroboAtas1_1"); StroboAtas2_1 = Find("StroboAtas2_1"); StroboAtas3_1 = Find("StroboAtas3_1");
        StroboBelakang_1 = Find("StroboBelakang_1"); StroboRotator = Find("StroboRotator");
        Attach<Vehicle.StroboRotator>(StroboRotator);
        foreach (var go in new[] { Strobo1_1, Strobo2_1, Strobo3_1, StroboAtas1_1, StroboAtas2_1, StroboAtas3_1 }) Attach<StroboAtas>(go);
        Attach<StroboBelakang>(StroboBelakang_1);
    }

    static void Attach<T>(GameObject? go) where T : Component, new()
    {
        if (go == null || go.GetComponent<T>() != null) return;
        go.AddComponent<T>();
        go.layer = VehicleLamp.LampLayer;
    }
}
