namespace Trayek.Engine.UI;

/// <summary>Base of everything the UI draws: a colour, a hit-test flag and the rectangle it fills.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour (multiplied with the sprite or texture).</summary>
    public Color color = Color.white;
    /// <summary>False lets the pointer pass through this graphic.</summary>
    public bool raycastTarget = true;

    [NonSerialized] RectTransform? rt;
    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] internal bool groupBlocks = true;
    [NonSerialized] internal bool hasClip;
    [NonSerialized] internal Rect clip;
    [NonSerialized] internal Canvas? drawCanvas;

    /// <summary>The graphic's rectangle.</summary>
    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic is drawn on, if any.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour with the press/hover tint and group alpha applied.</summary>
    internal Color DrawColor(Color baseColor)
    {
        var c = baseColor * tint;
        c.a *= groupAlpha;
        return c;
    }

    internal override void EngineAwake() { _ = rectTransform; }

    /// <summary>True when the screen point hits this graphic (inside its rectangle and clip).</summary>
    internal virtual bool Hit(Vector2 screen)
    {
        if (hasClip && !clip.Contains(screen)) return false;
        return rectTransform.ContainsScreenPoint(screen);
    }

    /// <summary>Draws the graphic; <paramref name="offset"/> (canvas units) and <paramref name="colorOverride"/> serve effects such as outlines.</summary>
    internal abstract void Draw(Vector2 offset, Color? colorOverride);

    /// <summary>Draws outline copies (when an enabled <see cref="Outline"/> is present), then the graphic.</summary>
    internal void DrawWithEffects()
    {
        var outline = GetComponent<Outline>();
        if (outline != null && outline.enabled)
        {
            var d = outline.effectDistance;
            var c = outline.effectColor;
            if (outline.useGraphicAlpha) c.a *= color.a;
            c.a *= groupAlpha;
            Draw(new Vector2(d.X, d.Y), c);
            Draw(new Vector2(d.X, -d.Y), c);
            Draw(new Vector2(-d.X, d.Y), c);
            Draw(new Vector2(-d.X, -d.Y), c);
        }
        Draw(Vector2.Zero, null);
    }

    /// <summary>Screen offset for an offset in the graphic's own units.</summary>
    internal Vector2 OffsetToScreen(Vector2 offset)
    {
        var r = rectTransform.rect;
        var rtf = rectTransform;
        var ex = r.width > 0f ? (rtf.s3 - rtf.s0) / r.width : Vector2.UnitX;
        var ey = r.height > 0f ? (rtf.s1 - rtf.s0) / r.height : Vector2.UnitY;
        return ex * offset.X + ey * offset.Y;
    }
}
