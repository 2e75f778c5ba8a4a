namespace Trayek.Game.Common;

/// <summary>The layer names of the scene contract, and the engine's fixed layer numbers the game uses.</summary>
public static class LayerNames
{
    public const string Traffic = "Traffic";
    public const string VehicleBody = "VehicleBody";
    public const string Player = "Player";
    public const string WheelCollider = "WheelCollider";
    public const string GPS = "GPS";
    public const string Terrain = "Terrain";

    /// <summary>The layer ray casts ignore.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The layer of the vehicle's lamp and strobe objects.</summary>
    public const int Lamps = 14;
}
