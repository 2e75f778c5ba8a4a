namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer leaves the object.</summary>
public interface IPointerExitHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerExit(PointerEventData eventData);
}
