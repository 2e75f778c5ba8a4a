namespace Trayek.Content.World;

/// <summary>Everything a generated world is made of, as data: roads, ground, sea, areas, markers and ramps.</summary>
public sealed class MapDescription
{
    /// <summary>Map name (also the cache key).</summary>
    public string Name = "";
    /// <summary>Roads.</summary>
    public List<MapRoad> Roads = new();
    /// <summary>Road crossings (x, z) where lanes are split and linked.</summary>
    public List<Vector2> Junctions = new();
    /// <summary>Lane ends meant to be dead ends (x, z).</summary>
    public List<Vector2> DeadEnds = new();
    /// <summary>Flat grass ground: min corner (x, z), size (x, z) and height; size 0 for none.</summary>
    public Vector2 GroundMin, GroundSize;
    /// <summary>Height of the flat ground.</summary>
    public float GroundHeight = -0.05f;
    /// <summary>Grid cell of the ground, m.</summary>
    public float GroundCell = 20f;
    /// <summary>River through the middle of the ground along z; width 0 for none.</summary>
    public float RiverWidth;
    /// <summary>Walls on the ground's left (min x), right, top (max z) and bottom sides.</summary>
    public bool WallLeft, WallRight, WallTop, WallBottom;
    /// <summary>World z range left open in the right-hand (east) wall for a road that leaves there; NaN: no such wall.</summary>
    public Vector2 WallRightGap = new(float.NaN, float.NaN);
    /// <summary>Sea south of this z, with a beach falling from the ground to the sea floor; NaN for none.</summary>
    public float SeaShoreZ = float.NaN;
    /// <summary>Sea extent along x (min, max).</summary>
    public Vector2 SeaSpanX;
    /// <summary>Height of the sea surface.</summary>
    public float SeaLevel = -1.2f;
    /// <summary>Point-of-interest areas.</summary>
    public List<MapPoi> Pois = new();
    /// <summary>Markers (destinations, cranes, signals, crosswalks, lamps, cinematic spots).</summary>
    public List<MapMarker> Markers = new();
    /// <summary>Ramps.</summary>
    public List<MapRamp> Ramps = new();
    /// <summary>Bridges: centre (x, z), heading (degrees) and length.</summary>
    public List<(Vector2 centre, float yaw, float length)> Bridges = new();
    /// <summary>Player spawn position and heading.</summary>
    public Vector3 Spawn;
    /// <summary>Player spawn heading, degrees.</summary>
    public float SpawnYaw;
    /// <summary>Seed of the placeholder buildings; town blocks (min x, min z, max x, max z) to fill.</summary>
    public int BuildingSeed = 7;
    /// <summary>Town blocks to fill with placeholder buildings.</summary>
    public List<Vector4> Blocks = new();
}
