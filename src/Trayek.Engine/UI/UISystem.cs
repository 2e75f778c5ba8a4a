/*
 * Lays out and draws the UI through one list, built by a depth-first walk of each canvas. The walk
 * places a parent before its children, computes screen corners and stamps inherited alpha, raycast
 * blocking and clip onto each graphic it lists. Draw goes through that list forwards and
 * RaycastTop backwards, so whatever is painted last is offered the pointer first. The walk runs
 * twice a frame, before input and again in Render, and the picture is painted by a callback handed
 * to WindowSystem.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Engine.UI;

/// <summary>
/// Runs the UI: lays out every canvas (screen canvases scaled to the window, world canvases projected
/// through the camera), routes pointer events after input polling, feeds typing to the focused field,
/// and draws the canvases over the 3D picture in sorting order.
/// </summary>
public sealed class UISystem : EngineSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    readonly List<Graphic> drawList = new();
    readonly List<Selectable> selectables = new();
    readonly Action drawer;
    bool drawerAdded;

    /// <summary>The installed UI system, if any.</summary>
    public static UISystem? Instance { get; private set; }

    /// <summary>Pointer routing and selection.</summary>
    public EventSystem Events { get; }

    /// <summary>
    /// Camera of the world canvas being walked. Layout sets it before Node, because Project
    /// dereferences it without a null check; screen canvases don't read it.
    /// </summary>
    Rendering.Camera? projecting;

    /// <summary>Creates the system.</summary>
    public UISystem()
    {
        Instance = this;
        Events = new EventSystem(this);
        drawer = Draw;
    }

    /// <inheritdoc/>
    public override int Order => -900;

    /// <summary>Graphics drawn last frame, back to front.</summary>
    public int DrawnGraphics => drawList.Count;

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <inheritdoc/>
    public override void BeginFrame()
    {
        // Hit tests read the corners and list built here, so layout comes first. Typing comes
        // last, so it goes to the field that is selected once the pointer events have run.
        Layout();
        Events.Process();
        if (Events.currentSelectedGameObject is { } sel && sel.GetComponent<InputField>() is { } field) field.ProcessKeyboard();
    }

    /// <inheritdoc/>
    public override void Render()
    {
        // Repeated so that changes made since BeginFrame, by event handlers for instance, reach
        // this frame's picture.
        Layout();
        foreach (var s in selectables) if (s.IsAlive()) s.UpdateTint(false);
        if (!drawerAdded && Window.IsOpen) { WindowSystem.Drawers.Add(drawer); drawerAdded = true; }
    }

    /// <summary>Lays out every canvas now (the system does this before events and before drawing).</summary>
    public void Layout()
    {
        sorted.Clear();
        // Nested canvases are left out because Node reaches them through their root; their own
        // sortingOrder plays no part here.
        foreach (var c in canvases) if (c.IsAlive() && c.isActiveAndEnabled && c.isRootCanvas) sorted.Add(c);
        // Stable insertion sort by sorting order: no allocation.
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i]; int j = i - 1;
            // The strict comparison keeps equal orders as registered: orders 2, 0, 2 become 0,
            // then the first 2, then the second.
            while (j >= 0 && sorted[j].sortingOrder > x.sortingOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        drawList.Clear();
        selectables.Clear();
        float w = Window.Width, h = Window.Height;
        // The main camera is looked up once a pass, not once per world canvas: the lookup walks every object.
        Rendering.Camera? mainCamera = null;
        bool mainLooked = false;
        foreach (var c in sorted)
        {
            var rt = c.rectTransform;
            bool world = c.renderMode == RenderMode.WorldSpace;
            if (!world)
            {
                // A CanvasScaler decides the scale; without one, scaleFactor is used if positive,
                // else 1. In a 1920x1080 window, scale 2 gives a 960x540 canvas whose doubled
                // localScale covers the window again, so its world units are pixels.
                float scale = c.GetComponent<CanvasScaler>()?.ScaleFor(w, h) ?? (c.scaleFactor > 0f ? c.scaleFactor : 1f);
                c.appliedScale = scale;
                rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = new Vector2(w / scale, h / scale);
                rt.parentSize = Vector2.Zero;
                var t = c.transform;
                var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
                if (t.position != pos) t.position = pos;
                if (t.localScale != new Vector3(scale, scale, 1f)) t.localScale = new Vector3(scale, scale, 1f);
                if (t.localRotation != Quaternion.identity) t.localRotation = Quaternion.identity;
            }
            else
            {
                rt.parentSize = Vector2.Zero;
                c.appliedScale = 1f;
            }
            if (world)
            {
                // The separate flag also remembers a failed lookup, so a scene without a main
                // camera is searched only once per pass.
                if (!c.worldCamera.IsAlive() && !mainLooked) { mainCamera = Rendering.Camera.main; mainLooked = true; }
                projecting = c.worldCamera.IsAlive() ? c.worldCamera : mainCamera;
                // With no camera, nothing of this canvas enters the lists, so it is neither drawn
                // nor clickable.
                if (projecting == null) { rt.laidOut = false; continue; }
            }
            CanvasGroup.Evaluate(c.gameObject, out float alpha, out bool inter, out bool blocks);
            Node(c.gameObject, rt, world, alpha, blocks, false, default, c, true);
        }
    }

    /// <summary>
    /// Alpha, blocking and clip are passed by value, so what one branch changes does not leak into
    /// its siblings.
    /// </summary>
    void Node(GameObject go, RectTransform rt, bool world, float alpha, bool blocks, bool hasClip, Rect clip, Canvas canvas, bool isRoot)
    {
        var t = go.transform;
        rt.FindParts();
        if (!isRoot)
        {
            var parentRt = rt.parentRect!;
            var pr = parentRt.rect;
            rt.parentSize = new Vector2(pr.width, pr.height);
            // The pivot picks the reference point between the anchors. With a parent rect from
            // (-100, -50) sized 200x100, anchors (0, 1) to (1, 1) and pivot (0.5, 1), it is (0,
            // 50), the middle of the top edge.
            var anchorRef = new Vector2(pr.xMin, pr.yMin) + rt.parentSize * Vector2.Lerp(rt.anchorMin, rt.anchorMax, rt.pivot);
            var local = anchorRef + rt.anchoredPosition;
            var lp = t.localPosition;
            if (lp.X != local.X || lp.Y != local.Y) t.localPosition = new Vector3(local.X, local.Y, lp.Z);
            var scroll = rt.parentScroll;
            if (scroll != null && scroll.content == rt && scroll.isActiveAndEnabled) scroll.Clamp();
        }
        var layout = rt.layoutGroup;
        if (layout != null && layout.isActiveAndEnabled)
        {
            // Arrange rewrites the children's anchors, sizes and positions, so it must run before
            // the recursion reads them.
            float height = layout.Arrange();
            // Skipped for vertically stretched anchors, where sizeDelta.Y is a difference from the
            // parent's height and not a height itself.
            if (layout.fitHeight && rt.anchorMin.Y == rt.anchorMax.Y) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        }
        Corners(rt, world);

        var group = rt.canvasGroup;
        // The root's group is skipped because Layout already passed in the values from
        // CanvasGroup.Evaluate; alpha 0.5 would otherwise count twice, as 0.25.
        if (group != null && group.enabled && !isRoot)
        {
            if (group.ignoreParentGroups) { alpha = group.alpha; blocks = group.blocksRaycasts; }
            else { alpha *= group.alpha; blocks &= group.blocksRaycasts; }
        }
        var mask = rt.rectMask;
        if (mask != null && mask.enabled)
        {
            var r = rt.screenRect;
            // Nested masks can only shrink the clip. It is set before the components are listed,
            // so graphics on the mask's own object are clipped too.
            clip = hasClip ? Intersect(clip, r) : r;
            hasClip = true;
        }
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.enabled && !g.destroyed)
            {
                g.groupAlpha = alpha; g.groupBlocks = blocks; g.hasClip = hasClip; g.clip = clip; g.drawCanvas = canvas;
                drawList.Add(g);
            }
            else if (list[i] is Selectable s && !s.destroyed) selectables.Add(s);
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            // activeSelf is enough, since the walk only descends through active parents.
            if (!child.activeSelf || child.destroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            crt.FindParts();
            if (crt.canvas is { } nested && !nested.enabled) continue;
            Node(child, crt, world, alpha, blocks, hasClip, clip, canvas, false);
        }
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that don't overlap give size zero, not a negative one: spans 0 to 10 and 20
        // to 30 give x0 = 20, x1 = 10 and width 0.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Corners run bottom-left, top-left, top-right, bottom-right, the order UIDraw.Quad takes. One
    /// corner that can't be projected hides the whole rectangle, while children are judged by their
    /// own corners.
    /// </summary>
    void Corners(RectTransform rt, bool world)
    {
        var r = rt.rect;
        var t = rt.transform;
        rt.s0 = Project(t.TransformPoint(new Vector3(r.xMin, r.yMin, 0f)), world, out bool a);
        rt.s1 = Project(t.TransformPoint(new Vector3(r.xMin, r.yMax, 0f)), world, out bool b);
        rt.s2 = Project(t.TransformPoint(new Vector3(r.xMax, r.yMax, 0f)), world, out bool c);
        rt.s3 = Project(t.TransformPoint(new Vector3(r.xMax, r.yMin, 0f)), world, out bool d);
        rt.laidOut = a && b && c && d;
    }

    Vector2 Project(Vector3 p, bool world, out bool visible)
    {
        if (!world) { visible = true; return new Vector2(p.X, p.Y); }
        var s = projecting!.WorldToScreenPoint(p);
        visible = s.Z > 0f && float.IsFinite(s.X) && float.IsFinite(s.Y);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    internal Graphic? RaycastTop(Vector2 screen)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            // Liveness is checked again because an object can be destroyed after the layout that
            // listed it.
            if (!g.raycastTarget || !g.groupBlocks || !g.IsAlive() || !g.isActiveAndEnabled) continue;
            if (g.rectTransform.laidOut && g.Hit(screen)) return g;
        }
        return null;
    }

    void Draw()
    {
        if (!Window.IsOpen || drawList.Count == 0) return;
        UIDraw.Begin(Window.Height);
        bool clipping = false;
        Rect current = default;
        foreach (var g in drawList)
        {
            if (!g.IsAlive() || !g.rectTransform.laidOut) continue;
            // The scissor changes only when the clip does, so neighbours sharing a mask share one
            // scissor region.
            if (g.hasClip != clipping || (g.hasClip && !SameRect(g.clip, current)))
            {
                if (clipping) UIDraw.NoClip();
                clipping = g.hasClip; current = g.clip;
                if (clipping) UIDraw.Clip(current);
            }
            // Catching here lets the remaining graphics draw and ensures the closing NoClip and
            // End are still reached.
            try { g.DrawWithEffects(); } catch (Exception e) { Debug.LogException(e); }
        }
        if (clipping) UIDraw.NoClip();
        UIDraw.End();
    }

    static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    /// <inheritdoc/>
    public override void Shutdown()
    {
        if (drawerAdded) { WindowSystem.Drawers.Remove(drawer); drawerAdded = false; }
        if (Window.IsOpen) UIFonts.Unload();
        canvases.Clear(); drawList.Clear(); selectables.Clear();
        Events.Reset();
        // A system created later has already replaced Instance and must stay installed.
        if (Instance == this) Instance = null;
    }
}
