namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer goes down and up on the object.</summary>
public interface IPointerClickHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerClick(PointerEventData eventData);
}
