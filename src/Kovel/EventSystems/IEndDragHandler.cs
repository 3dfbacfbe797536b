namespace Kovel.EventSystems;

/// <summary>The drag ended (delivered to the dragged object).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
