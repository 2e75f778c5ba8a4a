/*
 * Paints the ground textures and the backdrop in code, each call returning a new Pixels buffer
 * that its caller may change. Asphalt, Dirt and Grass start from Tile's two-colour noise,
 * AsphaltLanes paints over a fresh Asphalt, and Water and Skyline shade buffers of their own. The
 * random generators have fixed seeds, so the number and order of draws are part of the picture.
 */
namespace Trayek.Content.Generated;

/// <summary>Ground and backdrop pictures: asphalt (plain and with lane marks), dirt, grass, water, skyline.</summary>
public static class SurfacePictures
{
    /// <summary>Plain asphalt, tileable.</summary>
    public static Pixels Asphalt() => Tile(256, "Asphalt", 11, new Color(0.22f, 0.22f, 0.23f), new Color(0.32f, 0.32f, 0.33f), 0.5f);

    /// <summary>
    /// One lane-pair of road across u (0..1 = kerb to kerb) tiling along v: solid edge lines and a dashed
    /// centre line.
    /// </summary>
    public static Pixels AsphaltLanes()
    {
        var p = Asphalt(); p.Name = "AsphaltLanes";
        var white = new Color(0.92f, 0.92f, 0.88f);
        p.Rect(0.04f, 0, 0.06f, 1, white);
        p.Rect(0.94f, 0, 0.96f, 1, white);
        // The dash fills half of v and leaves the other half bare, so repeating the tile gives
        // dashes and gaps of equal length.
        p.Rect(0.49f, 0.0f, 0.51f, 0.5f, new Color(0.95f, 0.8f, 0.15f));
        return p;
    }

    /// <summary>Packed dirt.</summary>
    public static Pixels Dirt() => Tile(256, "Dirt", 23, new Color(0.42f, 0.31f, 0.2f), new Color(0.55f, 0.43f, 0.3f), 1.2f);

    /// <summary>Grass.</summary>
    public static Pixels Grass()
    {
        var p = Tile(256, "Grass", 37, new Color(0.22f, 0.42f, 0.16f), new Color(0.36f, 0.58f, 0.22f), 0.8f);
        var rng = new System.Random(37);
        for (int i = 0; i < 900; i++)
        {
            float x = rng.Next(256), y = rng.Next(256);
            // Blades lean -2 to 2 pixels sideways and rise 3 to 6; swapping the draws would change
            // the whole pattern.
            p.Line(x, y, x + rng.Next(-2, 3), y + 3 + rng.Next(4), 1f, new Color(0.45f, 0.68f, 0.28f, 0.6f));
        }
        return p;
    }

    /// <summary>Water with soft ripples.</summary>
    public static Pixels Water()
    {
        var p = new Pixels(256, 256) { Name = "Water" };
        p.Shade((u, v) =>
        {
            float n = Noise.Fractal(u * 6f, v * 6f, 51, 3);
            // Noise shifts the phase of the sine, which bends the straight wave fronts; r stays
            // within 0..1.
            float r = 0.5f + 0.5f * MathF.Sin((u + v * 0.6f + n) * MathF.Tau * 4f);
            return Color.Lerp(new Color(0.06f, 0.25f, 0.4f), new Color(0.2f, 0.5f, 0.65f), r * 0.6f + n * 0.4f);
        });
        return p;
    }

    /// <summary>A city skyline for background walls: sky gradient, hazy towers with lit windows.</summary>
    public static Pixels Skyline()
    {
        const int w = 1024, h = 256;
        var p = new Pixels(w, h) { Name = "Skyline" };
        p.Shade((u, v) => Color.Lerp(new Color(0.75f, 0.85f, 0.95f), new Color(0.45f, 0.65f, 0.9f), v));
        var rng = new System.Random(77);
        // The pale far layer goes first so that the darker, lower towers overlap it.
        for (int layer = 0; layer < 2; layer++)
        {
            float x = 0;
            var tone = layer == 0 ? new Color(0.55f, 0.6f, 0.68f) : new Color(0.32f, 0.36f, 0.42f);
            while (x < w)
            {
                float bw = 30 + rng.Next(60), bh = (layer == 0 ? 90 : 40) + rng.Next(layer == 0 ? 140 : 110);
                p.Rect(x / w, 0, (x + bw) / w, bh / h, tone);
                // Only near towers get windows: a 40-pixel tower has rows at 8 and 20. Each slot
                // uses one draw, so changing the grid also changes the towers after it.
                if (layer == 1)
                    for (float wy = 8; wy < bh - 8; wy += 12)
                        for (float wx = x + 5; wx < x + bw - 6; wx += 9)
                            if (rng.NextDouble() < 0.35) p.Rect(wx / w, wy / h, (wx + 4) / w, (wy + 6) / h, new Color(0.95f, 0.85f, 0.55f, 0.8f));
                x += bw + rng.Next(6);
            }
        }
        return p;
    }

    static Pixels Tile(int size, string name, int seed, Color a, Color b, float scale)
    {
        var p = new Pixels(size, size) { Name = name };
        // Noise sampled on a torus keeps the tile seamless.
        p.Shade((u, v) =>
        {
            float n = 0.5f * (Noise.Fractal(u * 8f * scale, v * 8f * scale, seed, 4) + Noise.Fractal((1 - u) * 8f * scale, (1 - v) * 8f * scale, seed, 4));
            float speck = Noise.Hash((int)(u * size), (int)(v * size), seed) > 0.93f ? 0.15f : 0f;
            // Stretches contrast before blending: n = 0.5 gives 0.5, or 0.65 on a speck, and n
            // below about 0.14 without a speck is pure a.
            return Color.Lerp(a, b, Math.Clamp(n * 1.4f - 0.2f + speck, 0f, 1f));
        });
        return p;
    }
}
