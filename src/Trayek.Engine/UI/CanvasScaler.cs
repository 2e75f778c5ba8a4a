namespace Trayek.Engine.UI;

/// <summary>
/// Sizes a screen canvas: with <see cref="ScaleMode.ScaleWithScreenSize"/>, the reference resolution
/// maps onto the window, matching its width (0), its height (1) or a blend between them.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The scaling rule.</summary>
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 scales by width, 1 by height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            return scaleFactor > 0f ? scaleFactor : 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(MathF.Max(1f, width) / referenceResolution.X), lh = MathF.Log2(MathF.Max(1f, height) / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
