namespace Trayek.Game.World.Traffic;

/// <summary>The kind of a traffic car template.</summary>
public enum CarType
{
    /// <summary>A passenger car.</summary>
    Car = 0,
    /// <summary>A bus.</summary>
    Bus = 1,
    /// <summary>A truck.</summary>
    Truck = 2,
    /// <summary>A trailer.</summary>
    Trailer = 3,
}
