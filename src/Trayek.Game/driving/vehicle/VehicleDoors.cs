namespace Trayek.Game.Driving.Vehicle;

/// <summary>Names the door parts of a vehicle template.</summary>
public class VehicleDoors : Behaviour
{
    /// <summary>Left door, the two leaves of a double door, right door, upper (engine) and lower (luggage) hatch.</summary>
    [MayBeEmpty("only the doors the bus has")]
    public Transform? PintuKiri, PintuDouble1, PintuDouble2, PintuKanan, PintuAtas, PintuBawah;

    /// <summary>Finds the doors by name ("Dummy" stands in for a missing one); the double-door leaves are set by hand.</summary>
    public void Generate()
    {
        PintuKiri = Find("Pintu_Kiri");
        PintuKanan = Find("Pintu_Kanan");
        PintuAtas = Find("Pintu_Mesin");
        PintuBawah = Find("Pintu_Bagasi");
    }

    Transform? Find(string name) => transform.FindDeep(name) ?? transform.FindDeep("Dummy");
}
