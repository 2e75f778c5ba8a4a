using Trayek.Engine.Physics;

namespace Trayek.Content.Templates;

/// <summary>
/// The scene layers of the game, with their fixed indices and names. This is the one table of them:
/// <see cref="Register"/> gives the indices their names through <see cref="LayerMask"/>, so code that looks
/// a layer up by name ("WheelCollider", "Traffic") finds the index used here.
/// </summary>
public static class ContentLayers
{
    /// <summary>Traffic cars.</summary>
    public const int Traffic = 8;
    /// <summary>Vehicle bodies.</summary>
    public const int VehicleBody = 9;
    /// <summary>The player.</summary>
    public const int Player = 10;
    /// <summary>Wheel colliders.</summary>
    public const int WheelCollider = 11;
    /// <summary>The GPS ribbon.</summary>
    public const int Gps = 12;
    /// <summary>Generated ground.</summary>
    public const int Terrain = 13;
    /// <summary>Lamp and strobe meshes of vehicles.</summary>
    public const int Lamps = 14;
    /// <summary>The real-light volume and the street lamps it looks for; touches nothing else.</summary>
    public const int LightVolume = 15;

    /// <summary>Every layer with its name.</summary>
    public static readonly (int layer, string name)[] Named =
    {
        (Traffic, "Traffic"), (VehicleBody, "VehicleBody"), (Player, "Player"), (WheelCollider, "WheelCollider"),
        (Gps, "GPS"), (Terrain, "Terrain"), (Lamps, "Lamps"), (LightVolume, "LightVolume"),
    };

    /// <summary>Gives the layers their names (repeated calls change nothing).</summary>
    public static void Register()
    {
        foreach (var (layer, name) in Named) LayerMask.SetLayerName(layer, name);
        for (int i = 0; i < 32; i++) Physics.IgnoreLayerCollision(LightVolume, i, i != LightVolume);
    }
}
