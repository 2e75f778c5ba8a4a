namespace Trayek.Engine.UI;

/// <summary>Forwards the pointer events that reach its object to the callbacks of its entries.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>One event type and its callback.</summary>
    [Serializable]
    public sealed class Entry
    {
        /// <summary>The event listened to.</summary>
        public EventTriggerType eventID;
        /// <summary>Called with the event data (a <see cref="PointerEventData"/>).</summary>
        public UIEvent<BaseEventData> callback = new();
    }

    /// <summary>The entries, called in order.</summary>
    public List<Entry> triggers = new();

    /// <summary>Adds an entry for an event with one listener; returns the entry.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        var e = new Entry { eventID = type };
        e.callback.AddListener(listener);
        triggers.Add(e);
        return e;
    }

    void Run(EventTriggerType type, PointerEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i] != null && triggers[i].eventID == type) triggers[i].callback.Invoke(data);
    }

#pragma warning disable CS1591
    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
#pragma warning restore CS1591
}
