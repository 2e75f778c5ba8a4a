namespace Trayek.Content.World;

/// <summary>The extreme course: one long road over hills and ramps, running south down to the sea.</summary>
public static class ExtremeMap
{
    /// <summary>The map description.</summary>
    public static MapDescription Create()
    {
        var m = new MapDescription
        {
            Name = "Extreme", SeaShoreZ = -3900f, SeaSpanX = new Vector2(-700f, 500f), SeaLevel = -1.2f,
            Spawn = new Vector3(0f, 0.7f, -30f), SpawnYaw = 180f,
        };
        m.Roads.Add(new MapRoad
        {
            Name = "Jalur Ekstrem", Width = 12f, Raise = 0.2f, CornerRadius = 120f, MaxIncline = 8f, Densify = 25f,
            TerrainSides = true, TerrainWidth = 220f, HillHeight = 80f, FlatEnds = 60f, Seed = 977, Lanes = 2, Lamps = false,
            Points = new[]
            {
                new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -400f), new Vector3(150f, 25f, -800f), new Vector3(0f, 50f, -1200f),
                new Vector3(-200f, 40f, -1600f), new Vector3(-150f, 70f, -2000f), new Vector3(100f, 90f, -2400f),
                new Vector3(150f, 60f, -2800f), new Vector3(0f, 30f, -3200f), new Vector3(-100f, 10f, -3600f), new Vector3(-100f, 0f, -3900f),
            },
        });
        // Ramps stand on the flat start and the downhill stretches: a bus slowed by a long climb cannot
        // get over a ramp on an upward slope and would sit on its crest.
        foreach (var along in new[] { 250f, 1450f, 1650f, 2700f, 3100f, 3550f })
            m.Ramps.Add(new MapRamp { Along = along });
        m.DeadEnds.Add(new Vector2(-100f, -3900f));
        m.Markers.Add(new MapMarker("CinematicStart", "Cinematic", new Vector3(25f, 12f, -120f), 200f, "Cinematic", 10f));
        m.Markers.Add(new MapMarker("CinematicPuncak", "Cinematic", new Vector3(160f, 110f, -2300f), 200f, "Cinematic", 12f));
        m.Markers.Add(new MapMarker("CinematicLaut", "Cinematic", new Vector3(-60f, 20f, -3750f), 190f, "Cinematic", 10f));
        return m;
    }
}
