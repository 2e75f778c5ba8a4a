namespace Trayek.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, placed inside its parent's rectangle by anchors, pivot,
/// anchored position and size delta. Scale and the z rotation (degrees, counter-clockwise positive)
/// are the object's transform. The UI system writes the transform's local position from the layout,
/// so under a screen canvas <c>transform.position</c> is the pivot in screen pixels (bottom-left origin).
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point the rectangle is placed and rotated about, as a fraction of its own size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    // Screen corners from the last layout (bottom-left, top-left, top-right, bottom-right; y up).
    [NonSerialized] internal Vector2 s0, s1, s2, s3;
    [NonSerialized] internal bool laidOut;
    [NonSerialized] internal Vector2 parentSize = new(100f, 100f);

    // What the layout looks up on this object and around it each pass, found again whenever the world's
    // objects, components, activity or parents change.
    [NonSerialized] int partsFoundAt = -1;
    [NonSerialized] internal RectTransform? parentRect;
    [NonSerialized] internal ScrollRect? parentScroll;
    [NonSerialized] internal VerticalLayoutGroup? layoutGroup;
    [NonSerialized] internal CanvasGroup? canvasGroup;
    [NonSerialized] internal RectMask2D? rectMask;
    [NonSerialized] internal Canvas? canvas;

    /// <summary>Finds the parts the layout uses again if anything in the world changed since they were found.</summary>
    internal void FindParts()
    {
        int v = World.FindVersion;
        if (v == partsFoundAt) return;
        partsFoundAt = v;
        var go = gameObject;
        var p = go.transform.parent;
        parentRect = p?.gameObject.GetComponent<RectTransform>();
        parentScroll = p == null ? null : p.parent?.gameObject.GetComponent<ScrollRect>() ?? p.gameObject.GetComponent<ScrollRect>();
        layoutGroup = go.GetComponent<VerticalLayoutGroup>();
        canvasGroup = go.GetComponent<CanvasGroup>();
        rectMask = go.GetComponent<RectMask2D>();
        canvas = go.GetComponent<Canvas>();
    }

    /// <summary>The rectangle in its own space, relative to the pivot, from the last layout.</summary>
    public Rect rect
    {
        get
        {
            var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The transform's local scale.</summary>
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    /// <summary>The transform's local rotation.</summary>
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    /// <summary>The transform's local Euler angles (z is the screen rotation, counter-clockwise positive).</summary>
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }
    /// <summary>The transform's world position.</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = sizeDelta;
        var span = (anchorMax - anchorMin) * parentSize;
        if (axis == 0) s.X = size - span.X; else s.Y = size - span.Y;
        sizeDelta = s;
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four.", nameof(corners));
        var r = rect;
        corners[0] = transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>Writes the four corners in screen pixels (bottom-left origin) from the last layout.</summary>
    public void GetScreenCorners(Vector2[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four.", nameof(corners));
        corners[0] = s0; corners[1] = s1; corners[2] = s2; corners[3] = s3;
    }

    /// <summary>The screen-space bounding rectangle (bottom-left origin) from the last layout.</summary>
    public Rect screenRect
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(s0.X, s1.X), MathF.Min(s2.X, s3.X)), x1 = MathF.Max(MathF.Max(s0.X, s1.X), MathF.Max(s2.X, s3.X));
            float y0 = MathF.Min(MathF.Min(s0.Y, s1.Y), MathF.Min(s2.Y, s3.Y)), y1 = MathF.Max(MathF.Max(s0.Y, s1.Y), MathF.Max(s2.Y, s3.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The screen centre of the rectangle from the last layout.</summary>
    public Vector2 screenCenter => (s0 + s2) * 0.5f;

    /// <summary>
    /// Converts a screen point to the rectangle's normalised coordinates (0,0 bottom-left, 1,1 top-right).
    /// False when the rectangle has no area on screen.
    /// </summary>
    public bool ScreenToNormalized(Vector2 screen, out Vector2 uv)
    {
        var ex = s3 - s0; var ey = s1 - s0; var d = screen - s0;
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (MathF.Abs(det) < 1e-6f) { uv = default; return false; }
        uv = new Vector2((d.X * ey.Y - d.Y * ey.X) / det, (ex.X * d.Y - ex.Y * d.X) / det);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle as laid out last.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
        => laidOut && ScreenToNormalized(screen, out var uv) && uv.X >= 0f && uv.X <= 1f && uv.Y >= 0f && uv.Y <= 1f;

    /// <summary>Maps normalised rectangle coordinates to a screen point.</summary>
    internal Vector2 NormalizedToScreen(float u, float v) => s0 + (s3 - s0) * u + (s1 - s0) * v;
}
