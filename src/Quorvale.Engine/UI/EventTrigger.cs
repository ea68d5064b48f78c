/*
 * Lets other code listen to the pointer, drag, scroll and selection events an object receives,
 * without a handler class of its own. Listeners go in through AddListener or Entry, which keep one
 * UiEvent per kind in a shared dictionary. The handler methods pass their data to Raise under the
 * matching kind, and Raise invokes the stored event. Listeners get the data typed as
 * BaseEventData, so one that needs the pointer details of a click or drag must cast it to
 * PointerEventData.
 */
namespace Quorvale.Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
    Select,
    Deselect,
}

/// <summary>Forwards pointer events of its object to listeners added per event kind (scene wiring in code).</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    private readonly Dictionary<EventTriggerType, UiEvent<BaseEventData>> entries = [];

    /// <summary>The listeners of one event kind.</summary>
    public UiEvent<BaseEventData> Entry(EventTriggerType type)
    {
        // The event is made on the first request and kept, so later calls for the same kind return
        // the same instance and listeners add up instead of replacing each other.
        if (!entries.TryGetValue(type, out var e))
        {
            e = new UiEvent<BaseEventData>();
            entries[type] = e;
        }
        return e;
    }

    public void AddListener(EventTriggerType type, Action<BaseEventData> listener) => Entry(type).AddListener(listener);

    private void Raise(EventTriggerType type, BaseEventData data)
    {
        // Looks up without creating, so a kind nobody asked for costs one failed lookup and leaves
        // the dictionary as it was.
        if (entries.TryGetValue(type, out var e))
        {
            e.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);

    public void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    public void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
}
