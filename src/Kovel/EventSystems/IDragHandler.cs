namespace Kovel.EventSystems;

/// <summary>The pointer moved during a drag (delivered to the dragged object).</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
