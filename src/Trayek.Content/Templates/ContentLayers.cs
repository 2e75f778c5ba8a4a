namespace Trayek.Content.Templates;

/// <summary>The scene layers the templates use.</summary>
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
}
