using Trayek.Content.Templates;

namespace Trayek.Content.World;

/// <summary>The scene-contract layers, with their fixed indices.</summary>
public static class Layers
{
    /// <summary>Traffic cars.</summary>
    public const int Traffic = ContentLayers.Traffic;
    /// <summary>Vehicle bodies.</summary>
    public const int VehicleBody = ContentLayers.VehicleBody;
    /// <summary>The player.</summary>
    public const int Player = ContentLayers.Player;
    /// <summary>Wheel colliders.</summary>
    public const int WheelCollider = ContentLayers.WheelCollider;
    /// <summary>The GPS ribbon.</summary>
    public const int GPS = ContentLayers.Gps;
    /// <summary>Generated ground.</summary>
    public const int Terrain = ContentLayers.Terrain;
    /// <summary>Vehicle lamp and strobe objects.</summary>
    public const int Lamps = ContentLayers.Lamps;

    /// <summary>Gives the layers their names (once per run; repeated calls change nothing).</summary>
    public static void Register()
    {
        Trayek.Engine.Physics.LayerMask.SetLayerName(Traffic, "Traffic");
        Trayek.Engine.Physics.LayerMask.SetLayerName(VehicleBody, "VehicleBody");
        Trayek.Engine.Physics.LayerMask.SetLayerName(Player, "Player");
        Trayek.Engine.Physics.LayerMask.SetLayerName(WheelCollider, "WheelCollider");
        Trayek.Engine.Physics.LayerMask.SetLayerName(GPS, "GPS");
        Trayek.Engine.Physics.LayerMask.SetLayerName(Terrain, "Terrain");
        Trayek.Engine.Physics.LayerMask.SetLayerName(Lamps, "Lamps");
    }
}
