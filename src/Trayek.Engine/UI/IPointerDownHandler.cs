namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer goes down on the object.</summary>
public interface IPointerDownHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerDown(PointerEventData eventData);
}
