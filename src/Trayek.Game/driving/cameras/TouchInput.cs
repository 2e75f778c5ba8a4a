namespace Trayek.Game.Driving.Cameras;

/// <summary>Touch helpers the orbit and free-look cameras share.</summary>
public static class TouchInput
{
    /// <summary>
    /// Previous finger distance minus the current one, in pixels (positive while the fingers close).
    /// 0 unless exactly two fingers touch.
    /// </summary>
    public static float PinchShrink()
    {
        if (Input.touchCount != 2) return 0f;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float now = Vector2.Distance(a.position, b.position);
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        return before - now;
    }

    /// <summary>True when the pointer (mouse, or touch 0, 1 or 2) is over a UI element; never without a UI system.</summary>
    public static bool PointerOverUI()
    {
        var es = Trayek.Engine.UI.EventSystem.current;
        if (es == null) return false;
        for (int i = 0; i < 3; i++) if (es.IsPointerOverGameObject(i)) return true;
        return false;
    }
}
