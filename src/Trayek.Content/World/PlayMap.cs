namespace Trayek.Content.World;

/// <summary>
/// The town of the "Play" scene: a grid of two-way streets inside a ring road, a river with bridges
/// through the middle, the sea to the south and a hill road leaving to the east.
/// </summary>
public static class PlayMap
{
    /// <summary>x of the north-south streets.</summary>
    public static readonly float[] StreetX = { -750f, -450f, -150f, 150f, 450f, 750f };
    /// <summary>z of the east-west streets.</summary>
    public static readonly float[] StreetZ = { -325f, 0f, 325f };
    /// <summary>Half extents of the ring road.</summary>
    public const float RingX = 900f, RingZ = 650f;
    /// <summary>Height of markers placed on the asphalt.</summary>
    const float OnRoad = 0.7f;

    /// <summary>The map description (a new object on every call; the world cache keeps the built result).</summary>
    public static MapDescription Create()
    {
        var m = new MapDescription
        {
            Name = "Play",
            GroundMin = new Vector2(-1000f, -800f), GroundSize = new Vector2(2000f, 1600f), GroundCell = 20f,
            RiverWidth = 60f, WallLeft = true, WallTop = true, WallRightGap = new Vector2(-110f, 110f),
            SeaShoreZ = -800f, SeaSpanX = new Vector2(-1000f, 1000f), SeaLevel = -1.2f,
            Spawn = new Vector3(-350f, OnRoad, 2.5f), SpawnYaw = 90f, BuildingSeed = 20240611,
        };
        // Ring road, drawn clockwise seen from above, starting on the north bridge.
        m.Roads.Add(new MapRoad
        {
            Name = "Jalan Lingkar", Closed = true, Raise = 0.22f, CornerRadius = 100f, Densify = 50f,
            Points = new[] { P(0, RingZ), P(RingX, RingZ), P(RingX, -RingZ), P(-RingX, -RingZ), P(-RingX, RingZ), P(0, RingZ) },
        });
        for (int i = 0; i < StreetX.Length; i++)
            m.Roads.Add(new MapRoad { Name = "Jalan Utara " + (i + 1), Raise = 0.2f, Densify = 50f, Points = new[] { P(StreetX[i], -RingZ), P(StreetX[i], RingZ) } });
        m.Roads.Add(new MapRoad { Name = "Jalan Utama", Raise = 0.21f, Densify = 50f, Points = new[] { P(-RingX, 0), P(1000f, 0) } });
        m.Roads.Add(new MapRoad { Name = "Jalan Barat Selatan", Raise = 0.21f, Densify = 50f, Points = new[] { P(-RingX, -325f), P(-150f, -325f) } });
        m.Roads.Add(new MapRoad { Name = "Jalan Barat Utara", Raise = 0.21f, Densify = 50f, Points = new[] { P(-RingX, 325f), P(-150f, 325f) } });
        m.Roads.Add(new MapRoad { Name = "Jalan Timur Selatan", Raise = 0.21f, Densify = 50f, Points = new[] { P(150f, -325f), P(RingX, -325f) } });
        m.Roads.Add(new MapRoad { Name = "Jalan Timur Utara", Raise = 0.21f, Densify = 50f, Points = new[] { P(150f, 325f), P(RingX, 325f) } });
        // The hill road: leaves the town to the east and climbs between generated hills to a dead end.
        m.Roads.Add(new MapRoad
        {
            Name = "Jalan Bukit", Raise = 0.21f, CornerRadius = 150f, Densify = 30f, TerrainSides = true,
            TerrainWidth = 200f, HillHeight = 55f, FlatEnds = 40f, Seed = 3242, Lamps = false,
            Points = new[] { new Vector3(1000f, 0f, 0f), new Vector3(1400f, 0f, 0f), new Vector3(1800f, 20f, 240f),
                new Vector3(2200f, 34f, 240f), new Vector3(2600f, 46f, -40f), new Vector3(2900f, 50f, -40f) },
        });
        m.DeadEnds.Add(new Vector2(2900f, -40f));

        foreach (var x in StreetX)
        {
            m.Junctions.Add(new Vector2(x, RingZ)); m.Junctions.Add(new Vector2(x, -RingZ));
            foreach (var z in StreetZ)
                if (z == 0f || MathF.Abs(x) >= 150f) m.Junctions.Add(new Vector2(x, z));
        }
        foreach (var z in StreetZ) { m.Junctions.Add(new Vector2(-RingX, z)); m.Junctions.Add(new Vector2(RingX, z)); }

        m.Bridges.Add((new Vector2(0f, 0f), 90f, 84f));
        m.Bridges.Add((new Vector2(0f, RingZ), 90f, 84f));
        m.Bridges.Add((new Vector2(0f, -RingZ), 90f, 84f));

        m.Pois.Add(new MapPoi { Kind = "BusTerminal", Origin = new Vector3(-430f, 0f, 20f), Polygon = Rect(260f, 140f), Gates = new[] { (0, 1) } });
        m.Pois.Add(new MapPoi { Kind = "FuelStation", Origin = new Vector3(480f, 0f, -120f), Polygon = Rect(120f, 100f), Gates = new[] { (2, 3) } });
        m.Pois.Add(new MapPoi { Kind = "MudPatch", Origin = new Vector3(-135f, 0f, -290f), Polygon = new[] { V(0, 0), V(90, 0), V(100, 60), V(85, 120), V(10, 110), V(-5, 50) }, Fence = false, FloorTag = "Mud" });
        m.Pois.Add(new MapPoi { Kind = "CraneYard", Origin = new Vector3(470f, 0f, -630f), Polygon = Rect(260f, 280f), Gates = new[] { (2, 3) } });

        AddDestinations(m);
        // Beside each crane mast of the yard (masts at 540/-560, 620/-470 and 680/-590), clear of its base.
        m.Markers.Add(new MapMarker("CranePoint1", "Crane", new Vector3(528f, 0.2f, -560f), 0f, "Cranes"));
        m.Markers.Add(new MapMarker("CranePoint2", "Crane", new Vector3(608f, 0.2f, -470f), 90f, "Cranes"));
        m.Markers.Add(new MapMarker("CranePoint3", "Crane", new Vector3(668f, 0.2f, -590f), 180f, "Cranes"));
        m.Markers.Add(new MapMarker("CinematicJembatan", "Cinematic", new Vector3(40f, 22f, -70f), 330f, "Cinematic", 14f));
        m.Markers.Add(new MapMarker("CinematicTerminal", "Cinematic", new Vector3(-200f, 24f, -40f), 300f, "Cinematic", 12f));
        m.Markers.Add(new MapMarker("CinematicBukit", "Cinematic", new Vector3(1500f, 45f, -140f), 45f, "Cinematic", 10f));
        m.Markers.Add(new MapMarker("CinematicPantai", "Cinematic", new Vector3(0f, 14f, -760f), 0f, "Cinematic", 8f));
        m.Markers.Add(new MapMarker("CinematicCrane", "Cinematic", new Vector3(400f, 26f, -700f), 40f, "Cinematic", 15f));

        for (int bx = 0; bx + 1 < BlockX.Length; bx++)
            for (int bz = 0; bz + 1 < BlockZ.Length; bz++)
                if (BlockX[bx] != -30f) m.Blocks.Add(new Vector4(BlockX[bx], BlockZ[bz], BlockX[bx + 1], BlockZ[bz + 1]));
        return m;
    }

    static readonly float[] BlockX = { -RingX, -750f, -450f, -150f, -30f, 30f, 150f, 450f, 750f, RingX };
    static readonly float[] BlockZ = { -RingZ, -325f, 0f, 325f, RingZ };

    static void AddDestinations(MapDescription m)
    {
        // On the lane that runs with the road's drawing direction (traffic keeps left), facing along it.
        void D(string name, float x, float z, float yaw) => m.Markers.Add(new MapMarker(name, "Teleport", new Vector3(x, OnRoad, z), yaw, "Destinations"));
        D("Terminal Bus", -300f, 2.5f, 90f);
        D("SPBU Kota", 600f, -2.5f, 270f);
        D("Pasar Baru", -452.5f, 480f, 0f);
        D("Alun-Alun", -752.5f, 160f, 0f);
        D("Jembatan Sungai", -80f, 2.5f, 90f);
        D("Pelabuhan", 300f, -652.5f, 270f);
        D("Lapangan Crane", 600f, -322.5f, 90f);
        D("Bukit Indah", 1300f, 2.5f, 90f);
        D("Rumah Sakit", 447.5f, -480f, 0f);
        D("Stasiun", -500f, 652.5f, 90f);
        D("Pantai Selatan", -600f, -652.5f, 270f);
    }

    static Vector3 P(float x, float z) => new(x, 0f, z);
    static Vector2 V(float x, float z) => new(x, z);
    static Vector2[] Rect(float w, float d) => new[] { V(0, 0), V(w, 0), V(w, d), V(0, d) };
}
