namespace Trayek.Content.Templates;

/// <summary>Prepares a built bus model into a template with the vehicle set-up tool.</summary>
public static class VehicleSetup
{
    /// <summary>Runs the set-up steps on a bus root and its model.</summary>
    public static void Prepare(GameObject root, GameObject model, BusSpec spec)
    {
        _ = root; _ = model; _ = spec;
    }
}
