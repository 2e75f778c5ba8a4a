using Trayek.Engine.Rendering;

namespace Trayek.Content.World;

/// <summary>
/// The town's buildings: storeys of windows over shop fronts or front doors, a cornice and a roof, all
/// drawn from one shared facade atlas (so every building is one material and batches), tinted per building by
/// vertex colour. The lit windows of the night are a second mesh of glowing panes in front of some windows.
/// </summary>
public static class Facades
{
    /// <summary>Width of one window bay, m.</summary>
    public const float Bay = 4f;
    /// <summary>Height of the street-level storey, m.</summary>
    public const float GroundStorey = 4.2f;
    /// <summary>Height of an upper storey, m.</summary>
    public const float Storey = 3.2f;
    /// <summary>Height of the cornice band at the roof edge, m.</summary>
    public const float Cornice = 0.9f;

    /// <summary>The atlas bands (each one storey high, repeating sideways bay by bay).</summary>
    public enum Band { Windows = 0, Balconies = 1, ShopFront = 2, FrontDoor = 3, CorniceBand = 4, Roof = 5 }

    /// <summary>The building kinds: what the street level and the upper storeys show.</summary>
    public enum Kind { ShopHouse, Apartment, Office }

    const int AtlasWidth = 128, BandPixels = 64, Bands = 8;

    static Material? facade, litWindows;

    /// <summary>The one facade material of every building.</summary>
    public static Material Material => facade ??= new Material(Shader.Lit) { name = "WorldFacade", color = Color.white, mainTexture = Atlas() };

    /// <summary>The glowing panes of the lit windows.</summary>
    public static Material LitWindows => litWindows ??= LitMaterial();

    static Material LitMaterial()
    {
        var c = new Color(1f, 0.82f, 0.5f);
        var m = new Material(Shader.Lit) { name = "WorldLitWindows", color = c };
        m.SetColor("_EmissionColor", c * 1.6f);
        m.EnableKeyword("_EMISSION");
        return m;
    }

    /// <summary>Texture rectangle of one band, with a pixel of margin so that neighbours do not bleed in.</summary>
    public static (float v0, float v1) BandV(Band band)
    {
        float h = BandPixels * Bands;
        return (((int)band * BandPixels + 1) / h, (((int)band + 1) * BandPixels - 1) / h);
    }

    /// <summary>
    /// Adds one building standing on <paramref name="foot"/> (centre of its footprint) to the render mesh, its box
    /// to the collision mesh and some lit panes to <paramref name="lit"/>; returns its height.
    /// </summary>
    public static float Add(PropMesh render, PropMesh collision, PropMesh lit, Vector3 foot, float width, float depth, float height,
        Kind kind, Color tint, System.Random rng, float litShare)
    {
        int upper = Math.Max(0, (int)MathF.Round((height - GroundStorey - Cornice) / Storey));
        float top = GroundStorey + upper * Storey;
        var ground = kind == Kind.Apartment ? Band.FrontDoor : Band.ShopFront;
        var upperBand = kind == Kind.Apartment || (kind == Kind.ShopHouse && rng.Next(2) == 0) ? Band.Balconies : Band.Windows;
        float hx = width / 2f, hz = depth / 2f;
        // The four walls, each from one corner to the next, with the direction they face.
        var walls = new (Vector3 a, Vector3 b, Vector3 n)[]
        {
            (new(-hx, 0, -hz), new(hx, 0, -hz), -Vector3.UnitZ),
            (new(hx, 0, -hz), new(hx, 0, hz), Vector3.UnitX),
            (new(hx, 0, hz), new(-hx, 0, hz), Vector3.UnitZ),
            (new(-hx, 0, hz), new(-hx, 0, -hz), -Vector3.UnitX),
        };
        float shift = rng.Next(4) * 0.25f;
        foreach (var (a0, b0, n) in walls)
        {
            var a = foot + a0; var b = foot + b0;
            int bays = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / Bay));
            Row(render, a, b, n, 0f, GroundStorey, ground, bays, tint, shift);
            for (int s = 0; s < upper; s++)
            {
                float y0 = GroundStorey + s * Storey;
                Row(render, a, b, n, y0, y0 + Storey, upperBand, bays, tint, shift);
                for (int k = 0; k < bays; k++)
                    if (rng.NextDouble() < litShare) LitPanes(lit, a, b, n, y0, bays, k, upperBand);
            }
            Row(render, a, b, n, top, top + Cornice, Band.CorniceBand, bays, tint, 0f);
        }
        float roofY = foot.Y + top + Cornice;
        var (rv0, rv1) = BandV(Band.Roof);
        var roofTint = new Color(tint.r * 0.75f, tint.g * 0.75f, tint.b * 0.75f, 1f);
        render.QuadUv(new Vector3(foot.X - hx, roofY, foot.Z - hz), new Vector3(foot.X + hx, roofY, foot.Z - hz),
            new Vector3(foot.X + hx, roofY, foot.Z + hz), new Vector3(foot.X - hx, roofY, foot.Z + hz), Vector3.UnitY, roofTint,
            new Vector2(0f, rv0), new Vector2(width / Bay, rv1));
        collision.Box(foot, new Vector3(width, top + Cornice, depth), 0f, tint);
        return top + Cornice;
    }

    static void Row(PropMesh pm, Vector3 a, Vector3 b, Vector3 n, float y0, float y1, Band band, int bays, Color tint, float shift)
    {
        var (v0, v1) = BandV(band);
        var lo = Vector3.UnitY * y0; var hi = Vector3.UnitY * y1;
        pm.QuadUv(a + lo, b + lo, b + hi, a + hi, n, tint, new Vector2(shift, v0), new Vector2(shift + bays, v1));
    }

    // Window rectangles of one bay in the atlas, as fractions of the bay (x) and the storey (y).
    static readonly (float x0, float x1, float y0, float y1)[] OneWindow = { (24f / 128f, 104f / 128f, 14f / 64f, 54f / 64f) };
    static readonly (float x0, float x1, float y0, float y1)[] TwoWindows = { (12f / 128f, 56f / 128f, 16f / 64f, 52f / 64f), (72f / 128f, 116f / 128f, 16f / 64f, 52f / 64f) };

    static void LitPanes(PropMesh lit, Vector3 a, Vector3 b, Vector3 n, float y0, int bays, int bay, Band band)
    {
        var along = (b - a) / bays;
        var front = n * 0.05f;
        foreach (var (x0, x1, wy0, wy1) in band == Band.Balconies ? TwoWindows : OneWindow)
        {
            var p0 = a + along * (bay + x0) + front; var p1 = a + along * (bay + x1) + front;
            float lo = y0 + wy0 * Storey, hi = y0 + wy1 * Storey;
            lit.Quad(p0 + Vector3.UnitY * lo, p1 + Vector3.UnitY * lo, p1 + Vector3.UnitY * hi, p0 + Vector3.UnitY * hi, n, Color.white);
        }
    }

    // ---------------------------------------------------------------- the atlas

    static Texture2D Atlas()
    {
        const int w = AtlasWidth, h = BandPixels * Bands;
        var px = new Color32[w * h];
        var rng = new System.Random(7);
        for (int i = 0; i < px.Length; i++)
        {
            byte g = (byte)(228 + rng.Next(0, 20));
            px[i] = new Color32(g, g, (byte)(g - 4), 255);
        }
        void Fill(Band band, int x0, int y0, int x1, int y1, Color32 col)
        {
            int by = (int)band * BandPixels;
            for (int y = Math.Max(0, y0); y < Math.Min(BandPixels, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                {
                    byte n = (byte)rng.Next(0, 10);
                    px[(by + y) * w + x] = new Color32((byte)Math.Min(255, col.r + n), (byte)Math.Min(255, col.g + n), (byte)Math.Min(255, col.b + n), 255);
                }
        }
        var glass = new Color32(46, 64, 84, 255);
        var frame = new Color32(250, 250, 248, 255);
        var shade = new Color32(150, 146, 140, 255);
        var dark = new Color32(70, 64, 58, 255);
        void Window(Band band, int x0, int y0, int x1, int y1)
        {
            Fill(band, x0 - 3, y0 - 5, x1 + 3, y0 - 1, shade);  // sill
            Fill(band, x0 - 2, y0 - 2, x1 + 2, y1 + 2, frame);
            Fill(band, x0, y0, x1, y1, glass);
            Fill(band, (x0 + x1) / 2 - 1, y0, (x0 + x1) / 2 + 1, y1, frame);  // mullion
            Fill(band, x0, y0 + (y1 - y0) * 2 / 3, x1, y0 + (y1 - y0) * 2 / 3 + 2, frame);
        }
        // Upper storeys: one wide window, or two windows over a balcony ledge.
        Window(Band.Windows, 24, 14, 104, 54);
        Fill(Band.Windows, 0, 0, w, 3, shade);
        Window(Band.Balconies, 12, 16, 56, 52);
        Window(Band.Balconies, 72, 16, 116, 52);
        Fill(Band.Balconies, 4, 8, 124, 14, shade);
        Fill(Band.Balconies, 4, 14, 8, 30, dark);
        Fill(Band.Balconies, 120, 14, 124, 30, dark);
        Fill(Band.Balconies, 4, 28, 124, 30, dark);
        // Street level: a shop window with its door under a sign band, or a front door between two windows.
        Fill(Band.ShopFront, 0, 0, w, 4, dark);
        Fill(Band.ShopFront, 6, 4, 122, 44, frame);
        Fill(Band.ShopFront, 9, 6, 80, 42, glass);
        Fill(Band.ShopFront, 86, 4, 119, 42, new Color32(90, 70, 52, 255));
        Fill(Band.ShopFront, 101, 4, 103, 42, dark);
        Fill(Band.ShopFront, 0, 47, w, 60, new Color32(120, 120, 124, 255));
        Fill(Band.ShopFront, 8, 50, 120, 57, new Color32(235, 235, 230, 255));
        Fill(Band.FrontDoor, 0, 0, w, 4, shade);
        Fill(Band.FrontDoor, 46, 4, 82, 44, frame);
        Fill(Band.FrontDoor, 49, 4, 79, 42, new Color32(96, 60, 40, 255));
        Window(Band.FrontDoor, 10, 20, 36, 46);
        Window(Band.FrontDoor, 92, 20, 118, 46);
        // Cornice: a light moulding over a shadow line.
        Fill(Band.CorniceBand, 0, 0, w, 10, shade);
        Fill(Band.CorniceBand, 0, 48, w, 64, frame);
        // Roof: grey gravel.
        for (int y = 0; y < BandPixels; y++)
            for (int x = 0; x < w; x++)
            {
                byte g = (byte)(120 + rng.Next(0, 40));
                px[((int)Band.Roof * BandPixels + y) * w + x] = new Color32(g, g, g, 255);
            }
        var tex = new Texture2D(w, h) { name = "WorldFacadeAtlas", wrapMode = TextureWrapMode.Repeat };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
