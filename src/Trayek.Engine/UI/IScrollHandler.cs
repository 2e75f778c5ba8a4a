namespace Trayek.Engine.UI;

/// <summary>Receives a call when a wheel turns over the object.</summary>
public interface IScrollHandler
{
    /// <summary>Handles the event.</summary>
    void OnScroll(PointerEventData eventData);
}
