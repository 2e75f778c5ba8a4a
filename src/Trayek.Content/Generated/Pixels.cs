namespace Trayek.Content.Generated;

/// <summary>
/// An RGBA picture in memory (row 0 at the bottom, v up, 4 bytes a pixel, as textures take them) with a few drawing operations:
/// fills, rectangles, discs, rings, lines, gradients and noise. Colours blend by their alpha.
/// </summary>
public sealed class Pixels
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Rgba { get; }
    /// <summary>A name for the texture made from it.</summary>
    public string Name = "Pixels";

    /// <summary>A transparent picture.</summary>
    public Pixels(int width, int height)
    {
        Width = width; Height = height;
        Rgba = new byte[width * height * 4];
    }

    /// <summary>The colour of one pixel.</summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Writes one pixel without blending.</summary>
    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = B(c.r); Rgba[i + 1] = B(c.g); Rgba[i + 2] = B(c.b); Rgba[i + 3] = B(c.a);
    }

    /// <summary>Blends a colour over one pixel by coverage 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.a * coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = Rgba[i + 3] / 255f;
        float oa = a + da * (1f - a);
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.r : k == 1 ? c.g : c.b;
            float dst = Rgba[i + k] / 255f;
            Rgba[i + k] = B((src * a + dst * da * (1f - a)) / oa);
        }
        Rgba[i + 3] = B(oa);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Fills everything with one colour.</summary>
    public Pixels Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) Set(x, y, c);
        return this;
    }

    /// <summary>Runs a per-pixel shader over normalised coordinates (0..1, v up) and blends its colour.</summary>
    public Pixels Shade(Func<float, float, Color> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, f((x + 0.5f) / Width, (y + 0.5f) / Height));
        return this;
    }

    /// <summary>Blends a rectangle given in normalised coordinates (v up).</summary>
    public Pixels Rect(float u0, float v0, float u1, float v1, Color c)
    {
        int x0 = (int)MathF.Floor(u0 * Width), x1 = (int)MathF.Ceiling(u1 * Width);
        int y0 = (int)MathF.Floor(v0 * Height), y1 = (int)MathF.Ceiling(v1 * Height);
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++) Blend(x, y, c);
        return this;
    }

    /// <summary>Blends an anti-aliased disc (centre and radius in pixels).</summary>
    public Pixels Disc(float cx, float cy, float r, Color c) => Ring(cx, cy, 0f, r, c);

    /// <summary>Blends an anti-aliased ring between two radii (pixels).</summary>
    public Pixels Ring(float cx, float cy, float r0, float r1, Color c)
    {
        int x0 = (int)(cx - r1 - 1), x1 = (int)(cx + r1 + 2), y0 = (int)(cy - r1 - 1), y1 = (int)(cy + r1 + 2);
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float cov = Math.Clamp(r1 - d + 0.5f, 0f, 1f) * (r0 <= 0f ? 1f : Math.Clamp(d - r0 + 0.5f, 0f, 1f));
                if (cov > 0f) Blend(x, y, c, cov);
            }
        return this;
    }

    /// <summary>Blends a thick anti-aliased line between two points (pixels).</summary>
    public Pixels Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        float half = thickness * 0.5f;
        int x0 = (int)(MathF.Min(ax, bx) - half - 1), x1 = (int)(MathF.Max(ax, bx) + half + 2);
        int y0 = (int)(MathF.Min(ay, by) - half - 1), y1 = (int)(MathF.Max(ay, by) + half + 2);
        float dx = bx - ax, dy = by - ay, len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                float px = x + 0.5f - ax, py = y + 0.5f - ay;
                float t = Math.Clamp((px * dx + py * dy) / len2, 0f, 1f);
                float ex = px - dx * t, ey = py - dy * t;
                float cov = Math.Clamp(half - MathF.Sqrt(ex * ex + ey * ey) + 0.5f, 0f, 1f);
                if (cov > 0f) Blend(x, y, c, cov);
            }
        return this;
    }

    /// <summary>Blends a filled convex or star-shaped polygon (pixels) by sampling the pixel centres.</summary>
    public Pixels Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        for (int y = Math.Max(0, (int)minY); y < Math.Min(Height, (int)maxY + 1); y++)
            for (int x = Math.Max(0, (int)minX); x < Math.Min(Width, (int)maxX + 1); x++)
                if (Inside(pts, x + 0.5f, y + 0.5f)) Blend(x, y, c);
        return this;
    }

    static bool Inside(IReadOnlyList<Vector2> pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Multiplies the colour by value noise (grain 0..1 strength) from a fixed seed.</summary>
    public Pixels Grain(int seed, float strength, float scale = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float n = Noise.Fractal(x / (8f * scale), y / (8f * scale), seed, 4);
                float f = 1f + (n - 0.5f) * 2f * strength;
                int i = (y * Width + x) * 4;
                for (int k = 0; k < 3; k++) Rgba[i + k] = (byte)Math.Clamp((int)(Rgba[i + k] * f), 0, 255);
            }
        return this;
    }
}
