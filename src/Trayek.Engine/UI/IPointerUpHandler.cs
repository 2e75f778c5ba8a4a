namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer that went down on the object is released.</summary>
public interface IPointerUpHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerUp(PointerEventData eventData);
}
