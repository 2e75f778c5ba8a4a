namespace Trayek.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen canvas covers the window (sized by its <see cref="CanvasScaler"/>);
/// a world canvas keeps its own pose and size and is projected from the world through the camera.
/// Higher <see cref="sortingOrder"/> draws on top and is hit first.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Screen overlay or world panel.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Draw order among canvases; higher is on top.</summary>
    public int sortingOrder;
    /// <summary>The camera a world canvas is seen through; the main camera when null.</summary>
    public Rendering.Camera? worldCamera;
    /// <summary>Pixels per canvas unit of a screen canvas without a scaler.</summary>
    public float scaleFactor = 1f;

    [NonSerialized] RectTransform? rt;
    [NonSerialized] internal float appliedScale = 1f;

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The scale in use after the last layout (screen pixels per canvas unit).</summary>
    public float currentScale => appliedScale;

    internal override void EngineAwake() { _ = rectTransform; }
    internal override void EngineEnable() => UISystem.Instance?.AddCanvas(this);
    internal override void EngineDisable() => UISystem.Instance?.RemoveCanvas(this);
    internal override void EngineDestroy() => UISystem.Instance?.RemoveCanvas(this);
}
