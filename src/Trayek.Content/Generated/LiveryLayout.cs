namespace Trayek.Content.Generated;

/// <summary>
/// The one uv layout that every bus body and its glass share, so that any livery picture fits any bus.
/// u runs along the bus from rear (0) to front (1). The left side fills v 0.52..0.98 and the right side
/// v 0.02..0.48; within a side, height is mapped piecewise so that the lower body, the window band and the
/// roof edge always land on the same bands of the picture (<see cref="WindowBandBottom"/>, <see cref="WindowBandTop"/>).
/// Roof and floor take the divider strip at v 0.5; the nose and tail take the picture's front and rear edge.
/// </summary>
public sealed class LiveryLayout
{
    /// <summary>Fraction of a side's band where the windows begin.</summary>
    public const float WindowBandBottom = 0.45f;
    /// <summary>Fraction of a side's band where the windows end.</summary>
    public const float WindowBandTop = 0.85f;
    /// <summary>Start of the left side's band in v.</summary>
    public const float LeftV0 = 0.52f;
    /// <summary>Start of the right side's band in v.</summary>
    public const float RightV0 = 0.02f;
    /// <summary>Height of each side's band in v.</summary>
    public const float SideV = 0.46f;

    readonly float zRear, zFront, yBottom, yWindow, yWindowTop, yTop, xHalf;

    /// <summary>A layout for a body between rear and front z, bottom and top y, with its window band.</summary>
    public LiveryLayout(float zRear, float zFront, float yBottom, float yWindow, float yWindowTop, float yTop, float xHalf)
    {
        this.zRear = zRear; this.zFront = zFront; this.yBottom = yBottom; this.yWindow = yWindow;
        this.yWindowTop = yWindowTop; this.yTop = yTop; this.xHalf = xHalf;
    }

    /// <summary>Height fraction 0..1 of a side's band for a height y.</summary>
    public float HeightFraction(float y)
    {
        if (y <= yWindow) return WindowBandBottom * Clamp01((y - yBottom) / (yWindow - yBottom));
        if (y <= yWindowTop) return WindowBandBottom + (WindowBandTop - WindowBandBottom) * Clamp01((y - yWindow) / (yWindowTop - yWindow));
        return WindowBandTop + (1f - WindowBandTop) * Clamp01((y - yWindowTop) / (yTop - yWindowTop));
    }

    static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>The uv of a point on a face with the given normal.</summary>
    public Vector2 Map(Vector3 p, Vector3 n)
    {
        float u = Clamp01((p.Z - zRear) / (zFront - zRear));
        float h = HeightFraction(p.Y);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ay > ax && ay > az) return new Vector2(u, 0.5f);
        if (az > ax)
        {
            // Nose and tail: the picture's end columns, spread a little across the width.
            float across = Clamp01((p.X + xHalf) / (2f * xHalf));
            float uEnd = n.Z > 0 ? 0.97f + 0.03f * across : 0.03f * across;
            float v0 = p.X < 0 ? LeftV0 : RightV0;
            return new Vector2(uEnd, v0 + SideV * h);
        }
        return new Vector2(u, (n.X < 0 ? LeftV0 : RightV0) + SideV * h);
    }
}
