namespace Trayek.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally showing a sprite; <see cref="ImageType.Filled"/> shows only a part
/// of it by <see cref="fillAmount"/>: a horizontal or vertical bar or a radial sweep.
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    /// <summary>The picture; a plain coloured rectangle when null.</summary>
    public Rendering.Sprite? sprite;
    /// <summary>Simple or filled.</summary>
    public ImageType type = ImageType.Simple;
    /// <summary>The fill shape of a filled image.</summary>
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin;
    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool fillClockwise = true;

    /// <summary>The filled fraction 0..1.</summary>
    public float fillAmount { get => fill; set { if (float.IsFinite(value)) fill = Math.Clamp(value, 0f, 1f); } }

    const int RadialSegments = 72;

    internal override void Draw(Vector2 offset, Color? colorOverride)
    {
        var rt = rectTransform;
        var col = colorOverride ?? DrawColor(color);
        if (col.a <= 0f) return;
        GetTexture(out uint tex, out Rect uv);
        var off = OffsetToScreen(offset);
        if (type == ImageType.Simple || (type == ImageType.Filled && fill >= 1f && fillMethod != FillMethod.Radial360))
        {
            Part(rt, off, 0f, 0f, 1f, 1f, uv, tex, col);
            return;
        }
        if (fill <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1) Part(rt, off, 1f - fill, 0f, 1f, 1f, uv, tex, col);
                else Part(rt, off, 0f, 0f, fill, 1f, uv, tex, col);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1) Part(rt, off, 0f, 1f - fill, 1f, 1f, uv, tex, col);
                else Part(rt, off, 0f, 0f, 1f, fill, uv, tex, col);
                break;
            default:
                Radial(rt, off, uv, tex, col);
                break;
        }
    }

    static Vector2 Uv(Rect uv, float u, float v) => new(uv.x + uv.width * u, uv.y + uv.height * v);

    static void Part(RectTransform rt, Vector2 off, float u0, float v0, float u1, float v1, Rect uv, uint tex, Color col)
    {
        UIDraw.Quad(rt.NormalizedToScreen(u0, v0) + off, rt.NormalizedToScreen(u0, v1) + off,
            rt.NormalizedToScreen(u1, v1) + off, rt.NormalizedToScreen(u1, v0) + off,
            Uv(uv, u0, v0), Uv(uv, u0, v1), Uv(uv, u1, v1), Uv(uv, u1, v0), tex, col);
    }

    /// <summary>The point where a ray from the centre at <paramref name="angle"/> leaves the unit square, in 0..1 coordinates.</summary>
    internal static Vector2 SquareEdge(float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * 0.5f / m, 0.5f + dy * 0.5f / m);
    }

    /// <summary>Angle (radians, counter-clockwise from +x) where a radial fill starts for an origin.</summary>
    internal static float StartAngle(int origin) => origin switch
    {
        1 => 0f,
        2 => MathF.PI * 0.5f,
        3 => MathF.PI,
        _ => -MathF.PI * 0.5f,
    };

    void Radial(RectTransform rt, Vector2 off, Rect uv, uint tex, Color col)
    {
        float start = StartAngle(fillOrigin);
        float sweep = fill * MathF.PI * 2f * (fillClockwise ? -1f : 1f);
        int n = Math.Max(1, (int)MathF.Ceiling(RadialSegments * fill));
        var center = rt.NormalizedToScreen(0.5f, 0.5f) + off;
        var uvc = Uv(uv, 0.5f, 0.5f);
        var prev = SquareEdge(start);
        for (int k = 1; k <= n; k++)
        {
            var p = SquareEdge(start + sweep * k / n);
            UIDraw.Triangle(center, rt.NormalizedToScreen(prev.X, prev.Y) + off, rt.NormalizedToScreen(p.X, p.Y) + off,
                uvc, Uv(uv, prev.X, prev.Y), Uv(uv, p.X, p.Y), tex, col);
            prev = p;
        }
    }

    void GetTexture(out uint tex, out Rect uv)
    {
        tex = UIDraw.White; uv = new Rect(0f, 0f, 1f, 1f);
        if (sprite.IsAlive() && sprite.texture is { } t && t.TryGetGpu(out var gpu)) { tex = gpu.Id; uv = sprite.uvRect; }
    }
}
