namespace Trayek.Content.World;

/// <summary>A wedge-shaped ramp standing on the map's first road.</summary>
public sealed class MapRamp
{
    /// <summary>Distance along the road's sampled line of the ramp's low edge, m.</summary>
    public float Along;
    /// <summary>Length, width and top height, m.</summary>
    public float Length = 14f, Width = 8f, Height = 2.5f;
}
