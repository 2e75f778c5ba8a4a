namespace Trayek.Content.World;

/// <summary>
/// The five race tracks as map data: one closed circuit each on flat walled ground. Every circuit starts
/// in the middle of a straight, which is where the start and finish line goes.
/// </summary>
public static class RaceTrackMaps
{
    /// <summary>The track keys, in track-list order.</summary>
    public static readonly string[] Keys = { "Track1", "Track2", "Track3", "Track4", "Track5" };

    /// <summary>Asphalt width of every circuit, m.</summary>
    public const float RoadWidth = 14f;

    /// <summary>The map of a track key, or null for an unknown key.</summary>
    public static MapDescription? Create(string key)
    {
        var (points, radius) = key switch
        {
            "Track1" => (new[] { P(0, -120), P(200, -120), P(200, 120), P(-200, 120), P(-200, -120), P(0, -120) }, 50f),
            "Track2" => (new[] { P(0, -150), P(250, -150), P(320, 0), P(150, 160), P(-150, 160), P(-320, 0), P(-250, -150), P(0, -150) }, 45f),
            "Track3" => (new[] { P(0, -110), P(360, -110), P(360, 110), P(-360, 110), P(-360, -110), P(0, -110) }, 90f),
            "Track4" => (new[] { P(0, -170), P(240, -170), P(280, -30), P(140, 30), P(280, 110), P(220, 200), P(-220, 200), P(-290, 0), P(-220, -170), P(0, -170) }, 40f),
            "Track5" => (new[] { P(0, -160), P(320, -160), P(40, 220), P(-40, 220), P(-320, -160), P(0, -160) }, 55f),
            _ => (null, 0f),
        };
        if (points == null) return null;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        const float margin = 100f;
        var m = new MapDescription
        {
            Name = key,
            GroundMin = new Vector2(minX - margin, minZ - margin),
            GroundSize = new Vector2(maxX - minX + 2f * margin, maxZ - minZ + 2f * margin),
            GroundCell = 20f,
            WallLeft = true, WallRight = true, WallTop = true, WallBottom = true,
            Spawn = new Vector3(points[0].X, 0.7f, points[0].Z), SpawnYaw = 90f,
        };
        m.Roads.Add(new MapRoad
        {
            Name = "Sirkuit " + key, Closed = true, Width = RoadWidth, Raise = 0.2f, CornerRadius = radius,
            CornerSegments = 20, Densify = 0f, Lanes = 2, Lamps = false, Points = points,
        });
        return m;
    }

    static Vector3 P(float x, float z) => new(x, 0f, z);
}
