namespace Trayek.Content.Generated;

/// <summary>
/// The preset livery designs, painted on the shared <see cref="LiveryLayout"/>: each side band gets a lower
/// body, a window band (dark, seen through the glass) and a roof edge, with the design's stripes and shapes.
/// </summary>
public static class LiveryPictures
{
    /// <summary>Number of designs.</summary>
    public const int Count = 8;
    /// <summary>Picture size in pixels.</summary>
    public const int Size = 512;

    static readonly Color[] Base =
    {
        new(0.95f, 0.95f, 0.93f), new(0.12f, 0.35f, 0.75f), new(0.1f, 0.55f, 0.3f), new(0.78f, 0.1f, 0.1f),
        new(0.95f, 0.5f, 0.08f), new(0.42f, 0.2f, 0.6f), new(0.72f, 0.74f, 0.76f), new(0.98f, 0.82f, 0.1f),
    };
    static readonly Color[] Accent =
    {
        new(0.85f, 0.15f, 0.1f), new(1f, 0.85f, 0.1f), new(0.97f, 0.97f, 0.95f), new(0.98f, 0.92f, 0.7f),
        new(0.1f, 0.1f, 0.12f), new(0.95f, 0.6f, 0.85f), new(0.05f, 0.6f, 0.6f), new(0.1f, 0.1f, 0.1f),
    };

    /// <summary>The base colour of a design.</summary>
    public static Color BaseColor(int design) => Base[design % Count];

    /// <summary>Paints design <paramref name="design"/> (0..7).</summary>
    public static Pixels Paint(int design)
    {
        var p = new Pixels(Size, Size) { Name = $"Livery{design:00}" };
        p.Fill(Base[design % Count]);
        PaintSide(p, design, LiveryLayout.LeftV0);
        PaintSide(p, design, LiveryLayout.RightV0);
        p.Grain(100 + design, 0.03f);
        return p;
    }

    static void PaintSide(Pixels p, int d, float v0)
    {
        float h = LiveryLayout.SideV;
        float V(float f) => v0 + h * f;
        var acc = Accent[d % Count];
        var window = new Color(0.08f, 0.1f, 0.13f);
        var roof = new Color(0.92f, 0.92f, 0.9f);
        // Window band and roof edge.
        p.Rect(0, V(LiveryLayout.WindowBandBottom), 1, V(LiveryLayout.WindowBandTop), window);
        p.Rect(0, V(LiveryLayout.WindowBandTop), 1, V(1f), d == 0 ? acc : roof);
        switch (d)
        {
            case 0: // Two red stripes with an orange one between.
                p.Rect(0, V(0.2f), 1, V(0.27f), acc);
                p.Rect(0, V(0.3f), 1, V(0.33f), new Color(1f, 0.55f, 0.1f));
                break;
            case 1: // Yellow waves along the skirt.
                p.Shade((u, v) =>
                {
                    float f = (v - v0) / h;
                    float wave = 0.22f + 0.07f * MathF.Sin(u * MathF.Tau * 3f);
                    return f > wave && f < wave + 0.1f ? acc : Color.clear;
                });
                break;
            case 2: // A white swoosh rising toward the front.
                p.Shade((u, v) =>
                {
                    float f = (v - v0) / h;
                    float c = 0.05f + u * 0.35f;
                    return f > c && f < c + 0.09f + u * 0.05f && f < LiveryLayout.WindowBandBottom ? acc : Color.clear;
                });
                break;
            case 3: // Classic: cream band under the windows and a gold line.
                p.Rect(0, V(0.36f), 1, V(0.45f), acc);
                p.Rect(0, V(0.08f), 1, V(0.1f), new Color(0.85f, 0.7f, 0.2f));
                break;
            case 4: // Checker band.
                p.Shade((u, v) =>
                {
                    float f = (v - v0) / h;
                    if (f < 0.18f || f > 0.3f) return Color.clear;
                    int cx = (int)(u * 64), cy = (int)((f - 0.18f) / 0.06f);
                    return ((cx + cy) & 1) == 0 ? acc : Color.white;
                });
                break;
            case 5: // Fade to pink with stars.
                p.Shade((u, v) =>
                {
                    float f = (v - v0) / h;
                    if (f > LiveryLayout.WindowBandBottom) return Color.clear;
                    var c = acc; c.a = MathF.Max(0, 1f - f / 0.4f) * u;
                    return c;
                });
                for (int i = 0; i < 10; i++)
                {
                    float cx = (0.08f + i * 0.09f) * Size, cy = V(0.28f + 0.08f * MathF.Sin(i * 1.7f)) * Size;
                    Star(p, cx, cy, 7f + (i % 3) * 3f, Color.white);
                }
                break;
            case 6: // Teal pin stripes.
                for (int i = 0; i < 3; i++) p.Rect(0, V(0.12f + i * 0.08f), 1, V(0.14f + i * 0.08f), acc);
                break;
            case 7: // Black chevrons.
                p.Shade((u, v) =>
                {
                    float f = (v - v0) / h;
                    if (f < 0.1f || f > 0.38f) return Color.clear;
                    float k = (u * 20f + MathF.Abs(f - 0.24f) * 30f) % 2f;
                    return k < 0.7f ? acc : Color.clear;
                });
                break;
        }
    }

    static void Star(Pixels p, float cx, float cy, float r, Color c)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr));
        }
        p.Polygon(pts, c);
    }
}
