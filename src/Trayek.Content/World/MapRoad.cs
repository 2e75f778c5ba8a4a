namespace Trayek.Content.World;

/// <summary>One road of a map: its centre line and how the road tool and the lane tool build it.</summary>
public sealed class MapRoad
{
    /// <summary>Object name of the road.</summary>
    public string Name = "Road";
    /// <summary>Control points of the centre line (world, y = height of the polyline).</summary>
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>Closed loop: the last point equals the first.</summary>
    public bool Closed;
    /// <summary>Asphalt width, m.</summary>
    public float Width = 10f;
    /// <summary>Asphalt height above the polyline, m.</summary>
    public float Raise = 0.2f;
    /// <summary>Fillet radius, m.</summary>
    public float CornerRadius = 100f;
    /// <summary>Arc samples per corner.</summary>
    public int CornerSegments = 16;
    /// <summary>Steepest slope, degrees.</summary>
    public float MaxIncline = 5f;
    /// <summary>Add control points every this many metres on straight stretches (0: none).</summary>
    public float Densify;
    /// <summary>Build terrain sides (hills) and walls along the road.</summary>
    public bool TerrainSides;
    /// <summary>Terrain side width, m.</summary>
    public float TerrainWidth = 200f;
    /// <summary>Hill height of the terrain sides, m.</summary>
    public float HillHeight = 60f;
    /// <summary>Flat length at both ends of the terrain sides, m.</summary>
    public float FlatEnds = 30f;
    /// <summary>Noise seed of the terrain sides.</summary>
    public int Seed = 3242;
    /// <summary>Lanes laid along the road (0: no traffic).</summary>
    public int Lanes = 2;
    /// <summary>Street lamps along the road.</summary>
    public bool Lamps = true;
}
