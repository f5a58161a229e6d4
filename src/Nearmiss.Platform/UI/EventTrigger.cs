/*
 * Relays the pointer callbacks of one object to listeners chosen by event type. Each handler
 * method passes its type to Raise, which walks the trigger list in order and invokes the matching
 * callbacks. Because the component implements the click and drag interfaces, its object counts as
 * a click and drag handler even with no entries, so the upward search in ExecuteEvents stops here
 * and does not reach the parents.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>
/// Forwards the pointer events of its object to listeners registered per kind of event, for
/// game code that wants pointer callbacks without writing a handler component.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serializable]
    public class TriggerEvent : UIEvent<BaseEventData> { }

    [Serializable]
    public class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    /// <summary>Registers <paramref name="listener"/> for <paramref name="type"/> (adding an entry when needed).</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> listener)
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            // The first entry of this type is reused; null slots are passed over.
            if (triggers[i] != null && triggers[i].eventID == type) { triggers[i].callback.AddListener(listener); return; }
        }
        var entry = new Entry { eventID = type };
        entry.callback.AddListener(listener);
        triggers.Add(entry);
    }

    private void Raise(EventTriggerType type, BaseEventData data)
    {
        // Entries that share a type all run. The count is read again on each step, so an entry
        // appended by a listener is reached in the same call.
        for (int i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            // Listeners receive the base type and must cast to PointerEventData to read the
            // position or button.
            if (e != null && e.eventID == type) e.callback?.Invoke(data);
        }
    }

    /// <summary>
    /// An override that does not call the base method silences the registered listeners for that
    /// event.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
}
