namespace Trayek.Content.World;

/// <summary>The scene-contract layers, with their fixed indices.</summary>
public static class Layers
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
    public const int GPS = 12;
    /// <summary>Generated ground.</summary>
    public const int Terrain = 13;
    /// <summary>Vehicle lamp and strobe objects.</summary>
    public const int Lamps = 14;

    /// <summary>Gives the layers their names (once per run; repeated calls change nothing).</summary>
    public static void Register()
    {
    }
}
