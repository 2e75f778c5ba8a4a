namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer that went down on the object starts moving.</summary>
public interface IBeginDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
