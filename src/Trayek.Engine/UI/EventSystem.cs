namespace Trayek.Engine.UI;

/// <summary>
/// Routes pointers to the UI: finds the topmost graphic under each pointer (front to back over every
/// canvas), sends enter, exit, down, up, click and drag events to the nearest handler up the hierarchy,
/// and keeps the selected object.
/// </summary>
public sealed class EventSystem
{
    readonly PointerEventData[] pointers = new PointerEventData[Trayek.Engine.Input.VirtualInput.MaxPointers];
    readonly UISystem ui;
    GameObject? selected, lastSelected;

    /// <summary>The event system of the installed UI system.</summary>
    public static EventSystem? current => UISystem.Instance?.Events;

    /// <summary>Screen pixels a pressed pointer must move before a drag starts.</summary>
    public float pixelDragThreshold { get; set; } = 5f;

    internal EventSystem(UISystem ui)
    {
        this.ui = ui;
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new PointerEventData { pointerId = -1 };
    }

    /// <summary>The selected object (the last control pressed), or null.</summary>
    public GameObject? currentSelectedGameObject => selected.IsAlive() ? selected : null;

    /// <summary>The last object that was selected, kept when the selection is cleared.</summary>
    public GameObject? lastSelectedGameObject => lastSelected.IsAlive() ? lastSelected : null;

    /// <summary>Selects an object (null clears the selection).</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (go != null) lastSelected = go;
        if (old.IsAlive()) foreach (var s in old.GetComponents<Selectable>()) s.OnDeselect();
        if (go.IsAlive()) foreach (var s in go.GetComponents<Selectable>()) s.OnSelect();
    }

    /// <summary>True when any pointer is over a UI graphic that blocks the pointer.</summary>
    public bool IsPointerOverGameObject()
    {
        foreach (var p in pointers) if (p.pointerId >= 0 && p.hovered != null) return true;
        return false;
    }

    /// <summary>True when the given pointer is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        foreach (var p in pointers) if (p.pointerId == pointerId && p.hovered != null) return true;
        return false;
    }

    /// <summary>True when any pointer is over the UI (false without a UI system).</summary>
    public static bool IsPointerOverUI() => current?.IsPointerOverGameObject() ?? false;

    /// <summary>The topmost UI object that takes the pointer at a screen point (bottom-left origin), or null.</summary>
    public GameObject? Raycast(Vector2 screenPosition) => ui.RaycastTop(screenPosition)?.gameObject;

    PointerEventData Slot(int id)
    {
        PointerEventData? free = null;
        foreach (var p in pointers)
        {
            if (p.pointerId == id) return p;
            if (free == null && p.pointerId < 0) free = p;
        }
        free ??= pointers[0];
        Clear(free);
        free.pointerId = id;
        return free;
    }

    static void Clear(PointerEventData p)
    {
        p.pointerId = -1; p.hovered = null; p.pointerEnter = null; p.pointerPress = null; p.rawPointerPress = null;
        p.pointerDrag = null; p.clickTarget = null; p.dragging = false; p.eligibleForClick = false; p.down = false;
        p.delta = Vector2.Zero; p.scrollDelta = Vector2.Zero;
    }

    /// <summary>Sends this frame's pointer events.</summary>
    internal void Process()
    {
        foreach (var p in pointers) p.hovered = null;
        int n = Trayek.Engine.Input.VirtualInput.PointerCount;
        for (int i = 0; i < n; i++)
        {
            var (id, pos, delta, down, wasDown) = Trayek.Engine.Input.VirtualInput.GetPointer(i);
            var data = Slot(id);
            data.position = pos;
            data.delta = delta;
            data.scrollDelta = Vector2.Zero;
            var hit = ui.RaycastTop(pos)?.gameObject;
            data.hovered = hit;
            Hover(data, hit);
            if (down && !wasDown) Press(data, hit);
            if (down && data.down) Move(data);
            if (!down && wasDown && data.down) Release(data, hit);
            if (id == 0)
            {
                float wheel = Trayek.Engine.Input.VirtualInput.GetAxis("Mouse ScrollWheel");
                if (wheel != 0f && hit != null)
                {
                    data.scrollDelta = new Vector2(0f, wheel);
                    Execute<IScrollHandler>(Handler<IScrollHandler>(hit), data, static (h, d) => h.OnScroll(d));
                }
            }
        }
        // Pointers no longer reported are released.
        foreach (var p in pointers)
        {
            if (p.pointerId < 0) continue;
            bool seen = false;
            for (int i = 0; i < n; i++) if (Trayek.Engine.Input.VirtualInput.GetPointer(i).id == p.pointerId) { seen = true; break; }
            if (seen) continue;
            if (p.down) Release(p, null);
            Hover(p, null);
            Clear(p);
        }
    }

    void Hover(PointerEventData data, GameObject? hit)
    {
        var target = Handler<IPointerEnterHandler>(hit);
        if (target == data.pointerEnter) return;
        if (data.pointerEnter.IsAlive()) Execute<IPointerExitHandler>(data.pointerEnter, data, static (h, d) => h.OnPointerExit(d));
        data.pointerEnter = target;
        if (target != null) Execute<IPointerEnterHandler>(target, data, static (h, d) => h.OnPointerEnter(d));
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        data.down = true;
        data.Reset();
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;
        data.rawPointerPress = hit;
        var sel = hit?.GetComponentInParent<Selectable>();
        SetSelectedGameObject(sel != null ? sel.gameObject : null);
        var press = Handler<IPointerDownHandler>(hit);
        data.clickTarget = Handler<IPointerClickHandler>(hit);
        data.pointerPress = press ?? data.clickTarget;
        data.pointerDrag = Handler<IDragHandler>(hit);
        if (press != null) Execute<IPointerDownHandler>(press, data, static (h, d) => h.OnPointerDown(d));
    }

    void Move(PointerEventData data)
    {
        if (!data.pointerDrag.IsAlive()) return;
        if (!data.dragging && (data.position - data.pressPosition).Length() >= pixelDragThreshold)
        {
            data.dragging = true;
            Execute<IBeginDragHandler>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            // A drag taken by another object (a scroll list under a button) cancels the press.
            if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
            {
                Execute<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.pointerPress = null;
                data.eligibleForClick = false;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero)
            Execute<IDragHandler>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    void Release(PointerEventData data, GameObject? hit)
    {
        data.down = false;
        if (data.pointerPress.IsAlive()) Execute<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickNow = Handler<IPointerClickHandler>(hit);
        if (data.eligibleForClick && data.clickTarget.IsAlive() && clickNow == data.clickTarget)
            Execute<IPointerClickHandler>(data.clickTarget, data, static (h, d) => h.OnPointerClick(d));
        if (data.dragging && data.pointerDrag.IsAlive())
            Execute<IEndDragHandler>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        data.clickTarget = null;
        data.eligibleForClick = false;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled handler of type T.</summary>
    internal static GameObject? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is T && c is Behaviour b && b.isActiveAndEnabled && !c.destroyed) return t.gameObject;
        }
        return null;
    }

    static void Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!go.IsAlive()) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T h && list[i] is Behaviour b && b.isActiveAndEnabled && !b.destroyed)
            {
                try { call(h, data); } catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    internal void Reset()
    {
        foreach (var p in pointers) Clear(p);
        selected = null; lastSelected = null;
    }
}
