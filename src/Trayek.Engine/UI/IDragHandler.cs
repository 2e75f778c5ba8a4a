namespace Trayek.Engine.UI;

/// <summary>Receives a call when a pointer drags the object, each frame it moves.</summary>
public interface IDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnDrag(PointerEventData eventData);
}
