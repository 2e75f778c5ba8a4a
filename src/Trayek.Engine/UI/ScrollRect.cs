namespace Trayek.Engine.UI;

/// <summary>
/// A scroll list: dragging or the wheel moves <see cref="content"/> inside <see cref="viewport"/>, kept
/// within its edges. Put a <see cref="RectMask2D"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The moving content (a child of the viewport).</summary>
    public RectTransform? content;
    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? viewport;
    /// <summary>Scroll up and down.</summary>
    public bool vertical = true;
    /// <summary>Scroll sideways.</summary>
    public bool horizontal;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 30f;
    /// <summary>Raised with the normalised position when it moves.</summary>
    public UIEvent<Vector2> onValueChanged = new();

    RectTransform View => viewport ?? GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Vertical position 0 (bottom) to 1 (top).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1f;
            float range = content.rect.height - View.rect.height;
            if (range <= 0f) return 1f;
            return 1f - Math.Clamp(Offset().Y / range, 0f, 1f);
        }
        set
        {
            if (content == null || !float.IsFinite(value)) return;
            float range = MathF.Max(0f, content.rect.height - View.rect.height);
            var o = Offset();
            Move(new Vector2(0f, (1f - Math.Clamp(value, 0f, 1f)) * range - o.Y));
        }
    }

    // How far the content's top-left is from the viewport's top-left (x left, y down).
    Vector2 Offset()
    {
        var v = View.rect; var c = content!.rect;
        var cpos = new Vector2(content.transform.localPosition.X, content.transform.localPosition.Y);
        return new Vector2(v.xMin - (cpos.X + c.xMin), (cpos.Y + c.yMax) - v.yMax);
    }

    void Move(Vector2 delta)
    {
        if (content == null) return;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        var before = content.anchoredPosition;
        content.anchoredPosition += delta;
        var lp = content.transform.localPosition;
        content.transform.localPosition = new Vector3(lp.X + delta.X, lp.Y + delta.Y, lp.Z);
        Clamp();
        if (content.anchoredPosition != before) onValueChanged.Invoke(new Vector2(0f, verticalNormalizedPosition));
    }

    /// <summary>Keeps the content inside the viewport's edges.</summary>
    internal void Clamp()
    {
        if (content == null) return;
        var v = View.rect; var c = content.rect;
        var lp = content.transform.localPosition;
        float top = lp.Y + c.yMax, bottom = lp.Y + c.yMin, left = lp.X + c.xMin, right = lp.X + c.xMax;
        Vector2 fix = Vector2.Zero;
        if (c.height <= v.height || top < v.yMax) fix.Y = v.yMax - top;
        else if (bottom > v.yMin) fix.Y = v.yMin - bottom;
        if (c.width <= v.width || left > v.xMin) fix.X = v.xMin - left;
        else if (right < v.xMax) fix.X = v.xMax - right;
        if (fix == Vector2.Zero) return;
        content.anchoredPosition += fix;
        content.transform.localPosition = new Vector3(lp.X + fix.X, lp.Y + fix.Y, lp.Z);
    }

    Vector2 ScreenToUnits(Vector2 d)
    {
        var rt = View; var r = rt.rect;
        float sx = r.width > 0f ? (rt.s3 - rt.s0).Length() / r.width : 1f;
        float sy = r.height > 0f ? (rt.s1 - rt.s0).Length() / r.height : 1f;
        return new Vector2(sx > 0f ? d.X / sx : 0f, sy > 0f ? d.Y / sy : 0f);
    }

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData) { }
    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) => Move(ScreenToUnits(eventData.delta));
    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData) { }
    /// <inheritdoc/>
    public void OnScroll(PointerEventData eventData) => Move(new Vector2(0f, -eventData.scrollDelta.Y * scrollSensitivity));
}
