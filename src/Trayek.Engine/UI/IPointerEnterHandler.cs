namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer comes over the object.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
