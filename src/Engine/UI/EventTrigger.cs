namespace Engine.UI;

/// <summary>Pointer events an <see cref="EventTrigger"/> entry can listen to.</summary>
public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick }

/// <summary>
/// Calls the callbacks of its entries, in list order, for the pointer events of its object. It takes no scroll events,
/// so a trigger on a list item never keeps the wheel from its scroll view.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>One event type and its callbacks.</summary>
    public sealed class Entry
    {
        public Entry() { }
        public Entry(EventTriggerType id) => EventID = id;

        public EventTriggerType EventID { get; set; }
        public UiEvent<PointerEventData> Callback { get; } = new();
    }

    /// <summary>The entries; add to it at run time.</summary>
    public List<Entry> Triggers { get; } = new();

    /// <summary>Appends an entry for an event type with one callback and returns it.</summary>
    public Entry Add(EventTriggerType id, Action<PointerEventData> callback)
    {
        var e = new Entry(id);
        e.Callback.AddListener(callback);
        Triggers.Add(e);
        return e;
    }

    private void Execute(EventTriggerType id, PointerEventData data)
    {
        int n = Triggers.Count;
        for (int i = 0; i < n && i < Triggers.Count; i++)
            if (Triggers[i].EventID == id) Triggers[i].Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Execute(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Execute(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Execute(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Execute(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Execute(EventTriggerType.PointerClick, e);
}
