namespace Trayek.Engine.UI;

/// <summary>A pointer (mouse or finger) event: positions in screen pixels from the bottom-left corner, y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Which pointer: 0 is the mouse or the first finger.</summary>
    public int pointerId { get; internal set; }
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The wheel movement (scroll events).</summary>
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>True while a drag is under way.</summary>
    public bool dragging { get; internal set; }
    /// <summary>True while the press can still become a click.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>The object under the pointer that handles hover.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The topmost UI object hit when the pointer went down.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The topmost UI object under the pointer this frame.</summary>
    public GameObject? hovered { get; internal set; }
    /// <summary>The click target chosen at the press.</summary>
    internal GameObject? clickTarget;
    internal bool down;
}
