namespace Trayek.Engine.UI;

/// <summary>Receives a call when a drag of the object ends.</summary>
public interface IEndDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnEndDrag(PointerEventData eventData);
}
