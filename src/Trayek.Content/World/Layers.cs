using Trayek.Content.Templates;

namespace Trayek.Content.World;

/// <summary>The scene-contract layers as the world code names them; the indices and names live in <see cref="ContentLayers"/>.</summary>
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
    /// <summary>The real-light volume and the street lamps it looks for.</summary>
    public const int LightVolume = ContentLayers.LightVolume;

    /// <summary>Gives the layers their names (once per run; repeated calls change nothing).</summary>
    public static void Register() => ContentLayers.Register();
}
