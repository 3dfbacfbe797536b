/*
 * Funnels the UI event callbacks of one component into a single C# event, so a listener can
 * subscribe instead of subclassing. Each handler is virtual, and its base body only calls Raise,
 * which hands the matching EventTriggerType and the data object to Triggered. Because the class
 * implements all these handler interfaces, an enabled instance makes its object the receiver for
 * each of those kinds, and ExecuteEvents.ExecuteHierarchy stops there instead of climbing to a
 * parent.
 */
namespace Kovel.EventSystems;

/// <summary>
/// Receives every kind of UI event. Each handler does nothing unless overridden, and raises
/// <see cref="Triggered"/> with the kind and the data so plain listeners can react too.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Raised for every event received, after the overridable handler.</summary>
    public event Action<EventTriggerType, BaseEventData>? Triggered;

    /// <summary>
    /// With no subscriber this does nothing. Listeners run synchronously, and an exception from one
    /// keeps the later ones from running.
    /// </summary>
    private void Raise(EventTriggerType type, BaseEventData data) => Triggered?.Invoke(type, data);

    /// <summary>
    /// Triggered is raised from this base body, so an override that leaves out the base call
    /// silences the event for its kind, and where it makes that call decides whether listeners run
    /// before or after its own work.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Raise(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
}
